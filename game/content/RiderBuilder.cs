/// <summary>
/// Builds the rider on a bicycle: the biped bones ("Bip01" ...), the visible body on the layer
/// "Rider", the helmet, the animation controller fitted to the bicycle's mounts, the IK targets
/// on the grips and pedals, the look target, the joint the rider's sway follows and the ragdoll
/// template a crash swaps in.
/// </summary>
public static class RiderBuilder
{
    public const string RiderName = "Rider";
    public const string RiderLayer = "Rider";

    /// <summary>Everything the builder made, for the scene and for tests.</summary>
    public sealed class Parts
    {
        public required SceneObject Rider;
        public required Animator Animator;
        public required Dictionary<string, Transform> Bones;
        public required Transform LeftHandTarget, RightHandTarget, LeftFootTarget, RightFootTarget;
        public required Transform LookPoint;
        public required Transform FakeJoint;
        public required RiderMounts Mounts;
    }

    /// <summary>The whole rider of the player's bicycle: rig, body, ragdoll template and <see cref="BikerLogic"/> wired to them.</summary>
    public static BikerLogic Build(SceneObject bike, RiderBikeMounts mounts, Transform? parent = null)
    {
        var parts = BuildRig(bike, mounts, parent);
        var look = Dress(parts);
        var logic = parts.Rider.AddComponent<BikerLogic>();
        logic.camPoint = parts.LookPoint;
        logic.distanceToPoi = 15f;
        logic.IK_leftHandTarget = parts.LeftHandTarget;
        logic.IK_rightHandTarget = parts.RightHandTarget;
        logic.IK_leftLegTarget = parts.LeftFootTarget;
        logic.IK_rightLegTarget = parts.RightFootTarget;
        logic.ragDoll = RagdollBuilder.Build(look.Materials);
        logic.fakeCharPhysJoint = parts.FakeJoint;
        logic.bikeRideOn = bike;
        logic.riderBodyVis = look.Body.Transform;
        return logic;
    }

    /// <summary>
    /// Puts the rider on a bicycle built with the BMX builder's mount names ("rider_root",
    /// "seat", "grip_L", "grip_R", "bicycle_pedals", "pedal_L", "pedal_R"): the rider hangs
    /// under "rider_root" (the body root the pedals sway), any "RiderPlaceholder" goes, and the
    /// ground height comes from the rear wheel. Returns null, with a warning, if a mount is missing;
    /// a bicycle that already carries a rider keeps it.
    /// </summary>
    public static BikerLogic? BuildOnBmx(SceneObject bike)
    {
        // One rider per bicycle: a second call hands back the one already on board.
        var existing = bike.GetComponentInChildren<BikerLogic>(includeInactive: true);
        if (existing != null)
            return existing;
        var mounts = FindBmxMounts(bike, out var root);
        return mounts == null ? null : Build(bike, mounts, root);
    }

    /// <summary>
    /// The rider mounts of a bicycle built with the BMX builder's names, with "rider_root" (the
    /// rider's parent) in root; any "RiderPlaceholder" goes. Null, with a warning, if a mount is missing.
    /// </summary>
    public static RiderBikeMounts? FindBmxMounts(SceneObject bike, out Transform? rootMount)
    {
        rootMount = null;
        var t = bike.Transform;
        Transform? M(string name)
        {
            var found = t.FindDeep(name);
            if (found == null)
                Log.Warning($"Rider: the bicycle '{bike.Name}' has no mount '{name}'; no rider is built.");
            return found;
        }
        var root = M("rider_root");
        var seat = M("seat");
        var gl = M("grip_L");
        var gr = M("grip_R");
        var crank = M("bicycle_pedals");
        var pl = M("pedal_L");
        var pr = M("pedal_R");
        if (root == null || seat == null || gl == null || gr == null || crank == null || pl == null || pr == null)
            return null;
        var placeholder = t.FindDeep("RiderPlaceholder");
        if (placeholder != null)
            SceneObject.DestroyImmediate(placeholder.SceneObject);

        // Ground under the wheels, in the rider's frame (the rider sits at the body root).
        float groundWorld = t.Position.Y - 0.3f;
        var wheel = t.FindDeep("coll_rear_wheel")?.SceneObject.GetComponent<WheelCollider>();
        if (wheel != null)
        {
            var centre = wheel.Transform.TransformPoint(wheel.Center);
            groundWorld = centre.Y - wheel.Radius - wheel.SuspensionDistance * 0.5f;
        }
        float groundY = groundWorld - root.Position.Y;
        rootMount = root;
        return new RiderBikeMounts(seat, gl, gr, crank, pl, pr, groundY);
    }

