using Mivo;

namespace Crankset.Game.Tests.Race;

/// <summary>Base of race tests: a fresh engine, a fresh store and no race singletons left over.</summary>
public abstract class RaceTest : EngineTest
{
    protected RaceTest()
    {
        PreferenceStore.ResetForTests();
        PlayerData.currency = 0;
        PlayerData.startingCurrency = 0;
        StaticVariables.sv_bcrashed = false;
        GameUtility.isFail = false;
        GameUtility.touchCount = 0;
        RaceManager.instance = null;
        RankManager.instance = null;
        RaceUI.instance = null;
        SoundManager.instance = null;
        GameManager.instance = null;
        GameCoins.instance = null;
        AdsManager.instance = null;
        AdsStats.Reset();
        LaunchScene.ContinueTo = null;
        Time.TimeScale = 1f;
    }

    /// <summary>A park track loaded with the tutorial done, the bot on the player's bicycle and the field given.</summary>
    protected static RaceManager LoadParkWithBot(int track, int opponents, string difficulty)
    {
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", track - 1);
        PreferenceStore.SetInt(PrefKeys.Opponents, opponents);
        PreferenceStore.SetString(PrefKeys.AiDifficulty, difficulty);
        LaunchOptions.Bot = true;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(BmxParkScene.Name);
        return RaceManager.instance!;
    }

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        base.Dispose();
        // Clearing comes after the base teardown, so preferences written during it go too.
        PreferenceStore.ResetForTests();
    }
}
