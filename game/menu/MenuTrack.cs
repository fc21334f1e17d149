namespace Mivo;

/// <summary>One track of the menu's list: what it is, where it is raced and what it pays.</summary>
[Serializable]
public sealed class MenuTrack
{
    /// <summary>Shown name, and the key of its bought flag.</summary>
    public string name = "";

    /// <summary>Seconds on the clock at the start.</summary>
    public float InitialTime = 30f;

    /// <summary>Shown as is.</summary>
    public string trackLength = "";

    /// <summary>Scene that races it; also part of its best-time key.</summary>
    public string sceneName = "";

    public Texture? image;
    public RaceManager.RaceType raceType = RaceManager.RaceType.Checkpoints;
    public OpponentControl.AiDifficulty aiDifficulty = OpponentControl.AiDifficulty.Meduim;
    public int laps = 3;
    public int aiCount = 4;
    public int price;

    /// <summary>Places 1 to 3; the menu uses their coins.</summary>
    public RaceRewards[] Rewards = { new(), new(), new() };

    public bool unlocked;
}
