/*
 * Resets the static race state, stored preferences and time scale for each race test, so that
 * nothing an earlier test left behind can affect it; the constructor runs before the test body and
 * Dispose after it.
 */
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

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        base.Dispose();
        // Clearing comes after the base teardown, so preferences written during it go too.
        PreferenceStore.ResetForTests();
    }
}
