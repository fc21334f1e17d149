namespace Mivo;

/// <summary>A checkpoint trigger on the route: a time checkpoint adds seconds to the racer's clock.</summary>
public sealed class Checkpoint : Component
{
    public CheckpointType checkpointType = CheckpointType.TimeCheckpoint;
    public float timeToAdd;
}
