/// <summary>
/// On a ragdoll made at a crash: sets it going with the velocity the bicycle had, and keeps its
/// parts from colliding with each other (they start interlocked in the riding pose) and with the
/// bicycle it sat on.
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
        // The rider leaves the bicycle: it falls on its own and the two never tangle.
        var bikeColliders = bike.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var a in colliders)
            foreach (var b in bikeColliders)
                Physics.IgnoreCollision(a, b);
        // Nor do the bicycle's wheels stand on it (a wheel on a fallen foot throws the bicycle about).
        foreach (var wheel in bike.SceneObject.GetComponentsInChildren<WheelCollider>(includeInactive: true))
            foreach (var b in r.bodies)
                wheel.IgnoreBody(b);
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
