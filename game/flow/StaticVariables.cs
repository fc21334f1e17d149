/// <summary>Process-wide flags that are never stored.</summary>
public static class StaticVariables
{
    /// <summary>True from the moment the player's bicycle crashes until it is reset.</summary>
    public static bool sv_bcrashed;
}
