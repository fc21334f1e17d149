/*
 * Tests how DataLoader carries the stored race setup from PreferenceStore to the race manager. A
 * typical test fills the store, directly or through RaceSetupRecord.Write, gets a loader and a
 * recording Target from Scene, calls LoadRacePreferences and reads the Target's fields and the
 * log. The Target starts with marker values such as 9 laps or difficulty 7, so a field left alone
 * can be told from one that was loaded. Missing keys leave their values in place, while an unknown
 * bicycle is replaced by a fallback.
 */
namespace Crankset.Game.Tests.Flow;

public sealed class DataLoaderTests : EngineTest
{
    /// <summary>
    /// The store is shared by the whole process, so each test starts by emptying it.
    /// </summary>
    public DataLoaderTests() => FreshState.Reset();

    /// <summary>A race manager stand-in that remembers what was applied.</summary>
    sealed class Target : Component, IRaceSetupTarget
    {
        public float initialCheckpointTime = -1f;
        public int[] currency = { 11, 22, 33 };
        public string[] trackUnlock = { "", "", "" };
        public SceneObject? playerCar;
        /// <summary>
        /// Tells a car set to null from a car that was never set.
        /// </summary>
        public bool playerCarSet;
        public string playerName = "You";
        public int totalLaps = 9;
        public int totalRacers = 9;
        public int aiDifficulty = 7;
        public string raceType = "Drift";

        public int RaceRewardCount => currency.Length;

        public void SetInitialCheckpointTime(float seconds) => initialCheckpointTime = seconds;

        public void SetRewardCurrency(int index, int coins) => currency[index] = coins;

        public void SetRewardTrackUnlock(int index, string trackName) => trackUnlock[index] = trackName;

        public void SetPlayerCar(SceneObject? template)
        {
            playerCar = template;
            playerCarSet = true;
        }

        public void SetPlayerName(string name) => playerName = name;

        public void SetTotalLaps(int laps) => totalLaps = laps;

        public void SetTotalRacers(int racers) => totalRacers = racers;

        public void SetAiDifficulty(int value, string memberName) => aiDifficulty = value;

        public void SetRaceType(string memberName) => raceType = memberName;
    }

    /// <summary>
    /// The loader is given no reference to the target; sharing one object is what lets it be found.
    /// </summary>
    static (DataLoader loader, Target target) Scene()
    {
        var o = new SceneObject("RaceManager");
        return (o.AddComponent<DataLoader>(), o.AddComponent<Target>());
    }

