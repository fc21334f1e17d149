namespace Mivo;

/// <summary>
/// The player's bicycle and rider recorded step by step: the bicycle's pose and motion, the
/// local pose of its moving parts (wheels, bars, crank, pedals and every bone of the rider),
/// whether the rider is on it and whether the boost burns. Part rotations are kept in 16-bit
/// components and positions in half floats, so a long race stays small in memory.
/// </summary>
public sealed class BicyclePoseTrack
{
    /// <summary>The bicycle's parts that move relative to it, besides the rider below "rider_root".</summary>
    static readonly HashSet<string> MovingParts = new(StringComparer.Ordinal)
    {
        "front_wheel", "rear_wheel", "handlebar", "fork_lower", "bicycle_pedals", "pedal_L", "pedal_R", "rear_swing_arm", "rear_cog",
    };

    public const string RiderRoot = "rider_root";
    const int ShortsPerPart = 7;
    const byte FlamesFlag = 1;
    const byte RiderFlag = 2;

    public struct Frame
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Velocity;
        public Vector3 AngularVelocity;
        public byte Flags;
    }

    public readonly List<string> PartPaths = new();
    readonly List<Frame> frames = new();
    /// <summary>Part values come in big runs (every part, every step): blocks of 64K.</summary>
    public const int PartBlockShift = 16;
    readonly ChunkedList<short> parts = new(PartBlockShift);

    // What the track reads from and writes to (the recorded bicycle or a copy of it).
    Transform? root;
    readonly List<Transform?> targets = new();
    SceneObject? flames;
    SceneObject? riderBody;
    Animator? riderAnimator;

    public int Count => frames.Count;

    public IReadOnlyList<Frame> Frames => frames;

    /// <summary>Part values as stored: per frame, per part, four rotation and three position components.</summary>
    public IReadOnlyList<short> PartData => parts;

    /// <summary>A track of bike: its moving parts are listed in hierarchy order.</summary>
    public static BicyclePoseTrack Of(SceneObject bike)
    {
        var t = new BicyclePoseTrack();
        Collect(bike.Transform, "", false, t.PartPaths);
        t.Bind(bike.Transform);
        return t;
    }

    /// <summary>A track read from a file, to be bound to a copy of the bicycle.</summary>
    public static BicyclePoseTrack FromStored(List<string> paths, List<Frame> frames, IEnumerable<short> partData)
    {
        var t = new BicyclePoseTrack();
        t.PartPaths.AddRange(paths);
        t.frames.AddRange(frames);
        t.parts.AddRange(partData);
        return t;
    }

    static void Collect(Transform t, string prefix, bool underRider, List<string> into)
    {
        foreach (var child in t.Children)
        {
            string path = prefix.Length == 0 ? child.SceneObject.Name : prefix + "/" + child.SceneObject.Name;
            string name = child.SceneObject.Name;
            bool rider = underRider || name == RiderRoot;
            // Under the rider only the bones move (and the body that sways on its root); the
            // shapes dressed on them keep their place on their bone.
            bool moves = rider ? name == RiderRoot || name.StartsWith(RiderSkeleton.Root, StringComparison.Ordinal) || child.Parent?.SceneObject.Name == RiderRoot : MovingParts.Contains(name);
            if (moves)
                into.Add(path);
            Collect(child, path, rider, into);
        }
    }

    /// <summary>Points the track at a bicycle (the recorded one or a copy with the same parts); false when parts are missing.</summary>
    public bool Bind(Transform bike)
    {
        root = bike;
        targets.Clear();
        bool all = true;
        foreach (var p in PartPaths)
        {
            var t = bike.Find(p);
            all &= t != null;
            targets.Add(t);
        }
        flames = bike.Find("BoostFlames")?.SceneObject;
        riderBody = bike.SceneObject.GetComponentInChildren<BikerLogic>(true)?.riderBodyVis?.SceneObject;
        riderAnimator = bike.SceneObject.GetComponentInChildren<Animator>(true);
        return all;
    }

    /// <summary>Appends the bicycle's present pose.</summary>
    public void Capture(RigidBody? body)
    {
        if (root == null)
            return;
        // A run that draws nothing poses the rider only when asked; the recording shows it.
        if (riderAnimator is { PoseStale: true } && riderAnimator.Exists())
            riderAnimator.EvaluatePose();
        byte flags = 0;
        if (flames != null && flames.ActiveSelf)
            flags |= FlamesFlag;
        if (riderBody == null || riderBody.ActiveSelf)
            flags |= RiderFlag;
        frames.Add(new Frame
        {
            Position = root.Position,
            Rotation = root.Rotation,
            Velocity = body?.Velocity ?? Vector3.Zero,
            AngularVelocity = body?.AngularVelocity ?? Vector3.Zero,
            Flags = flags,
        });
        // One step's part values are packed side by side, then stored in one go.
        int n = targets.Count * ShortsPerPart;
        if (stepScratch.Length < n)
            stepScratch = new short[n];
        int at = 0;
        foreach (var t in targets)
        {
            var q = t?.LocalRotation ?? Quaternion.Identity;
            var p = t?.LocalPosition ?? Vector3.Zero;
            stepScratch[at] = Pack(q.X);
            stepScratch[at + 1] = Pack(q.Y);
            stepScratch[at + 2] = Pack(q.Z);
            stepScratch[at + 3] = Pack(q.W);
            stepScratch[at + 4] = BitConverter.HalfToInt16Bits((Half)p.X);
            stepScratch[at + 5] = BitConverter.HalfToInt16Bits((Half)p.Y);
            stepScratch[at + 6] = BitConverter.HalfToInt16Bits((Half)p.Z);
            at += ShortsPerPart;
        }
        parts.AddRange(stepScratch.AsSpan(0, n));
    }

    short[] stepScratch = [];

    /// <summary>
    /// Puts the bound bicycle in the pose of frame index. With a body, a move at normal speed
    /// goes through the physics (smooth between steps); otherwise the transform jumps there.
    /// </summary>
    public void Apply(int index, RigidBody? body, bool physicsMove)
    {
        if (root == null || index < 0 || index >= frames.Count)
            return;
        var f = frames[index];
        if (body != null && physicsMove)
        {
            body.MovePosition(f.Position);
            body.MoveRotation(f.Rotation);
        }
        else
        {
            root.SetPositionAndRotation(f.Position, f.Rotation);
        }
        if (body != null)
        {
            body.Velocity = f.Velocity;
            body.AngularVelocity = f.AngularVelocity;
        }
        int at = index * PartPaths.Count * ShortsPerPart;
        for (int k = 0; k < targets.Count; k++, at += ShortsPerPart)
        {
            var t = targets[k];
            if (t == null || at + ShortsPerPart > parts.Count)
                continue;
            var q = new Quaternion(Unpack(parts[at]), Unpack(parts[at + 1]), Unpack(parts[at + 2]), Unpack(parts[at + 3]));
            float len = q.Length();
            t.LocalRotation = len > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
            t.LocalPosition = new Vector3(
                (float)BitConverter.Int16BitsToHalf(parts[at + 4]),
                (float)BitConverter.Int16BitsToHalf(parts[at + 5]),
                (float)BitConverter.Int16BitsToHalf(parts[at + 6]));
        }
        bool burn = (f.Flags & FlamesFlag) != 0;
        if (flames != null && flames.ActiveSelf != burn)
            flames.SetActive(burn);
        bool rider = (f.Flags & RiderFlag) != 0;
        if (riderBody != null && riderBody.ActiveSelf != rider)
            riderBody.SetActive(rider);
    }

    /// <summary>Keeps only the frames from first on (the lap being recorded starts there).</summary>
    public void DropBefore(int first)
    {
        first = Math.Clamp(first, 0, frames.Count);
        frames.RemoveRange(0, first);
        parts.RemoveFirst(first * PartPaths.Count * ShortsPerPart);
    }

    public void Clear()
    {
        frames.Clear();
        parts.Clear();
    }

    /// <summary>Bytes the recorded frames take.</summary>
    public long MemoryBytes => (long)frames.Capacity * System.Runtime.CompilerServices.Unsafe.SizeOf<Frame>() + parts.MemoryBytes;

    static short Pack(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);

    static float Unpack(short v) => v / 32767f;
}
