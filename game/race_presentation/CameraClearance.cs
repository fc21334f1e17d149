/// <summary>
/// Keeps a follow camera's eye out of the scenery. A bundle of rays from the point the camera
/// looks at out to where it wants to be finds the first solid thing (or camera-only blocker, see
/// <see cref="CameraBlockers"/>) in between. When that leaves too little room behind the rider
/// (a wall, a tent right behind the bicycle), the eye swings up over the rider, crane-like, to the
/// lowest angle that has the room; whatever is left in the way, the eye stops in front of it.
/// Pulling in is immediate; going back out and down is eased, so the view does not pump when an
/// edge flickers in and out of the rays.
/// </summary>
public sealed class CameraClearance
{
    /// <summary>Gap kept between the eye and whatever was hit (the near plane needs some room).</summary>
    public float margin = 0.35f;

    /// <summary>Half size of the ray bundle around the line of sight (about the near plane's reach).</summary>
    public float spread = 0.22f;

    /// <summary>Closest the eye comes to the look point, whatever is in the way.</summary>
    public float minDistance = 1.2f;

    /// <summary>Room behind the rider below which the eye would rather swing up than creep in.</summary>
    public float comfortable = 2.6f;

    /// <summary>Metres per second at which a pulled-in eye goes back out.</summary>
    public float releaseSpeed = 4f;

    /// <summary>Degrees per second at which a raised eye comes back down.</summary>
    public float lowerSpeed = 60f;

    static readonly float[] Raises = { 0f, 25f, 45f, 65f, 80f };
    static readonly Vector2[] Offsets = { new(0f, 0f), new(1f, 1f), new(-1f, 1f), new(1f, -1f), new(-1f, -1f) };

    readonly float[] triedClear = new float[Raises.Length];
    float allowed = float.PositiveInfinity;
    float raise;

    /// <summary>Whether the last placement had to move the eye from where it wanted to be.</summary>
    public bool PulledIn { get; private set; }

    /// <summary>Layers the rays see: everything but the rider's own body parts.</summary>
    public static int Mask => ~LayerMask.GetMask(RiderBuilder.RiderLayer);

    /// <summary>The eye position for a camera at wanted looking at look, with own (the followed body) ignored.</summary>
    public Vector3 Place(Vector3 look, Vector3 wanted, RigidBody? own, float dt)
    {
        var toEye = wanted - look;
        float full = toEye.Length();
        if (full < 1e-4f)
        {
            PulledIn = false;
            return wanted;
        }
        var dir = toEye / full;
        float need = MathF.Min(full, comfortable);

        // The lowest swing that leaves the room; with none, the one that leaves the most.
        float chosen = Raises[^1], bestFree = -1f;
        int tried = 0;
        foreach (float r in Raises)
        {
            float clear = FreeDistance(look, Raise(dir, r), full + margin, own);
            triedClear[tried++] = clear;
            float free = clear - margin;
            if (free >= need - 1e-3f)
            {
                chosen = r;
                break;
            }
            if (free > bestFree + 0.05f)
            {
                bestFree = free;
                chosen = r;
            }
        }
        raise = chosen >= raise ? chosen : MathF.Max(chosen, raise - lowerSpeed * dt);

        var used = Raise(dir, raise);
        // Mostly the eye keeps a swing the search above has just cast: its rays need no repeat.
        int known = Array.IndexOf(Raises, raise, 0, tried);
        float clearUsed = known >= 0 ? triedClear[known] : FreeDistance(look, used, full + margin, own);
        float room = MathF.Max(minDistance, clearUsed - margin);
        // Easing out only follows a pull-in: an eye that was free keeps up with however far its
        // place moves away.
        if (!float.IsFinite(allowed) || room < allowed || !PulledIn)
            allowed = room;
        else
            allowed = MathF.Min(room, allowed + releaseSpeed * dt);
        float distance = MathF.Min(full, allowed);
        PulledIn = raise > 0.01f || distance < full - 1e-3f;
        return look + used * distance;
    }

    /// <summary>Forgets the pulled-in state (after a cut to a new view).</summary>
    public void Reset()
    {
        allowed = float.PositiveInfinity;
        raise = 0f;
    }

    /// <summary>dir swung up by degrees about the horizontal axis across it (never past straight up).</summary>
    static Vector3 Raise(Vector3 dir, float degrees)
    {
        if (degrees <= 0f)
            return dir;
        float flat = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        if (flat < 1e-4f)
            return dir;
        float elevation = MathF.Min(MathF.Atan2(dir.Y, flat) + degrees * Mathf.Deg2Rad, 88f * Mathf.Deg2Rad);
        var h = new Vector3(dir.X / flat, 0f, dir.Z / flat);
        return h * MathF.Cos(elevation) + Vector3.UnitY * MathF.Sin(elevation);
    }

    /// <summary>How far along dir from look the line of sight (and the rays around it) stays clear, up to length.</summary>
    public float FreeDistance(Vector3 look, Vector3 dir, float length, RigidBody? own)
    {
        var side = Vector3.Cross(Vector3.UnitY, dir);
        side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
        var up = Vector3.Cross(dir, side);
        float best = length;
        int mask = Mask;
        int blockers = CameraBlockers.Mask;
        foreach (var o in Offsets)
        {
            var start = look + (side * o.X + up * o.Y) * spread;
            if (Physics.Raycast(start, dir, out var hit, best, mask, false, own))
                best = MathF.Min(best, hit.Distance);
            if (blockers != 0 && Physics.Raycast(start, dir, out hit, best, blockers, true, own))
                best = MathF.Min(best, hit.Distance);
        }
        return best;
    }
}
