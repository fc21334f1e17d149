/*
 * Runs the built executable headless as a child process and judges the ride by the files it leaves
 * behind. One test replays a key script and reads the JSON report; the other rides twice with a
 * seeded bot, with and without telemetry, and compares the end positions before reading the
 * telemetry lines. Both write under one fresh data folder, removed after the test.
 */
using System.Text.Json;

namespace Crankset.Platform.Tests.App;

/// <summary>The scripted person (keys held 0.3 s or more, no pausing) gets round level 1 of the park.</summary>
public sealed class PersonRideTests : EngineTest
{
    readonly string data = CranksetProcess.NewDataDir();

    public override void Dispose()
    {
        // Only the child creates the folder, so a run that failed early may leave nothing to
        // delete; that must not hide the real failure.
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
        // Checked before the report is opened, so a failed run shows the child's error output
        // instead of a missing-file exception.
        Assert.True(exit == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var race = doc.RootElement.GetProperty("race");
        Assert.True(race.GetProperty("finished").GetBoolean(), race.ToString());
        Assert.Equal("Complete", race.GetProperty("state").GetString());
        var player = race.GetProperty("racers").EnumerateArray().Single(r => r.GetProperty("isPlayer").GetBoolean());
        Assert.Equal(1, player.GetProperty("endPosition").GetInt32());
    }

    [Fact]
    public void Telemetry_shows_the_race_as_it_goes_and_leaves_the_race_as_it_was()
    {
        string tele = Path.Combine(data, "t.txt");
        // Each ride gets its own data folder, so nothing saved by the first can change the second.
        // The position comes back as raw JSON text, so the comparison is exact to the last printed
        // digit.
        string Ride(string name, bool withTelemetry)
        {
            string report = Path.Combine(data, name + ".json");
            var args = new List<string> { "--headless", "--data-dir", Path.Combine(data, name), "--scene", "BmxPark", "--track", "1",
                "--bot", "--seed", "5", "--report", report, "--seconds", "12" };
            if (withTelemetry)
                args.AddRange(["--telemetry", tele]);
            var (exit, _, err) = CranksetProcess.Run(args, data);
            Assert.True(exit == 0, err);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            return doc.RootElement.GetProperty("player").GetProperty("position").ToString();
        }

        // Same seed, same inputs: the telemetry only looks.
        Assert.Equal(Ride("plain", false), Ride("told", true));
        var lines = File.ReadAllLines(tele);
        // Twelve seconds in 110 to 125 lines is about ten lines a second.
        Assert.InRange(lines.Length, 110, 125);
        // A line is space-separated name=value fields, cut at the first equals sign only, so a
        // value may hold more. A field without one, or a name given twice, throws and fails the
        // test.
        var fields = lines.Select(l => l.Split(' ').Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => f[1])).ToList();
        // The tutorial's start button is on screen first; then the bicycle rides away along the route.
        Assert.Equal("Tutorial", fields[0]["state"]);
        Assert.StartsWith("b_OK:", fields[0]["buttons"]);
        var last = fields[^1];
        Assert.Equal("1", last["started"]);
        Assert.True(float.Parse(last["progress"], System.Globalization.CultureInfo.InvariantCulture) > 30f, lines[^1]);
        Assert.Equal(5, last["ahead"].Split(',').Length);
        Assert.All(last["ahead"].Split(','), a => Assert.Equal(4, a.Split(':').Length));
        Assert.False(last.ContainsKey("buttons"), lines[^1]);
    }
}
