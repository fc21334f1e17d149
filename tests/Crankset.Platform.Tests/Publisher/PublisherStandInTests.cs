/*
 * Exercises the desktop replacement for a publisher's SDK through the buttons, callbacks and
 * counters that a game would meet. A test usually turns cards on with CardsShown, asks for a
 * video, advert or page, advances the engine, presses buttons found by name and checks what was
 * paid, closed or stored. Button presses are followed by a frame where the card's closing is
 * checked. The event bus and the windowless path are tested without running a frame, which shows
 * that both call their handlers directly.
 */
namespace Crankset.Platform.Tests.PublisherSdk;

/// <summary>The desktop stand-in for the publisher SDK: videos, interstitials, the bus, consent and clearing the account.</summary>
public sealed class PublisherStandInTests : EngineTest
{
    /// <summary>
    /// Must run before the first request in a test that expects a card; without it a headless run
    /// grants the reward inside the call and no button exists to press.
    /// </summary>
    static PublisherStandIn CardsShown(float videoSeconds = 3f)
    {
        var sdk = Publisher.StandIn!;
        // A card as in a window run (headless runs grant at once).
        sdk.Settings.InstantWithoutWindow = false;
        sdk.Settings.RewardedVideoSeconds = videoSeconds;
        return sdk;
    }

    static Button Shown(string name) => SceneObject.Find(name)!.GetComponent<Button>()!;

    /// <summary>
    /// A minimal event for the bus test. The id is drawn once for the type, so all instances share
    /// it and subscribers can ask for it without having an instance.
    /// </summary>
    sealed class Payout : SdkEventArgs
    {
        public static readonly int EventId = NewEventId();
        public string what = "";

        public override int Id => EventId;

        public override void Clear() => what = "";
    }

    /// <summary>
    /// Covers both ways a video can end, with the same key, so an early close must leave the
    /// handler registered for the second attempt.
    /// </summary>
    [Fact]
    public void A_finished_video_calls_its_handler_once_and_one_closed_early_grants_nothing()
    {
        var sdk = CardsShown();
        var paid = new List<string>();
        sdk.RegisterRewardHandler("key_Coin001", k => paid.Add("first " + k));
        // A second registration under a key already taken neither replaces nor joins the first:
        // only "first" is paid below.
        sdk.RegisterRewardHandler("key_Coin001", k => paid.Add("second " + k));

        sdk.ShowRewardedVideo(new[] { "key_Coin001" });
        Assert.Equal("RewardedVideo", sdk.OpenCardKind);
        Engine.RunSeconds(1.5f);
        var bar = SceneObject.Find("Progress")!.GetComponent<Image>()!;
        // 1.5 of 3 seconds have played, so the bar should be near one half.
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        Shown("b_CloseAd").Press();
        Frames(1);
        Assert.Null(sdk.OpenCardKind);
        Assert.Empty(paid);

        // Time stopped (a paused race) does not stop the video.
        Time.TimeScale = 0f;
        sdk.ShowRewardedVideo(new[] { "key_Coin001" });
        // Stops just short of the 3 second end, and the next 0.2 s crosses it. The further 3 s
        // would expose a second payout from a card that kept running.
        Engine.RunSeconds(2.9f);
        Assert.Empty(paid);
        Engine.RunSeconds(0.2f);
        Engine.RunSeconds(3f);
        Assert.Equal(new[] { "first key_Coin001" }, paid);
        Assert.Null(sdk.OpenCardKind);
        Assert.Equal((2, 1, 1, "key_Coin001"), (sdk.RewardedShown, sdk.RewardedCompleted, sdk.RewardedClosedEarly, sdk.LastReward));
    }

    [Fact]
    public void A_video_still_playing_when_another_scene_loads_ends_unpaid()
    {
        var sdk = CardsShown();
        int paid = 0;
        sdk.RegisterRewardHandler("key_WatchToResume003", _ => paid++);
        SceneManager.Register("Next", 3, () => new SceneObject("Thing"));
        sdk.ShowRewardedVideo(new[] { "key_WatchToResume003" });
        Engine.RunSeconds(1f);
        SceneManager.LoadScene("Next");
        // One second had played before the scene changed, so 4 more would pass the 3 second mark
        // if the countdown had outlived its scene.
        Engine.RunSeconds(4f);
        Assert.Equal(0, paid);
        Assert.Null(sdk.OpenCard);
        Assert.Equal(1, sdk.RewardedClosedEarly);
    }

    [Fact]
    public void Without_a_window_a_video_pays_at_once_and_an_unregistered_key_only_warns()
    {
        var sdk = Publisher.StandIn!;
        int paid = 0;
        sdk.RegisterRewardHandler("key_Unlock002", _ => paid++);
        sdk.ShowRewardedVideo(new[] { "key_Unlock002" });
        // No frame has run since the request, so the payout happens within ShowRewardedVideo
        // itself.
        Assert.Equal(1, paid);
        Assert.Null(sdk.OpenCard);
        sdk.ShowRewardedVideo(new[] { "key_Nothing" });
        Assert.True(Log.Contains("no reward handler is registered", LogLevel.Warning));
        Assert.Equal(1, paid);
    }

    /// <summary>
    /// Starts from a time scale of 0.5 instead of 1, so restoring the earlier value can be told
    /// apart from resetting to normal speed.
    /// </summary>
    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_delay()
    {
        var sdk = CardsShown();
        Time.TimeScale = 0.5f;
        sdk.ShowInterstitial(Array.Empty<string>());
        Frames(2);
        // The game behind the ad waits for it.
        Assert.Equal(0f, Time.TimeScale);
        var close = Shown("b_CloseAd");
        Assert.False(close.IsInteractable);
        // Pressing a button that is not yet interactable must have no effect, so the card is still
        // open a frame later.
        close.Press();
        Frames(1);
        Assert.Equal("Interstitial", sdk.OpenCardKind);
        // Game time stands at zero here, so the closing delay has to count real time or it would
        // never end.
        Engine.RunSeconds(1f);
        Assert.True(close.IsInteractable);
        close.Press();
        Frames(1);
        Assert.Null(sdk.OpenCard);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(1, sdk.InterstitialsShown);
    }

