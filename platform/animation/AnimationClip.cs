namespace Crankset.Platform;

/// <summary>
/// Keyframed local rotations and positions of bones, each bone named by its path from the
/// animator's object ("Bip01/Bip01 Pelvis/Bip01 Spine"). Rotations interpolate by slerp and
/// positions linearly between keys; a channel holds its first and last key outside them.
/// </summary>
public sealed class AnimationClip : Motion
{
    internal readonly List<BoneChannel> channels = new();
    internal readonly List<ActiveChannel> activeChannels = new();
    float length;
    readonly bool lengthSet;

    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        Name = name;
        Loop = loop;
        if (length > 0f)
        {
            this.length = length;
            lengthSet = true;
        }
    }

    /// <summary>Whether the clip wraps around at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>The length given at construction, or else the time of the last key (at least 1/60 s).</summary>
    public override float Length => lengthSet ? length : MathF.Max(length, 1f / 60f);

    public override bool IsLooping => Loop;

    /// <summary>Bone paths the clip animates.</summary>
    public IEnumerable<string> BonePaths => channels.Select(c => c.Path);

    /// <summary>Adds a key of the bone's local rotation.</summary>
    public AnimationClip AddRotationKey(string bonePath, float time, Quaternion localRotation)
    {
        var ch = Channel(bonePath);
        Insert(ch.rotTimes, ch.rotValues, time, Quaternion.Normalize(localRotation));
        Grow(time);
        return this;
    }

    /// <summary>Adds a key of the bone's local rotation given as Euler degrees.</summary>
    public AnimationClip AddRotationKey(string bonePath, float time, Vector3 localEulerDegrees) =>
        AddRotationKey(bonePath, time, VectorMath.Euler(localEulerDegrees));

    /// <summary>Adds a key of the bone's local position.</summary>
    public AnimationClip AddPositionKey(string bonePath, float time, Vector3 localPosition)
    {
        var ch = Channel(bonePath);
        Insert(ch.posTimes, ch.posValues, time, localPosition);
        Grow(time);
        return this;
    }

    /// <summary>
    /// Adds a key that shows or hides the object at a path below the animator (a blink, a prop
    /// appearing). It holds until the next key, and the object keeps the last value when the
    /// clip stops, so end a blink shown. Applied while the clip dominates its layer (weight ≥ 0.5).
    /// </summary>
    public AnimationClip AddActiveKey(string objectPath, float time, bool active)
    {
        ActiveChannel? ch = null;
        foreach (var c in activeChannels)
            if (c.Path == objectPath)
                ch = c;
        if (ch == null)
        {
            ch = new ActiveChannel(objectPath);
            activeChannels.Add(ch);
        }
        Insert(ch.times, ch.values, time, active);
        Grow(time);
        return this;
    }

    /// <summary>The bone's local rotation at time t, or false if the clip has no rotation keys for it.</summary>
    public bool SampleRotation(string bonePath, float time, out Quaternion rotation)
    {
        foreach (var ch in channels)
        {
            if (ch.Path == bonePath && ch.rotTimes.Count > 0)
            {
                rotation = ch.SampleRotation(time);
                return true;
            }
        }
        rotation = Quaternion.Identity;
        return false;
    }

    /// <summary>The bone's local position at time t, or false if the clip has no position keys for it.</summary>
    public bool SamplePosition(string bonePath, float time, out Vector3 position)
    {
        foreach (var ch in channels)
        {
            if (ch.Path == bonePath && ch.posTimes.Count > 0)
            {
                position = ch.SamplePosition(time);
                return true;
            }
        }
        position = Vector3.Zero;
        return false;
    }

    internal override void CollectClips(List<AnimationClip> into)
    {
        if (!into.Contains(this))
            into.Add(this);
    }

    BoneChannel Channel(string path)
    {
        foreach (var c in channels)
            if (c.Path == path)
                return c;
        var ch = new BoneChannel(path);
        channels.Add(ch);
        return ch;
    }

    void Grow(float time)
    {
        if (!lengthSet && time > length)
            length = time;
    }

    static void Insert<T>(List<float> times, List<T> values, float time, T value)
    {
        int i = times.Count;
        while (i > 0 && times[i - 1] > time)
            i--;
        if (i > 0 && times[i - 1] == time)
        {
            values[i - 1] = value;
            return;
        }
        times.Insert(i, time);
        values.Insert(i, value);
    }
}

/// <summary>The keys of one bone in one clip.</summary>
internal sealed class BoneChannel(string path)
{
    public readonly string Path = path;
    public readonly List<float> rotTimes = new();
    public readonly List<Quaternion> rotValues = new();
    public readonly List<float> posTimes = new();
    public readonly List<Vector3> posValues = new();

    public bool HasRotation => rotTimes.Count > 0;

    public bool HasPosition => posTimes.Count > 0;

    public Quaternion SampleRotation(float t)
    {
        int i = Segment(rotTimes, t, out float f);
        if (f <= 0f)
            return rotValues[i];
        return Quaternion.Slerp(rotValues[i], rotValues[i + 1], f);
    }

    public Vector3 SamplePosition(float t)
    {
        int i = Segment(posTimes, t, out float f);
        if (f <= 0f)
            return posValues[i];
        return Vector3.Lerp(posValues[i], posValues[i + 1], f);
    }

    /// <summary>The key at or before t and the fraction towards the next one (0 outside the keys).</summary>
    static int Segment(List<float> times, float t, out float fraction)
    {
        fraction = 0f;
        int n = times.Count;
        if (n == 1 || t <= times[0])
            return 0;
        if (t >= times[n - 1])
            return n - 1;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t)
                lo = mid;
            else
                hi = mid;
        }
        float span = times[hi] - times[lo];
        fraction = span > 0f ? (t - times[lo]) / span : 0f;
        return lo;
    }
}

/// <summary>Show/hide keys of one object in one clip (held from each key to the next).</summary>
internal sealed class ActiveChannel(string path)
{
    public readonly string Path = path;
    public readonly List<float> times = new();
    public readonly List<bool> values = new();

    public bool Sample(float t)
    {
        int i = 0;
        while (i + 1 < times.Count && times[i + 1] <= t)
            i++;
        return values[i];
    }
}
