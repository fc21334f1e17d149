/*
 * Kinds of Checkpoint; a new Checkpoint starts as a TimeCheckpoint.
 */
namespace Mivo;

public enum CheckpointType
{
    Speedtrap = 0,
    TimeCheckpoint = 1,
}
