namespace Mivo;

/// <summary>
/// The computer driver of a racer. It drives the opponents' bicycle drive; a racer without
/// that drive (the player's bicycle) gets no inputs from it.
/// </summary>
public sealed class OpponentControl : Component
{
    public enum AiDifficulty
    {
        Custom = 0,
        Easy = 1,
        Meduim = 2,
        Hard = 3,
    }

    public AiDifficulty difficulty = AiDifficulty.Custom;

    public void SetDifficulty(AiDifficulty value)
    {
        if (value != AiDifficulty.Custom)
            difficulty = value;
    }
}
