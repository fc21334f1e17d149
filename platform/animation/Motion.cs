namespace Crankset.Platform;

/// <summary>What an animator state plays: a clip or a blend of clips.</summary>
public abstract class Motion
{
    public string Name { get; set; } = "";

    /// <summary>Seconds of one pass through the motion at speed 1.</summary>
    public abstract float Length { get; }

    /// <summary>Whether the motion wraps around at its end (otherwise it holds its last pose).</summary>
    public abstract bool IsLooping { get; }

    internal abstract void CollectClips(List<AnimationClip> into);
}
