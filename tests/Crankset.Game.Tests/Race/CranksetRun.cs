/*
 * Starts the game in a child process on a throwaway data folder and exposes what the run leaves
 * behind: exit code, console output, JSON report, log and preference store. A test may call Seed
 * first, then calls Run, and only afterwards reads Report, Race or Stored. PreferenceStore is
 * static and so shared with the test process, which is why Seed and Stored each open it on this
 * folder, then close and reset it before they return.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Crankset.Game.Tests.Race;

/// <summary>Runs the built crankset executable headless in a fresh data folder and reads back its report and store.</summary>
internal sealed class CranksetRun
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "crankset-race-" + Guid.NewGuid().ToString("N"));
    public JsonElement Report { get; private set; }
    public string Output { get; private set; } = "";

    /// <summary>Writes keys into the run's store before it starts (as an earlier session would have).</summary>
    public void Seed(Action write)
    {
        PreferenceStore.Open(DataDir);
        write();
        PreferenceStore.Flush();
        PreferenceStore.Close();
        PreferenceStore.ResetForTests();
    }

    public int Run(params string[] args)
    {
        Directory.CreateDirectory(DataDir);
        string report = Path.Combine(DataDir, "report.json");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "crankset.dll"));
        foreach (var a in args.Concat(new[] { "--headless", "--data-dir", DataDir, "--report", report }))
            psi.ArgumentList.Add(a);
        // Without the two display variables the child cannot connect to a desktop session, even on
        // a developer's machine.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["XDG_DATA_HOME"] = DataDir;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs; if one filled up unread, the child would block
        // on writing and hit the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"crankset did not finish within {Limit.TotalSeconds} s");
        }
        p.WaitForExit();
        Output = stdout.Result + stderr.Result;
        // Clone detaches the element from its JsonDocument, so it stays valid after this method
        // returns. A run that wrote no report throws here, before its exit code is seen.
        Report = JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
        return p.ExitCode;
    }

    public JsonElement Race => Report.GetProperty("race");

    /// <summary>Reads the run's store after it has ended.</summary>
    public T Stored<T>(Func<T> read)
    {
        PreferenceStore.Open(DataDir);
        try
        {
            return read();
        }
        finally
        {
            PreferenceStore.Close();
            PreferenceStore.ResetForTests();
        }
    }

    public string LogText => File.Exists(Path.Combine(DataDir, "crankset.log")) ? File.ReadAllText(Path.Combine(DataDir, "crankset.log")) : "";
}
