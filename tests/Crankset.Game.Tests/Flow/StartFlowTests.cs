/*
 * Checks the road from launch to the menu, and the forms and links along it, in two ways. The
 * first two tests launch the game through CranksetRun with command-line options and a timed tap
 * script, then read back the exit code, the log, the report and the saved data. The others run
 * in-process: they build a scene or a single component, step the engine by frames or seconds and
 * look at the live objects. Tests that load a scene by name call RegisterGame beforehand. Scene,
 * preference, publisher and launch state is static, so what a test sets up there must be in place
 * before the load that reads it.
 */
using Crankset.Game.Tests.Race;
using Mivo;

namespace Crankset.Game.Tests.Flow;

/// <summary>The start of the game: the entry scene, the privacy agreement, the splash and the menu, in-process and as the real executable.</summary>
public sealed class StartFlowTests : RaceTest
{
    /// <summary>Every button a player presses on the way, by name; times from the start of the run.</summary>
    public const string LaunchToRaceAndBack = """
        1.0   tap agreeBtn
        6.0   tap tracksButton
        7.0   tap raceButton
        80.0  tap b_Home
        84.0  tap playButton
        85.0  tap customizeButton
        86.0  tap color_2
        87.0  tap buy
        88.0  tap accept
        89.5  tap BackButton
        91.0  tap quitButton
        92.0  tap accept
        """;

    /// <summary>
    /// Follows one player through a whole session and then a second launch. The taps do the
    /// choosing, while --bot rides the race between the tap on raceButton at 7 s and the tap on
    /// b_Home at 80 s, so the race and its result screen have to fit into that gap.
    /// </summary>
    [Fact]
    public void A_fresh_start_taps_through_agreement_splash_menu_a_won_race_and_a_colour_purchase_and_quits_cleanly()
    {
        // One CranksetRun serves both launches, so the second start finds the data folder as the
        // first one left it. The last block depends on that carry-over.
        var run = new CranksetRun();
        // File.WriteAllText does not create folders, so the data folder has to exist before the
        // script is written into it.
        Directory.CreateDirectory(run.DataDir);
        var script = Path.Combine(run.DataDir, "script.txt");
        File.WriteAllText(script, LaunchToRaceAndBack);
        Assert.Equal(0, run.Run("--bot", "--seed", "7", "--seconds", "150", "--input", script));
        var log = run.LogText;
        var r = run.Report;
        // The last 4000 characters of the log become the failure message. Math.Min keeps the
        // from-end index valid when the log is shorter than that.
        Assert.True(r.GetProperty("log").GetProperty("errors").GetInt32() == 0, log[^Math.Min(4000, log.Length)..]);
        // Quit by the menu's button, well before the time limit.
        Assert.True(r.GetProperty("frames").GetInt32() < 95 * 60);
        // 'BaseScene' stands here twice: the first is the menu after the splash, the second the
        // return from the race, which must come after the reward.
        var order = new[] { "Scene 'GameEntry' loaded", "Privacy agreement accepted", "Scene 'SplashLandScape' loaded", "Scene 'BaseScene' loaded", "Scene 'BmxPark' loaded", "Reward Currency : 500", "Scene 'BaseScene' loaded" };
        int at = 0;
        foreach (var step in order)
        {
            // Each search starts where the previous step was found, which is what enforces the
            // order. The position is not moved past the match, so two equal steps in a row would
            // both match the same text; keep other steps between them, as the two 'BaseScene'
            // entries have.
            at = log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(at >= 0, $"'{step}' missing or out of order");
        }
        var menu = r.GetProperty("menu");
        Assert.Equal("Main", menu.GetProperty("state").GetString());
        Assert.Equal(2, menu.GetProperty("unlockedTracks").GetArrayLength());
        // 500 for the win, 300 for the blue body colour.
        Assert.Equal(200, r.GetProperty("currency").GetProperty("stored").GetInt32());
        var bike = BicycleModels.All[0].name;
        // The same wallet is read again from the saved preferences, 500 - 300 = 200, next to the
        // colour's ownership and selection. The button tapped as color_2 is index 1 in these keys.
        Assert.Equal((1, 1, 200), run.Stored(() => (PreferenceStore.GetInt(PrefKeys.BodyColorOwned(1, bike)), PreferenceStore.GetInt(PrefKeys.CurrentBodyColor(bike)), PreferenceStore.GetInt("Currency"))));

        // The next start remembers the consent: straight to the splash and the menu, wallet kept.
        File.WriteAllText(script, "");
        // No script is passed this time, so nothing can tap agreeBtn. The menu can be reached in
        // these 4 s only if the stored consent lets the start pass; the splash alone takes about
        // three of them.
        Assert.Equal(0, run.Run("--seconds", "4"));
        Assert.Equal("BaseScene", run.Report.GetProperty("scene").GetString());
        Assert.Equal(200, run.Report.GetProperty("currency").GetProperty("stored").GetInt32());
        // The log can hold both launches. Cutting it at the last "Crankset starting" leaves just
        // the second one, so a reset logged by the first launch does not count against it.
        Assert.DoesNotContain("Player data has been reset.", run.LogText[run.LogText.LastIndexOf("Crankset starting", StringComparison.Ordinal)..], StringComparison.Ordinal);
    }

