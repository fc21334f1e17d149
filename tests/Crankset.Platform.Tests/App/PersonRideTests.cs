/*
 * Plays a recorded input script through a headless run of the game and checks the JSON report that
 * the process writes at its end. The script comes from the test's output directory, while the
 * report and the game's data go to a directory made for this test instance and deleted in Dispose.
 */
using System.Text.Json;

namespace Crankset.Platform.Tests.App;

/// <summary>The scripted person (keys held 0.3 s or more, no pausing) gets round level 1 of the park.</summary>
public sealed class PersonRideTests : EngineTest
{
    readonly string data = CranksetProcess.NewDataDir();

    /// <summary>
    /// A data directory that is already gone counts as cleaned up, so only that exception is
    /// swallowed; the base clean-up follows it.
    /// </summary>
    public override void Dispose()
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        base.Dispose();
    }

    [Fact]
    public void The_person_script_finishes_level_1_of_the_park_headless()
    {
        string script = Path.Combine(AppContext.BaseDirectory, "person", "level1.txt");
        string report = Path.Combine(data, "r.json");
        var (exit, _, err) = CranksetProcess.Run(["--headless", "--data-dir", data, "--scene", "BmxPark", "--track", "1",
            "--opponents", "0", "--input", script, "--report", report, "--seconds", "60"], data);
        Assert.True(exit == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var race = doc.RootElement.GetProperty("race");
        Assert.True(race.GetProperty("finished").GetBoolean(), race.ToString());
        Assert.Equal("Complete", race.GetProperty("state").GetString());
        // Single throws unless exactly one racer is marked as the player, so a report with none or
        // two fails here.
        var player = race.GetProperty("racers").EnumerateArray().Single(r => r.GetProperty("isPlayer").GetBoolean());
        Assert.Equal(1, player.GetProperty("endPosition").GetInt32());
    }
}
