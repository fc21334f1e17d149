/*
 * Checks that LevelLoader keeps active only the level object matching the stored track, taking its
 * number from the object's name, and that its digit parser reads plain numbers.
 */
using Crankset.Game.Tests.Race;

namespace Crankset.Game.Tests.Flow;

public sealed class LevelLoaderTests : RaceTest
{
    /// <summary>
    /// Tracks count from 0 and levels from 1, so track 2 keeps Level_3. With nothing stored Level_1
    /// stays, and track 7 would need Level_8, so all five go inactive.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(2, 3)]
    [InlineData(4, 5)]
    [InlineData(7, 0)]
    public void Only_the_level_of_the_stored_track_stays_active(int? currentTrack, int activeLevel)
    {
        if (currentTrack is int t)
            PreferenceStore.SetInt("CurrentTrack", t);
        var levels = new List<SceneObject>();
        SceneManager.Batch(() =>
        {
            for (int n = 1; n <= 5; n++)
            {
                var level = new SceneObject("Level_" + n);
                level.AddComponent<LevelLoader>();
                levels.Add(level);
            }
        });
        for (int n = 1; n <= 5; n++)
            Assert.Equal(n == activeLevel, levels[n - 1].ActiveSelf);
        Assert.Equal(3, levels[2].GetComponent<LevelLoader>()!.LevelNumber);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("7", 7)]
    [InlineData("12", 12)]
    [InlineData("007", 7)]
    public void IntParseFast_reads_digits(string text, int want) => Assert.Equal(want, LevelLoader.IntParseFast(text));
}
