namespace Crankset.Platform.Tests.PhysicsLayer;

/// <summary>Small scene pieces the physics tests share.</summary>
internal static class Kit
{
    public const float Dt = 0.02f;

    /// <summary>Runs whole physics steps, one per frame.</summary>
    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++)
            Engine.Frame(Time.FixedDeltaTime);
    }

    /// <summary>A static box whose top face is at y = top.</summary>
    public static BoxCollider Ground(float top = 0f, float size = 40f, string name = "Ground")
    {
        var g = new SceneObject(name);
        g.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    public static RigidBody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A flat grid mesh of (n × n × 2) triangles, front faces up, top at y.</summary>
    public static MeshCollider Grid(int n, float cell, float y = 0f, Func<float, float, float>? height = null, string name = "Track")
    {
        var verts = new Vector3[(n + 1) * (n + 1)];
        float half = n * cell / 2f;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float px = x * cell - half, pz = z * cell - half;
                verts[z * (n + 1) + x] = new Vector3(px, y + (height?.Invoke(px, pz) ?? 0f), pz);
            }
        var idx = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // Clockwise seen from above in our frame: a → c → b faces up.
                idx.AddRange([a, c, b, b, c, d]);
            }
        var o = new SceneObject(name);
        var mc = o.AddComponent<MeshCollider>();
        mc.SetMesh(verts, idx.ToArray());
        return mc;
    }
}

/// <summary>Records every contact and trigger callback its object gets.</summary>
internal sealed class Recorder : Component
{
    public readonly List<string> events = new();
    public readonly List<float> enterSpeeds = new();
    public int stays;
    public int triggerStays;

    protected internal override void OnContactEnter(Collision contact)
    {
        events.Add("enter " + contact.Collider.Name);
        enterSpeeds.Add(contact.ImpactSpeed);
    }

    protected internal override void OnContactStay(Collision contact) => stays++;

    protected internal override void OnContactExit(Collision contact) => events.Add("exit " + contact.Collider.Name);

    protected internal override void OnTriggerEnter(Collider other) => events.Add("tenter " + other.Name);

    protected internal override void OnTriggerStay(Collider other) => triggerStays++;

    protected internal override void OnTriggerExit(Collider other) => events.Add("texit " + other.Name);
}
