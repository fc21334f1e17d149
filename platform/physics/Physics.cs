namespace Crankset.Platform;

/// <summary>World-wide physics settings and queries: gravity, the layer collision matrix, ray casts.</summary>
public static class Physics
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The masks ray casts use unless told otherwise: every layer.</summary>
    public const int DefaultRaycastLayers = ~0;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    internal static Vector3 gravity = DefaultGravity;
    internal static readonly uint[] layerCollides = NewMatrix();

    /// <summary>Acceleration of every body that uses gravity (m/s²).</summary>
    public static Vector3 Gravity
    {
        get => gravity;
        set
        {
            PhysicsSystem.Get();
            gravity = RigidBody.IsFinite(value) ? value : DefaultGravity;
        }
    }

    /// <summary>Sub-steps per physics step (4 keeps a ragdoll's joints tight at 0.02 s).</summary>
    public static int SubstepCount
    {
        get => PhysicsSystem.Get().World.SubstepCount;
        set => PhysicsSystem.Get().World.SubstepCount = Math.Clamp(value, 1, 16);
    }

    static uint[] NewMatrix()
    {
        var m = new uint[LayerMask.MaxLayers];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    internal static void ResetSettings()
    {
        gravity = DefaultGravity;
        Array.Fill(layerCollides, uint.MaxValue);
    }

    /// <summary>Whether colliders of the two layers touch (both ways). Example: IgnoreLayerCollision("IgnoreCollision", "IgnoreCollision").</summary>
    public static void IgnoreLayerCollision(string layerA, string layerB, bool ignore = true) =>
        IgnoreLayerCollision(LayerMask.NameToLayer(layerA), LayerMask.NameToLayer(layerB), ignore);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= LayerMask.MaxLayers || (uint)layerB >= LayerMask.MaxLayers)
        {
            Log.Error($"IgnoreLayerCollision: layer {layerA} or {layerB} is out of range.");
            return;
        }
        PhysicsSystem.Get();
        if (ignore)
        {
            layerCollides[layerA] &= ~(1u << layerB);
            layerCollides[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerCollides[layerA] |= 1u << layerB;
            layerCollides[layerB] |= 1u << layerA;
        }
    }

    public static bool GetIgnoreLayerCollision(string layerA, string layerB) =>
        GetIgnoreLayerCollision(LayerMask.NameToLayer(layerA), LayerMask.NameToLayer(layerB));

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < LayerMask.MaxLayers && (uint)layerB < LayerMask.MaxLayers && (layerCollides[layerA] & (1u << layerB)) == 0;

    internal static bool LayersCollide(int a, int b) => (layerCollides[a] & (1u << b)) != 0;

    /// <summary>Makes two colliders pass through each other (or touch again).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => PhysicsSystem.Get().IgnoreCollision(a, b, ignore);

    /// <summary>Whether anything is hit within maxDistance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// First hit within maxDistance along direction (any length but zero). Trigger colliders are
    /// skipped unless hitTriggers; the colliders of ignoreBody (the caster's own body) are skipped;
    /// a collider the ray starts inside is not seen.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false, RigidBody? ignoreBody = null)
    {
        hit = default;
        var sys = PhysicsSystem.Current;
        return sys != null && sys.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, ignoreBody, out hit);
    }

    /// <summary>Every hit along the ray, nearest first, into results (no allocation); returns the count stored.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false, RigidBody? ignoreBody = null)
    {
        var sys = PhysicsSystem.Current;
        return sys == null || results == null ? 0 : sys.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers, ignoreBody, results);
    }

    /// <summary>Every hit along the ray, nearest first (allocates; prefer the overload with a buffer in hot code).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        var buffer = new RaycastHit[64];
        int n = RaycastAll(origin, direction, buffer, maxDistance, layerMask, hitTriggers);
        return buffer[..n];
    }
}
