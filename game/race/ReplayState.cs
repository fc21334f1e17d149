/*
 * Selects whether a physics step records, replays or does neither.
 */
namespace Mivo;

public enum ReplayState
{
    Recording = 0,
    Playing = 1,
    /// <summary>
    /// Not the zero default, so set it explicitly.
    /// </summary>
    NONE = 2,
}
