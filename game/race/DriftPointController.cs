namespace Mivo;

/// <summary>
/// The drift score of a drift race. The game's races are checkpoint races, so nothing scores
/// here; the fields are what the standings and the HUD read.
/// </summary>
public sealed class DriftPointController : Component
{
    public float totalDriftPoints;
    public float currentDriftPoints;
    public int driftMultiplier = 1;
    public bool drifting;
}
