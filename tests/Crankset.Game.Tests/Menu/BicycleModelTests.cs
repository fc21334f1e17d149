/*
 * Compares stored ride figures with measured ones, then geometry and price across the list, and
 * last lets the bot race three named bicycles. The first two checks work straight on
 * BicycleModels, while the race is started with command-line arguments and judged by its JSON
 * result and its log.
 */
namespace Crankset.Game.Tests.Menu;

/// <summary>The four bicycles: the figures behind their stat bars are what they really ride, and they differ in build.</summary>
public sealed class BicycleModelTests : EngineTest
{
    [Fact]
    public void Each_models_shipped_ride_figures_match_a_fresh_measurement()
    {
        foreach (var model in BicycleModels.All)
        {
            var f = RideFigures.Measure(model);
            // Tolerances are absolute: a stored top speed of 10 passes at 9.5 and fails at 9.3. A
            // change of build that alters the ride needs new stored figures too.
            Assert.True(Math.Abs(f.TopSpeed - model.topSpeed) < 0.6f, $"{model.name}: {f}");
            Assert.True(Math.Abs(f.ZeroTo25 - model.zeroTo25) < 0.1f, $"{model.name}: {f}");
            Assert.True(Math.Abs(f.StopFrom30 - model.stopFrom30) < 0.25f, $"{model.name}: {f}");
            Assert.True(Math.Abs(f.TurnRadius15 - model.turnRadius15) < 0.15f, $"{model.name}: {f}");
        }
    }

    [Fact]
    public void The_models_differ_in_build_not_only_in_paint_and_the_second_costs_about_five_wins()
    {
        var geometries = BicycleModels.All.Select(m => m.geometry).ToArray();
        // Distinct compares whole tuples, so two models may share a wheel radius but not all four
        // values.
        Assert.Equal(geometries.Length, geometries.Select(s => (s.axleZ, s.wheelRadius, s.tubeScale, s.headTopZ)).Distinct().Count());
        Assert.Equal(geometries.Length, geometries.Select(s => s.resourceName).Distinct().Count());
        var firstWin = MenuTrackList.Load().ToMenuTracks()[0].Rewards[0].currency;
        // The cast keeps the fraction: a price 6.9 times the first-place reward fails instead of
        // being cut to 6.
        Assert.InRange(BicycleModels.All[1].price / (float)firstWin, 4f, 6f);
    }

    [Theory]
    [InlineData("RaceBMX")]
    [InlineData("StreetBMX")]
    [InlineData("Cruiser24")]
    public void Every_bicycle_the_menu_sells_rides_the_first_track_to_the_podium_with_the_bot(string resource)
    {
        var run = new Race.CranksetRun();
        run.Seed(() =>
        {
            PreferenceStore.SetInt("TutorialDone", 1);
            PreferenceStore.SetString("PlayerVehicle", resource);
        });
        Assert.Equal(0, run.Run("--scene", "BmxPark", "--track", "1", "--bot", "--seconds", "120", "--seed", "7"));
        var race = run.Race;
        Assert.True(race.GetProperty("finished").GetBoolean(), $"{resource}: {race}");
        Assert.InRange(race.GetProperty("endPosition").GetInt32(), 1, 3);
        // Proves the seeded bicycle was the one loaded, which the finishing place alone would not
        // show.
        Assert.Contains("Loading Player Vehicle : " + resource, run.LogText);
    }
}
