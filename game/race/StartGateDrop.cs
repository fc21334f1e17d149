using Mivo;

/// <summary>
/// The start gate of the hill: a board that holds the grid until "GO!", then falls forward
/// (it stops holding at once and swings down in a third of a second).
/// </summary>
public sealed class StartGateDrop : Component
{
    public Collider? holder;
    public float dropSeconds = 0.33f;

    float dropped = -1f;

    protected override void OnFrame()
    {
        var race = RaceManager.instance;
        if (dropped < 0f)
        {
            if (race == null || !race.raceStarted)
                return;
            dropped = 0f;
            if (holder != null)
                holder.Enabled = false;
        }
        if (dropped >= dropSeconds)
            return;
        dropped = Math.Min(dropSeconds, dropped + Time.DeltaTime);
        Transform.LocalRotation = VectorMath.Euler(90f * dropped / dropSeconds, 0f, 0f);
    }
}
