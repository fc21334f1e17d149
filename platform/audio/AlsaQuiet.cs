using System.Runtime.InteropServices;

namespace Crankset.Platform;

/// <summary>
/// ALSA prints its own diagnostics to stderr while the sound library probes for a device: on a
/// machine without a sound card that is dozens of lines before the game's one clear "no sound
/// device". A silent error handler keeps it quiet and only counts what it swallowed.
/// </summary>
internal static unsafe class AlsaQuiet
{
    static bool installed;
    static int swallowed;

    /// <summary>ALSA messages silenced so far.</summary>
    public static int Swallowed => swallowed;

    /// <summary>Installs the silent handler once; nothing happens where ALSA is not present.</summary>
    public static void Install()
    {
        if (installed)
            return;
        installed = true;
        if (!OperatingSystem.IsLinux())
            return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib) ||
            !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
            return;
        // The handler is declared variadic in C; the fixed arguments come in the same places, so a
        // handler that ignores the rest is safe to give it.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        set(&Silent);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Silent(byte* file, int line, byte* function, int err, byte* format) => Interlocked.Increment(ref swallowed);
}