    [Fact]
    public void The_bus_calls_the_handlers_of_an_events_id_until_they_unsubscribe()
    {
        var sdk = Publisher.Sdk;
        var seen = new List<string>();
        // A named local function, because Unsubscribe needs a delegate equal to the one
        // subscribed; a second lambda with the same body would not match.
        void Handler(object? sender, SdkEventArgs e) => seen.Add(((Payout)e).what);
        sdk.Subscribe(Payout.EventId, Handler);
        sdk.Subscribe(Payout.EventId + 1000, (_, _) => seen.Add("other id"));
        sdk.Publish(this, new Payout { what = "a" });
        sdk.Unsubscribe(Payout.EventId, Handler);
        sdk.Publish(this, new Payout { what = "b" });
        Assert.Equal(new[] { "a" }, seen);
        Assert.NotEqual(0, Payout.EventId);
    }

    /// <summary>
    /// Follows one store through consent, a general wipe, a refused and a confirmed account
    /// clearing, and a reopen from disk. Order matters: consent must be recorded before the wipe it
    /// has to survive.
    /// </summary>
    [Fact]
    public void Consent_survives_the_games_first_run_wipe_and_clearing_the_account_erases_everything_and_starts_over()
    {
        // A fresh folder for each run keeps real preferences and other runs out of reach.
        var folder = Path.Combine(Path.GetTempPath(), "crankset-sdk-" + Guid.NewGuid().ToString("N"));
        try
        {
            PreferenceStore.Open(folder);
            int entries = 0;
            // Counts loads of the entry scene. The test never loads it itself, so the single entry
            // expected later can come only from the confirmed clearing.
            SceneManager.Register("GameEntry", 0, () => entries++);
            var sdk = CardsShown();
            Assert.False(sdk.HasConsent);
            sdk.RecordConsent();
            PreferenceStore.DeleteAll();
            Assert.True(sdk.HasConsent);
            PreferenceStore.SetInt("Currency", 900);
            PreferenceStore.SetString("PlayerName", "小明");
            PreferenceStore.Flush();
            bool cleared = false;
            sdk.AccountDataCleared += () => cleared = true;

            sdk.ClearAccountData(Array.Empty<string>());
            Assert.Equal("Confirm", sdk.OpenCardKind);
            // Refusing must leave the data alone, which the unchanged 900 shows before the second,
            // confirmed request.
            Shown("b_ConfirmNo").Press();
            Frames(1);
            Assert.Equal(900, PreferenceStore.GetInt("Currency"));
            sdk.ClearAccountData(Array.Empty<string>());
            Shown("b_ConfirmYes").Press();
            Frames(1);

            Assert.True(cleared);
            Assert.False(PreferenceStore.HasKey("Currency") || PreferenceStore.HasKey("PlayerName"));
            Assert.False(sdk.HasConsent);
            Assert.Equal(1, entries);
            Assert.Equal("GameEntry", SceneManager.ActiveSceneName);
            // The store is healthy afterwards: it takes, keeps and reopens values.
            PreferenceStore.SetInt("Currency", 5);
            PreferenceStore.Flush();
            PreferenceStore.Close();
            // Closing and resetting drops the state held in memory, so the 5 read after reopening
            // must come from the folder.
            PreferenceStore.ResetForTests();
            PreferenceStore.Open(folder);
            Assert.Equal(5, PreferenceStore.GetInt("Currency"));
            Assert.False(PreferenceStore.HasKey("PlayerName"));
        }
        finally
        {
            // The store is static and outlives the test, so it is closed and reset even after a
            // failure, and before its folder is deleted.
            PreferenceStore.Close();
            PreferenceStore.ResetForTests();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Information_pages_show_their_texts_and_scroll_and_a_card_takes_the_keyboard()
    {
        InputSystem.Ensure();
        var sdk = CardsShown();
        // Sixty lines are more than the page can show at once, which gives the scrolling checks
        // below something to scroll.
        sdk.Settings.PrivacyText = string.Join("\n", Enumerable.Range(1, 60).Select(i => "第" + i + "条"));
        sdk.Settings.ServiceContact = "help@example.com";
        sdk.OpenCustomerService(Array.Empty<string>());
        Assert.Contains("help@example.com", SceneObject.Find("PageText")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        // Opened while the service page is still up. The lookup that follows finds the new text,
        // so one page takes the place of the other.
        sdk.OpenPrivacyPolicy(Array.Empty<string>());
        var text = SceneObject.Find("PageText")!.GetComponent<Text>()!;
        Assert.StartsWith("第1条", text.Value, StringComparison.Ordinal);
        Assert.True(text.MaxScroll > 0f);
        Shown("b_PageDown").Press();
        Assert.True(text.ScrollY > 0f);
        Shown("b_PageUp").Press();
        Assert.Equal(0f, text.ScrollY);
        Frames(1);
        Input.PressKey(KeyCode.Tab);
        Frames(2);
        // Tab may land on any of the card's own buttons; what counts is that focus does not go to
        // something behind it.
        Assert.Contains(UIFocus.CurrentName, new[] { "b_PageOk", "b_PageUp", "b_PageDown" });
        Input.PressKey(KeyCode.Escape);
        Frames(2);
        Assert.Null(sdk.OpenCard);
    }
}