    [Fact]
    public void A_full_record_reaches_the_race_manager_with_its_log_lines()
    {
        var bike = SceneObject.CreateTemplate("BMX");
        Resources.RegisterTemplate("PlayerVehicles/BMX", () => bike);
        new RaceSetupRecord
        {
            // Meduim, below, is the spelling that loads as difficulty 2; Medium leaves the
            // difficulty alone, as a later test shows.
            playerVehicle = "BMX",
            raceType = "Circuit",
            aiDifficulty = "Meduim",
            opponents = 5,
            laps = 2,
            trackInitialTime = 45.5f,
            rewards = new[] { 500, 300, 100 },
            trackToUnlock = "Track2",
        }.Write();
        PreferenceStore.SetString(PrefKeys.PlayerName, "小明");
        var (loader, t) = Scene();

        loader.LoadRacePreferences();

        Assert.Equal(45.5f, t.initialCheckpointTime);
        Assert.Equal(new[] { 500, 300, 100 }, t.currency);
        Assert.Equal(new[] { "Track2", "Track2", "Track2" }, t.trackUnlock);
        Assert.Same(bike, t.playerCar);
        Assert.Equal("小明", t.playerName);
        Assert.Equal(2, t.totalLaps);
        // Five opponents plus the player.
        Assert.Equal(6, t.totalRacers);
        Assert.Equal(2, t.aiDifficulty);
        Assert.Equal("Circuit", t.raceType);
        // The list fixes both the order of loading and the exact text. Reward lines join index and
        // coins with nothing between them, so RewardPos0500 is place 0 with 500 coins.
        string[] expected =
        {
            "Loading TrackInitialTime : 45.5", "Loading RewardPos0500", "Loading TrackToUnlock: Track2", "Loading RewardPos1300",
            "Loading TrackToUnlock: Track2", "Loading RewardPos2100", "Loading TrackToUnlock: Track2", "Loading Player Vehicle : BMX",
            "Loading Player Name : 小明", "Loading Laps : 2", "Loading Racers : 6", "Loading AI Difficulty : Meduim", "Loading Race Type : Circuit",
        };
        Assert.Equal(expected, Log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void An_empty_store_changes_nothing_and_logs_nothing()
    {
        var (loader, t) = Scene();
        loader.LoadRacePreferences();
        Assert.Equal(-1f, t.initialCheckpointTime);
        Assert.False(t.playerCarSet);
        Assert.Equal(9, t.totalRacers);
        Assert.Equal("You", t.playerName);
        Assert.Empty(Log.Entries);
    }

    [Theory]
    [InlineData("Custom", 7)]
    [InlineData("", 7)]
    [InlineData("Medium", 7)]
    [InlineData("Easy", 1)]
    [InlineData("Hard", 3)]
    public void Only_known_difficulties_change_the_configured_one(string stored, int expected)
    {
        PreferenceStore.SetString(PrefKeys.AiDifficulty, stored);
        var (loader, t) = Scene();
        loader.LoadRacePreferences();
        Assert.Equal(expected, t.aiDifficulty);
        Assert.Equal(expected != 7, Log.Contains("Loading AI Difficulty"));
    }

    /// <summary>
    /// An empty name is logged as not loaded, an unknown one is passed over without a line, and a
    /// known one is applied.
    /// </summary>
    [Theory]
    [InlineData("", "Drift", "Race type was not loaded")]
    [InlineData("Rally", "Drift", null)]
    [InlineData("LapKnockout", "LapKnockout", "Loading Race Type : LapKnockout")]
    public void Race_type_names(string stored, string expected, string? logLine)
    {
        PreferenceStore.SetString(PrefKeys.RaceType, stored);
        var (loader, t) = Scene();
        loader.LoadRacePreferences();
        Assert.Equal(expected, t.raceType);
        Assert.Equal(logLine == null ? Array.Empty<string>() : new[] { logLine }, Log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void Zero_opponents_is_a_race_of_one_and_an_empty_name_is_ignored()
    {
        // A stored 0 is a real value: 0 opponents plus the player make 1, while a missing key
        // would leave the 9.
        PreferenceStore.SetInt(PrefKeys.Opponents, 0);
        PreferenceStore.SetString(PrefKeys.PlayerName, "");
        var (loader, t) = Scene();
        loader.LoadRacePreferences();
        Assert.Equal(1, t.totalRacers);
        Assert.Equal("You", t.playerName);
    }

    /// <summary>
    /// Names are trimmed, line breaks and tabs become spaces, and the result is cut to 12
    /// characters: the 16-character name loses its last four. A bicycle emoji counts as one
    /// although it takes two UTF-16 units, so the emoji name has exactly 12 and stays whole. A name
    /// made only of breaks and tabs ends up empty, and the default You is kept.
    /// </summary>
    [Theory]
    [InlineData("小明", "小明")]
    [InlineData("  Rider 1  ", "Rider 1")]
    [InlineData("超长名字超长名字超长名字超长名字", "超长名字超长名字超长名字")]
    [InlineData("two\nlines\tand\u0007bell", "two lines an")]
    [InlineData("\U0001F6B2bike\U0001F6B2\U0001F6B2\U0001F6B2\U0001F6B2\U0001F6B2\U0001F6B2\U0001F6B2", "\U0001F6B2bike\U0001F6B2\U0001F6B2\U0001F6B2\U0001F6B2\U0001F6B2\U0001F6B2\U0001F6B2")]
    [InlineData("\n\n\t", "")]
    public void A_stored_name_reaches_the_race_on_one_line_and_no_longer_than_the_name_field_allows(string stored, string shown)
    {
        PreferenceStore.SetString(PrefKeys.PlayerName, stored);
        var (loader, t) = Scene();
        loader.LoadRacePreferences();
        Assert.Equal(shown.Length == 0 ? "You" : shown, t.playerName);
        // Only the name passed to the race is cleaned; the store keeps it as written.
        Assert.Equal(stored, PreferenceStore.GetString(PrefKeys.PlayerName));
    }

    [Theory]
    [InlineData("NoSuchBike")]
    [InlineData("")]
    public void An_unknown_bicycle_falls_back_to_the_first_bicycle_with_one_warning(string stored)
    {
        var first = SceneObject.CreateTemplate("Cruiser");
        var second = SceneObject.CreateTemplate("BMX");
        // Shares the name Cruiser but lies outside PlayerVehicles, so it must not be chosen even
        // though it is registered first.
        Resources.RegisterTemplate("Menus/Cruiser", () => SceneObject.CreateTemplate("NotABike"));
        Resources.RegisterTemplate("PlayerVehicles/Cruiser", () => first);
        Resources.RegisterTemplate("PlayerVehicles/BMX", () => second);
        PreferenceStore.SetString(PrefKeys.PlayerVehicle, stored);
        var (loader, t) = Scene();
        loader.LoadRacePreferences();
        // First means first registered: Cruiser wins although BMX sorts before it.
        Assert.Same(first, t.playerCar);
        Assert.Equal(1, Log.Warnings);
        Assert.True(Log.Contains("'Cruiser' instead", LogLevel.Warning));
        Assert.Equal(stored, PreferenceStore.GetString(PrefKeys.PlayerVehicle));
    }

    [Fact]
    public void With_no_bicycle_at_all_there_is_no_player_bicycle()
    {
        PreferenceStore.SetString(PrefKeys.PlayerVehicle, "NoSuchBike");
        var (loader, t) = Scene();
        loader.LoadRacePreferences();
        // The setter is still called, with null, so a car configured earlier does not stay in
        // place.
        Assert.True(t.playerCarSet);
        Assert.Null(t.playerCar);
    }

    [Fact]
    public void Starting_the_last_track_keeps_the_earlier_track_to_unlock()
    {
        new RaceSetupRecord { trackToUnlock = "Track3" }.Write();
        // A null trackToUnlock is not written, so the Track3 stored by the first record stays.
        new RaceSetupRecord { trackToUnlock = null, rewards = new[] { 1, 2 } }.Write();
        Assert.Equal("Track3", PreferenceStore.GetString(PrefKeys.TrackToUnlock));
    }

    [Fact]
    public void Reward_keys_beyond_the_entries_are_ignored_and_entries_beyond_the_keys_kept()
    {
        // Key 0 replaces 11 with 900, key 3 has no slot among the three, and slots 1 and 2 have no
        // key and keep 22 and 33.
        PreferenceStore.SetInt(PrefKeys.RewardPos(0), 900);
        PreferenceStore.SetInt(PrefKeys.RewardPos(3), 1);
        var (loader, t) = Scene();
        loader.LoadRacePreferences();
        Assert.Equal(new[] { 900, 22, 33 }, t.currency);
    }
}