    /// <summary>Name of the rider's visible body (the older rider versions find it by this name).</summary>
    public const string BodyName = "casual04_m_highpoly";

    /// <summary>The visible body and helmet made by <see cref="Dress"/>.</summary>
    public sealed class Look
    {
        public required SceneObject Body;
        public required RiderBodyShapes Shapes;
        public required TextureChanger Outfit;
        public required SceneObject Helmet;
        public required RiderLook.Materials Materials;
    }

    /// <summary>Dresses a built rig: body shapes on the layer "Rider" under one body object with its outfit changer, and the helmet.</summary>
    public static Look Dress(Parts parts, Color? helmetColor = null)
    {
        var outfits = RiderLook.OutfitTextures();
        var mat = RiderLook.NewMaterials(outfits[0], helmetColor ?? new Color(0.95f, 0.95f, 0.97f));
        var body = new SceneObject(BodyName, parts.Rider.Transform) { Layer = RiderLayer };
        var shapes = body.AddComponent<RiderBodyShapes>();
        shapes.shapes = RiderLook.Dress(parts.Bones, mat, RiderLayer);
        var outfit = body.AddComponent<TextureChanger>();
        outfit.Textures = outfits;
        outfit.body = shapes.shapes.Find(s => s.Name == "vis_torso");
        outfit.isRandom = true;
        var helmet = RiderLook.Helmet(parts.Bones[RiderSkeleton.Head], mat, RiderLayer);
        var blink = parts.Rider.AddComponent<RiderBlink>();
        blink.body = shapes;
        blink.helmet = helmet;
        return new Look { Body = body, Shapes = shapes, Outfit = outfit, Helmet = helmet, Materials = mat };
    }

    /// <summary>Builds the rider skeleton, animator and IK targets on a bicycle (no body, ragdoll or rider logic).</summary>
    public static Parts BuildRig(SceneObject bike, RiderBikeMounts m, Transform? parent = null)
    {
        var bikeT = bike.Transform;
        var rider = new SceneObject(RiderName, parent ?? bikeT) { Tag = "Rider" };
        rider.Transform.LocalPosition = Vector3.Zero;
        rider.Transform.LocalRotation = Quaternion.Identity;
        var mounts = RiderMounts.FromMarkers(rider.Transform, m.Seat, m.LeftGrip, m.RightGrip, m.Crank, m.LeftPedal,
            m.RightPedal, m.GroundY);
        var seated = RiderPoses.Ride(mounts, 0f, 0f, 0f);
        var bones = RiderSkeleton.BuildBones(rider.Transform, seated.Hip);

        var animator = rider.AddComponent<Animator>();
        animator.Controller = RiderAnimations.ControllerFor(mounts);

        var rot = bikeT.Rotation;
        Transform HandTarget(string name, Transform grip)
        {
            var t = new SceneObject(name, bikeT).Transform;
            t.SetPositionAndRotation(grip.Position + rot * RiderPoses.WristBehindGrip, rot * RiderSkeleton.GripHandRotation);
            // On the grip, so the hand follows the steering.
            t.SetParent(grip, worldPositionStays: true);
            return t;
        }
        Transform FootTarget(string name, Transform pedal)
        {
            var o = new SceneObject(name, bikeT);
            var follow = o.AddComponent<RiderFootMount>();
            follow.pedal = pedal;
            follow.bike = bikeT;
            follow.ankleOffset = RiderPoses.AnkleOverPedal;
            follow.Follow();
            return o.Transform;
        }

        var look = new SceneObject("RiderLookPoint", bikeT).Transform;
        look.LocalPosition = new Vector3(0f, 1.2f, 8f);
        var joint = new SceneObject("fakeCharPhysJoint", bikeT).Transform;
        joint.SceneObject.AddComponent<RiderSway>().bike = bike.GetComponent<RigidBody>();

        return new Parts
        {
            Rider = rider,
            Animator = animator,
            Bones = bones,
            LeftHandTarget = HandTarget("IK_leftHandTarget", m.LeftGrip),
            RightHandTarget = HandTarget("IK_rightHandTarget", m.RightGrip),
            LeftFootTarget = FootTarget("IK_leftLegTarget", m.LeftPedal),
            RightFootTarget = FootTarget("IK_rightLegTarget", m.RightPedal),
            LookPoint = look,
            FakeJoint = joint,
            Mounts = mounts,
        };
    }
}
