namespace Crankset.Game.Tests.Flow;

/// <summary>Puts the process-wide game state back to a fresh install.</summary>
internal static class FreshState
{
    public static void Reset()
    {
        PreferenceStore.ResetForTests();
        PlayerData.currency = 0;
        PlayerData.startingCurrency = 0;
        StaticVariables.sv_bcrashed = false;
    }
}
