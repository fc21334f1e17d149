/// <summary>
/// The rider's ragdoll template ("Rider_RagDoll"): the rider's bone hierarchy with capsule bodies
/// on the pelvis, spine, head, upper arms, forearms, thighs and calves (hands and feet ride on
/// the forearm and calf bodies), joined by ball-socket joints whose cone and twist limits are
/// measured from the standing rest pose and wide enough for the riding poses a crash starts
/// from. Dressed like the rider, with the same materials.
/// </summary>
public static class RagdollBuilder
{
    public const string TemplateName = "Rider_RagDoll";

    // Not the "Rider" layer: the first-person view hides the rider on the bicycle, but a rider
    // thrown off it should be seen.
    const string Layer = "Default";

    /// <summary>Body layout: bone, mass (kg), capsule radius, length along the bone, axis, collider centre.</summary>
    readonly record struct Part(string Bone, float Mass, float Radius, float Height, int Direction, Vector3 Center);

    static readonly Part[] parts =
    [
        new(RiderSkeleton.Pelvis, 11f, 0.12f, 0.36f, 0, new Vector3(0f, -0.03f, 0f)),
        new(RiderSkeleton.Spine1, 17f, 0.12f, 0.5f, 1, new Vector3(0f, 0.12f, 0f)),
        new(RiderSkeleton.Head, 5f, 0.13f, 0.26f, 1, new Vector3(0f, 0.11f, 0f)),
        new(RiderSkeleton.LUpperArm, 2.3f, 0.05f, 0.33f, 1, new Vector3(0f, -0.14f, 0f)),
        new(RiderSkeleton.LForearm, 1.8f, 0.045f, 0.38f, 1, new Vector3(0f, -0.17f, 0f)),
        new(RiderSkeleton.RUpperArm, 2.3f, 0.05f, 0.33f, 1, new Vector3(0f, -0.14f, 0f)),
        new(RiderSkeleton.RForearm, 1.8f, 0.045f, 0.38f, 1, new Vector3(0f, -0.17f, 0f)),
        new(RiderSkeleton.LThigh, 8.5f, 0.075f, 0.48f, 1, new Vector3(0f, -0.22f, 0f)),
        new(RiderSkeleton.LCalf, 4.2f, 0.058f, 0.46f, 1, new Vector3(0f, -0.21f, 0f)),
        new(RiderSkeleton.RThigh, 8.5f, 0.075f, 0.48f, 1, new Vector3(0f, -0.22f, 0f)),
        new(RiderSkeleton.RCalf, 4.2f, 0.058f, 0.46f, 1, new Vector3(0f, -0.21f, 0f)),
    ];

    /// <summary>Joint per part (except the pelvis): parent body's bone, twist axis, swing cone, twist range.</summary>
    readonly record struct Joint(string Bone, string ParentBody, Vector3 Axis, float Swing, float Twist);

    static readonly Joint[] joints =
    [
        new(RiderSkeleton.Spine1, RiderSkeleton.Pelvis, Vector3.UnitY, 45f, 25f),
        new(RiderSkeleton.Head, RiderSkeleton.Spine1, Vector3.UnitY, 50f, 50f),
        new(RiderSkeleton.LUpperArm, RiderSkeleton.Spine1, -Vector3.UnitY, 120f, 60f),
        new(RiderSkeleton.LForearm, RiderSkeleton.LUpperArm, -Vector3.UnitY, 135f, 30f),
        new(RiderSkeleton.RUpperArm, RiderSkeleton.Spine1, -Vector3.UnitY, 120f, 60f),
        new(RiderSkeleton.RForearm, RiderSkeleton.RUpperArm, -Vector3.UnitY, 135f, 30f),
        new(RiderSkeleton.LThigh, RiderSkeleton.Pelvis, -Vector3.UnitY, 120f, 25f),
        new(RiderSkeleton.LCalf, RiderSkeleton.LThigh, -Vector3.UnitY, 145f, 10f),
        new(RiderSkeleton.RThigh, RiderSkeleton.Pelvis, -Vector3.UnitY, 120f, 25f),
        new(RiderSkeleton.RCalf, RiderSkeleton.RThigh, -Vector3.UnitY, 145f, 10f),
    ];

    /// <summary>Builds the template, dressed with the rider's materials when given.</summary>
    public static SceneObject Build(RiderLook.Materials? look = null)
    {
        var root = SceneObject.CreateTemplate(TemplateName);
        var bones = RiderSkeleton.BuildBones(root.Transform, new Vector3(0f, RiderSkeleton.CalfLength + RiderSkeleton.ThighLength + RiderSkeleton.HipDrop + 0.06f, 0f));
        var bodies = new Dictionary<string, RigidBody>();
        foreach (var p in parts)
        {
            var o = bones[p.Bone].SceneObject;
            o.Layer = Layer;
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = p.Mass;
            rb.Drag = 0.05f;
            rb.AngularDrag = 0.6f;
            rb.MaxAngularVelocity = 25f;
            rb.Interpolation = RigidBodyInterpolation.Interpolate;
            // Parts hit the ground at several m/s; without it they sink in for a step or two.
            rb.ContinuousCollision = true;
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = p.Radius;
            c.Height = p.Height;
            c.Direction = p.Direction;
            c.Center = p.Center;
            c.Material = Skin;
            bodies[p.Bone] = rb;
        }
        // Hands and feet have no bodies of their own: their boxes ride on the forearm and calf.
        foreach (var (bone, size, center) in new[]
        {
            (RiderSkeleton.LHand, new Vector3(0.09f, 0.11f, 0.05f), new Vector3(0f, -0.05f, 0f)),
            (RiderSkeleton.RHand, new Vector3(0.09f, 0.11f, 0.05f), new Vector3(0f, -0.05f, 0f)),
            (RiderSkeleton.LFoot, new Vector3(0.1f, 0.085f, 0.26f), new Vector3(0f, -0.045f, 0.06f)),
            (RiderSkeleton.RFoot, new Vector3(0.1f, 0.085f, 0.26f), new Vector3(0f, -0.045f, 0.06f)),
        })
        {
            var o = bones[bone].SceneObject;
            o.Layer = Layer;
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            box.Center = center;
            box.Material = Skin;
        }
        foreach (var j in joints)
        {
            var joint = bones[j.Bone].SceneObject.AddComponent<CharacterJoint>();
            joint.ConnectedBody = bodies[j.ParentBody];
            joint.Anchor = Vector3.Zero;
            joint.Axis = j.Axis;
            joint.SwingLimit = j.Swing;
            joint.LowTwistLimit = -j.Twist;
            joint.HighTwistLimit = j.Twist;
        }
        if (look != null)
        {
            RiderLook.Dress(bones, look, Layer);
            RiderLook.Helmet(bones[RiderSkeleton.Head], look, Layer).Tag = "Untagged";
        }
        root.AddComponent<RiderRagdoll>();
        return root;
    }

    /// <summary>Clothes on tarmac and grass: grippy, no bounce.</summary>
    static readonly PhysicsMaterial Skin = new("RiderRagdoll", 0.8f, 0f);
}
