using System.Diagnostics;

namespace Crankset.Platform.Tests.App;

/// <summary>Runs the built crankset executable as a child process, the way a player or CI starts it.</summary>
sealed class CranksetProcess : IDisposable
{
    /// <summary>Longest a child may run before the test gives up on it (a hang, not a speed check).</summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    readonly Process process;

    public string DataDir { get; }

    CranksetProcess(Process process, string dataDir)
    {
        this.process = process;
        DataDir = dataDir;
    }

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "crankset.dll");

    /// <summary>A fresh data folder for one run.</summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "crankset-app-" + Guid.NewGuid().ToString("N"));

    /// <summary>Starts crankset with args; without a display unless withDisplay.</summary>
    public static CranksetProcess Start(IEnumerable<string> args, string dataDir, bool withDisplay = false, IReadOnlyDictionary<string, string>? environment = null)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // A run must never touch the developer's own saves.
        psi.Environment["XDG_DATA_HOME"] = dataDir;
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            psi.Environment[name] = value;
        return new CranksetProcess(Process.Start(psi)!, dataDir);
    }

    /// <summary>Runs to the end and returns the exit code and both outputs.</summary>
    public static (int Exit, string Out, string Err) Run(IEnumerable<string> args, string dataDir, bool withDisplay = false, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var p = Start(args, dataDir, withDisplay, environment);
        return p.WaitForExit();
    }

    public (int Exit, string Out, string Err) WaitForExit()
    {
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"crankset did not finish within {Limit.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The next line the child prints, or null at its end.</summary>
    public string? ReadLine()
    {
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(Limit))
            Assert.Fail("crankset printed nothing");
        return line.Result;
    }

    /// <summary>SIGKILL: no handler, finaliser or flush runs.</summary>
    public void KillHard()
    {
        process.Kill();
        process.WaitForExit();
    }

    public bool HasExited => process.HasExited;

    /// <summary>Sends a POSIX signal (SIGINT 2, SIGHUP 1, SIGTERM 15, ...), as a terminal or a service manager would.</summary>
    public void Signal(int signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal.ToString(System.Globalization.CultureInfo.InvariantCulture), process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
