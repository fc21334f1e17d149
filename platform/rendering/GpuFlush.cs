using System.Runtime.InteropServices;

namespace Crankset.Platform;

/// <summary>
/// Hands the drawing sent so far to the GPU without waiting for it (glFlush). The software
/// renderer only starts filling pixels on its worker threads once a batch of drawing is handed
/// over, which otherwise happens at the end of the frame: the main thread would send the whole
/// picture first and then wait for all of it to be filled. Handing it over in pieces lets the
/// workers fill one piece while the main thread sends the next. Without the GL library (another
/// system) the call does nothing.
/// </summary>
internal static unsafe class GpuFlush
{
    static delegate* unmanaged<void> flush;
    static bool looked;

    public static void Now()
    {
        if (!looked)
            Find();
        if (flush != null)
            flush();
    }

    static void Find()
    {
        looked = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
            {
                flush = (delegate* unmanaged<void>)f;
                return;
            }
        Log.Message("glFlush not found: the frame is handed to the GPU at its end only.");
    }
}
