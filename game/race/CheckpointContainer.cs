namespace Mivo;

/// <summary>Marks the parent of a level's checkpoints.</summary>
public sealed class CheckpointContainer : Component
{
}
