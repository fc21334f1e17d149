/// <summary>A trigger on the track that brakes the player's bicycle for <see cref="brakeTime"/> seconds, then stops it.</summary>
public sealed class Brakezone : Component
{
    /// <summary>Speed the race framework's cars brake to (the bicycle does not use it).</summary>
    public float targetSpeed;

    /// <summary>A race track's zone for the computer riders only: the player's bicycle rides through it.</summary>
    public bool opponentsOnly;

    /// <summary>Seconds the zone brakes the bicycle.</summary>
    public float brakeTime = 1f;
}
