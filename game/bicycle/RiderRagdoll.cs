/// <summary>
/// On a ragdoll made at a crash: sets it going with the velocity the bicycle had, keeps its own
/// parts from colliding with each other (they start interlocked in the riding pose), and lets
/// it sleep once it has come to rest.
/// </summary>
public sealed class RiderRagdoll : Component
{
    [NonSerialized] RigidBody[] bodies = [];

    /// <summary>The ragdoll's bodies.</summary>
    public IReadOnlyList<RigidBody> Bodies => bodies;

    /// <summary>Sets a freshly posed ragdoll moving like the bicycle (its velocity at each part, spin included).</summary>
    public static void Launch(SceneObject ragdoll, RigidBody? bike)
    {
        var r = ragdoll.GetComponent<RiderRagdoll>();
        if (r == null)
            return;
        r.bodies = ragdoll.GetComponentsInChildren<RigidBody>(includeInactive: true);
        var colliders = ragdoll.GetComponentsInChildren<Collider>(includeInactive: true);
        for (int i = 0; i < colliders.Length; i++)
            for (int k = i + 1; k < colliders.Length; k++)
                Physics.IgnoreCollision(colliders[i], colliders[k]);
        if (bike == null)
            return;
        var v = bike.Velocity;
        var w = bike.AngularVelocity;
        var centre = bike.WorldCenterOfMass;
        foreach (var b in r.bodies)
        {
            b.Velocity = v + Vector3.Cross(w, b.Transform.Position - centre);
            b.AngularVelocity = w;
        }
    }
}
