/*
 * Presses the menu's video, shop and social buttons by name and compares the live coin total, the
 * unlocked flags and the stored preferences. MenuWithAds creates the ads manager and then a fresh
 * menu; a finished video or a message published on the SDK bus then reaches the reward handlers,
 * which pay coins or unlock the shown bicycle. The tests share static state, so each must start
 * from the constructor's reset.
 */
using Crankset.Game.Tests.Menu;
using Mivo;

namespace Crankset.Game.Tests.Rewards;

/// <summary>Rewarded videos, their rewards and the social buttons, on the real menu with the SDK stand-in (headless: videos end at once).</summary>
public sealed class RewardTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one. Without it,
    /// managers and counts left by an earlier test would spoil exact checks such as the number of
    /// completed videos.
    /// </summary>
    public RewardTests()
    {
        AdsManager.instance = null;
        GameManager.instance = null;
        AdsStats.Reset();
    }

    /// <summary>
    /// The ads manager must exist before the menu is built. The seed goes on to MenuRig.Fresh, for
    /// tests that need stored values.
    /// </summary>
    static MenuRig MenuWithAds(Action? seed = null)
    {
        SceneManager.Batch(() => new SceneObject("AdsManager").AddComponent<AdsManager>());
        return MenuRig.Fresh(seed);
    }

    static string VideoLabel() => SceneObject.Find("VideoCount")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The labels are both the expected texts and the number of videos to watch: a stored 3 counts
    /// down 3, 2, 1, while a row with 0 stores nothing and needs one video.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "观看1次视频解锁" })]
    [InlineData(3, new[] { "观看3次视频解锁", "观看2次视频解锁", "观看1次视频解锁" })]
    public void Videos_count_down_on_the_shown_locked_bicycle_and_the_last_one_unlocks_it(int stored, string[] labels)
    {
        var bikes = BicycleModels.All;
        var rig = MenuWithAds(() =>
        {
            if (stored > 0)
                PreferenceStore.SetInt(PrefKeys.VideoCount(bikes[1].name), stored);
        });
        MenuRig.Press("playButton");
        MenuRig.Press("nextArrow");
        Assert.Equal(1, rig.Menu.vehicleIndex);
        foreach (var label in labels)
        {
            // Checked before each press, so an unlock that comes one video early fails here.
            Assert.False(rig.Menu.menuVehicles[1].unlocked);
            Assert.Equal(label, VideoLabel());
            MenuRig.Press("watchVideoButton");
        }
        Assert.True(rig.Menu.menuVehicles[1].unlocked);
        // The unlock is kept as a 1 under the bicycle's own name, apart from its video count.
        Assert.Equal(1, PreferenceStore.GetInt(bikes[1].name));
        Assert.True(MenuRig.Shown("selectVehicleButton"));
        Assert.Equal(0, PlayerData.currency);
        Assert.Equal(labels.Length, AdsStats.rewardedCompleted);
        Assert.Equal(CallAds.key_Unlock, AdsStats.lastReward);
    }

    [Fact]
    public void A_coin_video_raises_the_coin_label_at_once_and_a_purchase_right_after_is_paid_from_the_new_total()
    {
        var bikes = BicycleModels.All;
        var rig = MenuWithAds();
        // A video pays 500, so price - 300 becomes price + 200, and buying the bicycle leaves 200.
        // A purchase worked out from the old total would be 300 short.
        rig.SetCoins(bikes[1].price - 300);
        MenuRig.Press("shopButton");
        MenuRig.Press("b_WatchVideoCoins");
        Assert.Equal(MenuManager.N0(bikes[1].price + 200), rig.Menu.playerCurrency!.Value);
        MenuRig.Press("storeClose");
        MenuRig.Press("playButton");
        MenuRig.Press("nextArrow");
        MenuRig.Press("buyVehicleButton");
        MenuRig.Press("accept");
        Assert.True(rig.Menu.menuVehicles[1].unlocked);
        Assert.Equal(200, PlayerData.currency);
        Assert.Equal(200, PreferenceStore.GetInt("Currency"));
    }

    [Fact]
    public void Reward_messages_on_the_bus_pay_by_name_and_an_unknown_name_only_warns()
    {
        var rig = MenuWithAds();
        // The unlock reward goes to the bicycle on show, so the menu must first move on to index
        // 1.
        MenuRig.Press("playButton");
        MenuRig.Press("nextArrow");
        // Publishing on the bus pays without any video, which tests the lookup by reward name
        // alone.
        Publisher.Sdk.Publish(null, new VideoRewardEventArgs().Fill("Coins"));
        Assert.Equal(AdsManager.CoinReward, PlayerData.currency);
        Publisher.Sdk.Publish(null, new VideoRewardEventArgs().Fill("Unlock"));
        Assert.True(rig.Menu.menuVehicles[1].unlocked);
        // With no race to continue, this reward is seen only through its log line.
        Publisher.Sdk.Publish(null, new VideoRewardEventArgs().Fill("WatchToResume"));
        Assert.True(Log.Contains("Watch to resume"));
        Publisher.Sdk.Publish(null, new VideoRewardEventArgs().Fill("Gems"));
        Assert.True(Log.Contains("RewardName:Gems is not available", LogLevel.Warning));
        // Still a single coin reward: the other three messages added nothing.
        Assert.Equal(AdsManager.CoinReward, PlayerData.currency);
    }

    [Fact]
    public void A_second_CallAds_in_a_later_scene_takes_over_no_key_and_rewards_still_arrive()
    {
        var first = MenuWithAds().Menu;
        var sdk = Publisher.StandIn!;
        Assert.True(sdk.HasHandler(CallAds.key_Coin) && sdk.HasHandler(CallAds.key_Unlock) && sdk.HasHandler(CallAds.key_WatchToResume));
        // The menu again: a new CallAds registers the same keys; the first handlers stay and still pay.
        SceneManager.LoadScene(MenuScene.Name);
        Engine.RunFrames(3);
        // Proves that the menu really was rebuilt, and with it the second registration took place.
        Assert.NotSame(first, MenuManager.instance);
        MenuRig.Press("shopButton");
        MenuRig.Press("b_WatchVideoCoins");
        MenuRig.Press("b_WatchVideoCoins");
        // Two videos pay exactly twice. A key answered by both handlers would pay four times, and
        // one that lost its handler would pay nothing.
        Assert.Equal(2 * AdsManager.CoinReward, PlayerData.currency);
        Assert.Single(SceneObject.FindAll<AdsManager>());
    }

    [Fact]
    public void Pressing_like_hides_only_like_and_pays_nothing()
    {
        var rig = MenuWithAds();
        rig.SetCoins(700);
        foreach (var name in new[] { "b_Like", "b_Subscribe", "b_Follow" })
            Assert.True(MenuRig.Shown(name));
        MenuRig.Press("b_Like");
        Engine.RunSeconds(2.5f);
        Assert.False(MenuRig.Shown("b_Like"));
        Assert.True(MenuRig.Shown("b_Subscribe") && MenuRig.Shown("b_Follow"));
        Assert.Equal("订阅更新", MenuRig.ButtonNamed("b_Subscribe").Label!.Value);
        // Stored as the text "True", so it has to be read as a string and not as an integer.
        Assert.Equal("True", PreferenceStore.GetString("liked"));
        Assert.Equal(700, PlayerData.currency);

        // The design's own label format names the bonus.
        var social = new SceneObject("Social").AddComponent<SocialButtonEvents>();
        // Only the middle slot is filled, so the status update also has to get past empty slots.
        social.socialButtons = new Button?[] { null, MenuRig.ButtonNamed("b_Subscribe"), null };
        social.SetBtnEnableStatus();
        Assert.Equal("Subscribe for 1000 coins", MenuRig.ButtonNamed("b_Subscribe").Label!.Value);
    }

    [Fact]
    public void The_pending_coin_reward_is_credited_once_by_the_coin_operation_and_follows_the_menu()
    {
        var rig = MenuWithAds();
        rig.SetCoins(100);
        var gm = GameManager.instance!;
        gm.ShowVideoForCoins(500);
        gm.ShowVideoForCoins(500);
        // The second request replaces the first: the pending reward is 500 and not 1000, which
        // takes the total from 100 to 600.
        Assert.Equal(500, gm.Coins);
        gm.WatchVideoUnlockCoins();
        Assert.Equal(600, PlayerData.currency);
        Assert.Equal("600", rig.Menu.playerCurrency!.Value);
        Assert.True(Log.Contains("Watch video Coins"));
    }

    [Fact]
    public void Unlock_all_stores_every_bicycle_and_track_and_greys_out_its_buttons()
    {
        var rig = MenuWithAds();
        MenuRig.Press("shopButton");
        MenuRig.Press("b_unlockAll");
        Assert.All(rig.Menu.menuVehicles, v => Assert.True(v.unlocked));
        Assert.All(rig.Menu.menuTracks, t => Assert.True(t.unlocked));
        Assert.All(rig.Menu.menuVehicles, v => Assert.Equal(1, PreferenceStore.GetInt(v.name)));
        // A button that is gone counts as greyed out too, because a missing one falls back to
        // false.
        Assert.False(SceneObject.Find("b_unlockAll")?.GetComponent<Button>()?.Interactable ?? false);
        Assert.Equal(0, PlayerData.currency);
        Assert.True(Log.Contains("Unlock all cycles") && Log.Contains("Unlock all tracks"));
    }
}