    /// <summary>
    /// The script declines after half a second. The same data folder is then started again without
    /// a script, which shows that the refusal left no consent behind.
    /// </summary>
    [Fact]
    public void Disagreeing_quits_with_exit_0_and_the_next_start_asks_again()
    {
        var run = new CranksetRun();
        Directory.CreateDirectory(run.DataDir);
        var script = Path.Combine(run.DataDir, "script.txt");
        File.WriteAllText(script, "0.5 tap disagreeBtn\n");
        Assert.Equal(0, run.Run("--seconds", "30", "--input", script));
        // The tap falls at about frame 30 at 60 frames a second, while the 30 s limit would give
        // about 1800. Fewer than 60 frames therefore means the button ended the run, not the
        // limit.
        Assert.True(run.Report.GetProperty("frames").GetInt32() < 60);
        Assert.Equal("GameEntry", run.Report.GetProperty("scene").GetString());
        Assert.Contains("Privacy agreement declined", run.LogText, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(run.DataDir, PublisherStandIn.ConsentFileName)));
        // Five seconds are enough to get through the splash to the menu if consent had been
        // stored, so still standing in GameEntry shows that the agreement is waiting.
        Assert.Equal(0, run.Run("--seconds", "5"));
        Assert.Equal("GameEntry", run.Report.GetProperty("scene").GetString());
    }

    /// <summary>
    /// Registers the scene builders of the game's assembly, so that scenes can be loaded by name.
    /// Call it before the first load in a test.
    /// </summary>
    static void RegisterGame() => SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);

    /// <summary>
    /// Each row gives the scene asked for on launch, null for none, and the scene that must be
    /// active three frames later. A developer scene such as Start is reached by way of GameEntry,
    /// not instead of it.
    /// </summary>
    [Theory]
    [InlineData(null, "GameEntry")]
    [InlineData("Start", "Start")]
    [InlineData("GameEntry", "GameEntry")]
    public void Any_start_goes_through_the_entry_scene_first(string? asked, string landsIn)
    {
        RegisterGame();
        LaunchOptions.Scene = asked;
        var loads = new List<string>();
        // The handler goes in before Initialize, or the load of the entry scene would be missed
        // and loads[0] would be a later scene or nothing.
        SceneManager.SceneLoaded += (name, _) => loads.Add(name);
        LaunchScene.Initialize();
        Frames(3);
        Assert.Equal("GameEntry", loads[0]);
        Assert.Equal(landsIn, SceneManager.ActiveSceneName);
        // Both managers must exist wherever the start lands, which is the point of passing through
        // the entry scene even for a developer scene.
        Assert.NotNull(GameManager.instance);
        Assert.NotNull(AdsManager.instance);
        // A first start without a scene waits on the agreement; a developer scene skips it.
        Assert.Equal(asked == null || asked == "GameEntry", SceneObject.Find("agreeBtn") != null);
        // When the start moves on from GameEntry, the loading panel must not be left showing over
        // the scene it lands in.
        Assert.False(Publisher.StandIn!.LoadingPanelShown && landsIn != "GameEntry");
    }

    [Fact]
    public void The_splash_shows_the_notice_and_switches_to_the_menu_once_a_little_after_three_seconds()
    {
        RegisterGame();
        PreferenceStore.SetInt("Currency", 0);
        var loads = new List<string>();
        // The handler is added after this load, so the list records just what the splash itself
        // switches to.
        SceneManager.LoadScene(SplashScene.Name);
        SceneManager.SceneLoaded += (name, _) => loads.Add(name);
        Frames(1);
        Assert.Equal(GameSettings.Current.splashNotice, SceneObject.Find("info")!.GetComponent<Text>()!.Value);
        Assert.Contains('\n', GameSettings.Current.splashNotice);
        // With the frame above this comes to about 2.97 s, just short of the three seconds, so no
        // switch may have happened yet.
        Engine.RunSeconds(2.95f);
        Assert.Empty(loads);
        Engine.RunSeconds(0.15f);
        // Four more seconds run after the switch is due. If the splash asked for the menu again, a
        // second entry would turn up in the list and the comparison below would fail.
        Engine.RunSeconds(4f);
        Assert.Equal(new[] { MenuScene.Name }, loads);
        Assert.Equal(MenuManager.State.Main, MenuManager.instance!.state);
    }

    [Fact]
    public void The_agreement_reads_its_policy_and_offers_ok_only_when_opened_for_reading()
    {
        var canvas = UI.CreateCanvas().Transform;
        // The same builder makes both forms. With isOut true it asks for consent and shows agree
        // and disagree; with false it is opened for reading and shows ok alone.
        var asking = AgreementFormBuilder.Build(canvas, isOut: true, GameSettings.Current.privacyText);
        var reading = AgreementFormBuilder.Build(canvas, isOut: false, GameSettings.Current.privacyText);
        Frames(1);
        Assert.Equal("隐私协议", asking.title!.Value);
        // The policy text has to speak of this device, of deleting the account and of not
        // uploading. Rewording the setting without these phrases breaks the test.
        foreach (var phrase in new[] { "本机", "注销账号", "不会上传" })
            Assert.Contains(phrase, asking.content!.Value, StringComparison.Ordinal);
        Assert.Equal((true, true, false), (asking.agreeBtn!.SceneObject.ActiveSelf, asking.disagreeBtn!.SceneObject.ActiveSelf, asking.okBtn!.SceneObject.ActiveSelf));
        Assert.Equal((false, false, true), (reading.agreeBtn!.SceneObject.ActiveSelf, reading.disagreeBtn!.SceneObject.ActiveSelf, reading.okBtn!.SceneObject.ActiveSelf));
        // OK just closes the reading form. Closing it must not be taken as a refusal, which would
        // ask the game to quit.
        reading.okBtn.Press();
        Assert.False(reading.SceneObject.ActiveSelf);
        Assert.False(Engine.QuitRequested);
    }

    /// <summary>
    /// Each row is a settings text and the words its warning must contain. The rows cover a
    /// negative number, one far too large, a file address, a plain http address and JSON that is
    /// cut off; the last cannot name a setting, so the warning reports the read failure.
    /// </summary>
    [Theory]
    [InlineData("""{ "rewardedVideoSeconds": -2 }""", "rewardedVideoSeconds")]
    [InlineData("""{ "interstitialCloseDelay": 1e9 }""", "interstitialCloseDelay")]
    [InlineData("""{ "moreGamesAddress": "file:///etc/passwd" }""", "moreGamesAddress")]
    [InlineData("""{ "rateUsAddress": "http://plain.example.com" }""", "rateUsAddress")]
    [InlineData("""{ "splashNotice": 12 """, "cannot be read")]
    public void A_bad_setting_logs_and_keeps_its_default(string json, string named)
    {
        var s = GameSettings.Parse(json, "test.json");
        // A new GameSettings supplies the defaults to compare with, so the test still holds when a
        // default value is changed.
        var d = new GameSettings();
        Assert.True(Log.Contains(named, LogLevel.Warning));
        Assert.Equal((d.rewardedVideoSeconds, d.interstitialCloseDelay, d.moreGamesAddress, d.rateUsAddress),
            (s.rewardedVideoSeconds, s.interstitialCloseDelay, s.moreGamesAddress, s.rateUsAddress));
    }

    [Fact]
    public void Store_links_open_only_the_fixed_https_addresses_and_say_so_when_no_opener_is_installed()
    {
        SceneManager.Batch(() => new SceneObject("GameManager").AddComponent<GameManager>());
        var gm = GameManager.instance!;
        var bin = Path.Combine(Path.GetTempPath(), "crankset-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(bin);
        try
        {
            // An empty file with the opener's name in a private folder is enough for the search to
            // find an opener, so the test does not depend on what the machine has installed.
            File.WriteAllText(Path.Combine(bin, Application.OpenerName), "");
            Application.OpenerSearchPath = new[] { bin };
            gm.MoreGames();
            Assert.Equal(GameSettings.Current.moreGamesAddress, Application.LastOpenedAddress);
            gm.RateUs();
            Assert.Equal(GameSettings.Current.rateUsAddress, Application.LastOpenedAddress);
            Assert.True(Log.Contains("More games") && Log.Contains("RateUS"));
            // The count is taken before the missing opener is tried below, since that call is
            // expected to log a warning.
            Assert.Equal(0, Log.Warnings);
            Assert.False(Application.OpenUrl("https://elsewhere.example.com/x"));

            // The "empty" subfolder is not created, so the search path points at nothing and the
            // lookup has to cope with a missing folder.
            Application.OpenerSearchPath = new[] { Path.Combine(bin, "empty") };
            gm.MoreGames();
            Assert.True(Log.Contains("No desktop opener", LogLevel.Warning));
        }
        finally
        {
            Directory.Delete(bin, true);
        }
    }

    /// <summary>
    /// The lit count is entries - rank + 1: with 3 stars rank 1 lights 3 and rank 3 lights 1, and
    /// with 5 stars rank 2 lights 4.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 3, 1)]
    [InlineData(5, 2, 4)]
    public void Stars_light_by_position(int entries, int rank, int lit)
    {
        var stars = new SceneObject("Stars").AddComponent<StarsScript>();
        // The stars start switched off, so one that is active at the end was lit by SetStars.
        stars.Stars = Enumerable.Range(0, entries).Select(i =>
        {
            var o = new SceneObject("Star" + i);
            o.SetActive(false);
            return (SceneObject?)o;
        }).ToArray();
        // The call is made twice on purpose: the count must follow from the rank alone, not add up
        // over calls.
        stars.SetStars(rank);
        stars.SetStars(rank);
        Assert.Equal(lit, stars.Stars.Count(s => s!.ActiveSelf));
        Assert.All(stars.Stars.Take(lit), s => Assert.True(s!.ActiveSelf));
    }

    /// <summary>
    /// Starts with consent recorded so that the game reaches the menu by itself, then clears the
    /// account there and checks that store, memory and consent are all back to a first start.
    /// </summary>
    [Fact]
    public void Clearing_the_account_from_the_menu_erases_the_save_and_the_game_starts_over_at_the_agreement()
    {
        RegisterGame();
        Publisher.Sdk.RecordConsent();
        LaunchScene.Initialize();
        Frames(2);
        Assert.Equal(SplashScene.Name, SceneManager.ActiveSceneName);
        Engine.RunSeconds(3.5f);
        Assert.Equal(MenuScene.Name, SceneManager.ActiveSceneName);
        // Money and a raised flag give the clearing something to remove. The HasKey check below
        // proves the save existed, so its absence later means that it was erased.
        PlayerData.AddCurrency(800);
        GameManager.instance!.nextLevel = true;
        Assert.True(PreferenceStore.HasKey("Currency"));

        SceneObject.Find("b_DeleteAccount")!.GetComponent<Button>()!.Press();
        // The confirmation's buttons are looked up after a frame, once the first press has opened
        // it.
        Frames(1);
        SceneObject.Find("b_ConfirmYes")!.GetComponent<Button>()!.Press();
        Frames(3);
        Assert.Equal(LaunchScene.EntryScene, SceneManager.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("agreeBtn"));
        Assert.False(Publisher.Sdk.HasConsent);
        Assert.False(PreferenceStore.HasKey("Currency"));
        // The balance and nextLevel also live in memory, so emptying the store alone would carry
        // them into the new start.
        Assert.Equal(0, PlayerData.currency);
        Assert.False(GameManager.instance!.nextLevel);
    }
}
