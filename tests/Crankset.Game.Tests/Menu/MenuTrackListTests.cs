/*
 * Checks how MenuTrackList turns its list into menu tracks, first with the shipped list and then
 * with damaged JSON. Load and Parse both lead to ToMenuTracks, and its result is compared with the
 * track files or with the limits that entries must respect.
 */
namespace Crankset.Game.Tests.Menu;

/// <summary>The menu's track list file: what it takes from the track files and how it copes with bad entries.</summary>
public sealed class MenuTrackListTests : EngineTest
{
    [Fact]
    public void The_shipped_list_names_each_track_from_its_file_and_keeps_the_first_free()
    {
        var tracks = MenuTrackList.Load().ToMenuTracks();
        Assert.True(tracks.Length >= 3);
        var level1 = TrackData.Load("BmxPark_Level_1")!;
        Assert.Equal(level1.title, tracks[0].name);
        Assert.Equal(level1.laps, tracks[0].laps);
        Assert.Equal(level1.initialTime, tracks[0].InitialTime);
        Assert.True(tracks[0].unlocked);
        Assert.All(tracks.Skip(1), t => Assert.True(!t.unlocked && t.price > 0));
        // The rewards are indexed by finishing place, so the amounts must fall strictly from first
        // to third.
        Assert.All(tracks, t => Assert.True(t.Rewards[0].currency > t.Rewards[1].currency && t.Rewards[1].currency > t.Rewards[2].currency));
        Assert.All(tracks, t => Assert.NotNull(t.image));
        Assert.Equal(tracks.Length, tracks.Select(t => t.name).Distinct().Count());
    }

    /// <summary>
    /// An unreadable text or unknown format yields no tracks. An entry without a track name and a
    /// second use of the same track are dropped, the first with no message expected. An entry whose
    /// track file is missing stays in the list but is logged.
    /// </summary>
    [Theory]
    [InlineData("{ not json", 0, "cannot be read")]
    [InlineData("{ \"format\": 9, \"tracks\": [] }", 0, "format 9")]
    [InlineData("{ \"tracks\": [ { \"track\": \"BmxPark_Level_1\", \"scene\": \"BmxPark\" }, { \"track\": \"\", \"scene\": \"BmxPark\" } ] }", 1, null)]
    [InlineData("{ \"tracks\": [ { \"track\": \"BmxPark_Level_1\", \"scene\": \"BmxPark\" }, { \"track\": \"BmxPark_Level_1\", \"scene\": \"BmxPark\" } ] }", 1, "used twice")]
    [InlineData("{ \"tracks\": [ { \"track\": \"Missing\", \"scene\": \"BmxPark\", \"aiCount\": 40, \"raceType\": \"Nonsense\", \"price\": -5 } ] }", 1, "not found")]
    public void A_bad_list_or_entry_is_logged_and_what_can_be_used_is_kept(string json, int kept, string? logged)
    {
        // A null from Parse is treated as an empty list, so a rejected file and a list with no
        // usable entry both count 0.
        var tracks = MenuTrackList.Parse(json, "test")?.ToMenuTracks() ?? [];
        Assert.Equal(kept, tracks.Length);
        if (logged != null)
            Assert.True(Log.Contains(logged, LogLevel.Error));
        foreach (var t in tracks)
        {
            // The last case brings 40 opponents, a price of -5 and an unknown race type; all three
            // must be corrected without losing the entry.
            Assert.InRange(t.aiCount, 0, 5);
            Assert.True(t.price >= 0);
            Assert.Equal(Mivo.RaceManager.RaceType.Checkpoints, t.raceType);
        }
    }
}
