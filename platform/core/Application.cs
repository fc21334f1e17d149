using System.Diagnostics;

namespace Crankset.Platform;

/// <summary>Application services: quit, screen awake, quality levels, data folder, opening fixed web addresses.</summary>
public static class Application
{
    /// <summary>The level a fresh install runs at: Medium keeps the software renderer above 40 frames a second.</summary>
    public const int DefaultQualityLevel = 1;

    static int qualityLevel = DefaultQualityLevel;

    /// <summary>Quality level names, lowest first.</summary>
    public static readonly string[] QualityNames = { "Low", "Medium", "High" };

    /// <summary>Where the preference store, logs and screenshots live.</summary>
    public static string DataFolder { get; set; } = DefaultDataFolder();

    public static bool KeepScreenAwake { get; set; }

    /// <summary>Raised after the quality level changed (rendering applies it).</summary>
    public static event Action<int>? QualityChanged;

    public static int QualityLevel
    {
        get => qualityLevel;
        set
        {
            int v = Math.Clamp(value, 0, QualityNames.Length - 1);
            if (v != value)
                Log.Warning($"Quality level {value} is out of range; using {v}.");
            if (v == qualityLevel)
                return;
            qualityLevel = v;
            QualityChanged?.Invoke(v);
        }
    }

    /// <summary>Addresses the game may open; anything else is refused.</summary>
    public static HashSet<string> AllowedAddresses { get; } = new(StringComparer.Ordinal);

    /// <summary>The last address handed to the browser (tests read it).</summary>
    public static string? LastOpenedAddress { get; private set; }

    /// <summary>Whether the browser is really started (off in headless runs and tests).</summary>
    public static bool LaunchBrowser { get; set; }

    public static void Quit() => Engine.RequestQuit();

    /// <summary>Opens a fixed https address from the settings; started directly, never through a shell.</summary>
    public static bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning($"Refused to open '{address}': only https addresses are opened.");
            return false;
        }
        if (AllowedAddresses.Count > 0 && !AllowedAddresses.Contains(address))
        {
            Log.Warning($"Refused to open '{address}': not one of the game's addresses.");
            return false;
        }
        LastOpenedAddress = address;
        Log.Message($"Opening {address}");
        var opener = FindOpener();
        if (opener == null)
        {
            Log.Warning($"No desktop opener ({OpenerName}) is installed, so {address} cannot be opened.");
            return false;
        }
        if (!LaunchBrowser)
            return true;
        try
        {
            // The opener itself, never a shell: the address is one argument and cannot become a command.
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {address}: {e.Message}");
            return false;
        }
    }

    /// <summary>The desktop's program that opens an address in the player's browser.</summary>
    public const string OpenerName = "xdg-open";

    /// <summary>Folders searched for the opener instead of PATH (tests); null: PATH.</summary>
    public static string[]? OpenerSearchPath { get; set; }

    /// <summary>Full path of the opener, or null when none is installed.</summary>
    public static string? FindOpener()
    {
        var folders = OpenerSearchPath ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var folder in folders)
        {
            try
            {
                var candidate = Path.Combine(folder, OpenerName);
                if (File.Exists(candidate))
                    return candidate;
            }
            catch (ArgumentException)
            {
                // A malformed PATH entry is skipped.
            }
        }
        return null;
    }

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "crankset");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "crankset");
    }

    internal static void Reset()
    {
        qualityLevel = DefaultQualityLevel;
        QualityChanged = null;
        KeepScreenAwake = false;
        AllowedAddresses.Clear();
        LastOpenedAddress = null;
        LaunchBrowser = false;
        OpenerSearchPath = null;
    }
}
