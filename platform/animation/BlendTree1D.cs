namespace Crankset.Platform;

/// <summary>
/// Blends clips by one float parameter: each clip sits at a threshold and the parameter's value
/// weights the two neighbouring clips linearly (clamped to the first and last). All clips run
/// in step at the same normalised time.
/// </summary>
public sealed class BlendTree1D : Motion
{
    internal readonly List<float> thresholds = new();
    internal readonly List<Motion> motions = new();

    public BlendTree1D(string name, string parameter)
    {
        Name = name;
        Parameter = parameter;
    }

    /// <summary>The float (or int) parameter that chooses the blend.</summary>
    public string Parameter { get; }

    public int Count => motions.Count;

    /// <summary>Adds a clip (or a nested blend) at a threshold; thresholds are kept in ascending order.</summary>
    public BlendTree1D Add(float threshold, Motion motion)
    {
        int i = thresholds.Count;
        while (i > 0 && thresholds[i - 1] > threshold)
            i--;
        thresholds.Insert(i, threshold);
        motions.Insert(i, motion);
        return this;
    }

    /// <summary>Length of the blend at a parameter value: the weighted lengths of its clips.</summary>
    public float LengthAt(float value)
    {
        if (motions.Count == 0)
            return 0f;
        Weights(value, out int a, out int b, out float fb);
        return motions[a].Length * (1f - fb) + motions[b].Length * fb;
    }

    public override float Length => motions.Count == 0 ? 0f : motions[0].Length;

    public override bool IsLooping => motions.Count > 0 && motions.TrueForAll(m => m.IsLooping);

    /// <summary>The two neighbouring entries and the weight of the second.</summary>
    internal void Weights(float value, out int a, out int b, out float weightOfB)
    {
        int n = thresholds.Count;
        weightOfB = 0f;
        if (n <= 1 || value <= thresholds[0])
        {
            a = b = 0;
            return;
        }
        if (value >= thresholds[n - 1])
        {
            a = b = n - 1;
            return;
        }
        int i = 0;
        while (i < n - 2 && value >= thresholds[i + 1])
            i++;
        a = i;
        b = i + 1;
        float span = thresholds[b] - thresholds[a];
        weightOfB = span > 0f ? (value - thresholds[a]) / span : 0f;
    }

    internal override void CollectClips(List<AnimationClip> into)
    {
        foreach (var m in motions)
            m.CollectClips(into);
    }
}
