/// <summary>
/// Builds the BMX bicycle template "PlayerVehicles/BMX": frame tubes, fork, handlebar, seat,
/// spoked wheels, crank and pedals, the physics body with its two wheel colliders, the input
/// hub and controls, the pedals-and-stunts component, sounds, camera mount points and a
/// placeholder rider. Lengths in metres in the bicycle's frame (origin about 0.3 m above the
/// ground, z forward). Mount points for the rider: "grip_L", "grip_R", "pedal_L", "pedal_R",
/// "seat" and the body root "rider_root".
/// </summary>
public static class BmxBuilder
{
    public const string ResourceName = "BMX";
    public const string ResourcePath = "PlayerVehicles/" + ResourceName;

    // ---- Ride configuration (the values the scene chooses) ----
    public const float Mass = 250f;

    /// <summary>rad/s: what holds the flip torque back to a back flip of about a second.</summary>
    public const float MaxSpin = 10f;
    public static readonly Vector3 Inertia = new(80f, 60f, 100f);
    public const float WheelRadius = 0.26f;
    public const float WheelMass = 80f;
    public const float SuspensionDistance = 0.2f;
    public const float FrontSpring = 25000f;
    public const float RearSpring = 25000f;
    public const float Damper = 3000f;
    public const float SpringTarget = 0.1f;
    public const float LegsPower = 8f;
    public const float FrontBrakePower = 15f;
    public const float AirRes = 5.5f;
    public const float NormalCoM = -0.6f;
    public const float CoMWhenCrashed = 0.9f;
    public const float EnergyQuota = 1f;

    // ---- Geometry ----
    // The model being built; the plain BMX between builds.
    static BikeGeometry geometry = BikeGeometry.Bmx;
    static float AxleZ => geometry.axleZ;
    static Vector3 RearAxle => new(0f, -0.05f, -AxleZ);
    static Vector3 FrontAxle => new(0f, -0.05f, AxleZ);
    static readonly Vector3 BottomBracket = new(0f, -0.02f, -0.09f);
    static Vector3 SeatCluster => new(0f, geometry.seatClusterY, geometry.seatClusterZ);
    static Vector3 HeadTop => new(0f, geometry.headTopY, geometry.headTopZ);
    static Vector3 HeadBottom => new(0f, geometry.headTopY - 0.14f, geometry.headTopZ + 0.04f);
    static float SteerPivotZ => geometry.headTopZ + 0.09f;
    static float Radius => geometry.wheelRadius;

    /// <summary>Registers the template (idempotent): the BMX with its rider on the mount points.</summary>
    public static void Register()
    {
        foreach (var model in BicycleModels.All)
        {
            var m = model;
            Resources.RegisterTemplate("PlayerVehicles/" + m.geometry.resourceName, () =>
            {
                var bike = BuildWithRider(m.geometry);
                bike.GetComponent<BikeMaterials>()!.lookKey = m.name;
                return bike;
            });
        }
    }

    /// <summary>The BMX and the rider that replaces its placeholder.</summary>
    public static SceneObject BuildWithRider() => BuildWithRider(BikeGeometry.Bmx);

    /// <summary>A bicycle model and the rider that replaces its placeholder.</summary>
    public static SceneObject BuildWithRider(BikeGeometry model)
    {
        var bike = Build(model);
        RiderBuilder.BuildOnBmx(bike);
        return bike;
    }

    /// <summary>The BMX alone, with the placeholder rider.</summary>
    public static SceneObject Build() => Build(BikeGeometry.Bmx);

    /// <summary>
    /// A bicycle model alone, with the placeholder rider. Without the player's body (an
    /// opponent's bicycle, which gets its own drive) it has no input hub, controls, body, pedal
    /// logic, sounds, camera mounts or the player's extras, and no "Player" tag.
    /// </summary>
    public static SceneObject Build(BikeGeometry model, bool playerBody = true)
    {
        geometry = model;
        withPlayerBody = playerBody;
        try
        {
            return BuildCurrent();
        }
        finally
        {
            geometry = BikeGeometry.Bmx;
            withPlayerBody = true;
        }
    }

    static bool withPlayerBody = true;

    static SceneObject BuildCurrent()
    {
        var mats = new BmxMaterials();
        // Paint and rims are textures over white, so a bought colour or rim style replaces them whole.
        mats.Body.Color = Color.White;
        mats.Body.MainTexture = BikeLooks.Paint(geometry.bodyColor);
        mats.Rim.Color = Color.White;
        mats.Rim.MainTexture = BikeLooks.Rims[0].Preview;
        var root = SceneObject.CreateTemplate(geometry.resourceName);
        if (withPlayerBody)
            root.Tag = "Player";

        var body = root.AddComponent<RigidBody>();
        body.Mass = geometry.mass;
        body.InertiaTensor = Inertia;
        body.MaxAngularVelocity = MaxSpin;
        body.Interpolation = RigidBodyInterpolation.Interpolate;

        if (withPlayerBody)
            AddPlayerParts(root);
        var look = root.AddComponent<BikeMaterials>();
        look.bodyMaterial = mats.Body;
        look.rimMaterial = mats.Rim;

        // Collisions: the frame, the rider and bump stops at the axles (the wheels are rays).
        var frameBox = root.AddComponent<BoxCollider>();
        frameBox.Size = new Vector3(0.22f, 0.34f, 0.86f);
        frameBox.Center = new Vector3(0f, 0.30f, 0f);
        var frontStop = Child(root.Transform, "front_stop", FrontAxle);
        frontStop.SceneObject.AddComponent<SphereCollider>().Radius = 0.1f;
        var rearStop = Child(root.Transform, "rear_stop", RearAxle);
        rearStop.SceneObject.AddComponent<SphereCollider>().Radius = 0.1f;
        var riderBox = Child(root.Transform, "rider_collider", new Vector3(0f, 0.95f, -0.05f));
        var rc = riderBox.SceneObject.AddComponent<CapsuleCollider>();
        rc.Radius = 0.2f;
        rc.Height = 0.8f;

        var com = Child(root.Transform, "CoM", new Vector3(0f, NormalCoM, 0f));

        // Frame.
        var frame = Child(root.Transform, "frame", Vector3.Zero);
        Tube(frame, "top_tube", SeatCluster, HeadTop, 0.022f * geometry.tubeScale, mats.Body);
        Tube(frame, "down_tube", BottomBracket, HeadBottom, 0.026f * geometry.tubeScale, mats.Body);
        Tube(frame, "seat_tube", BottomBracket, SeatCluster + new Vector3(0f, 0.04f, -0.01f), 0.022f * geometry.tubeScale, mats.Body);
        Tube(frame, "head_tube", HeadBottom, HeadTop, 0.027f, mats.Body);
        Tube(frame, "gusset", HeadTop + new Vector3(0f, -0.03f, -0.04f), HeadBottom + new Vector3(0f, 0.02f, -0.07f), 0.015f, mats.Body);
        foreach (float side in new[] { -1f, 1f })
            Tube(frame, side < 0 ? "seat_stay_L" : "seat_stay_R", SeatCluster + new Vector3(0.02f * side, 0f, 0f), RearAxle + new Vector3(0.055f * side, 0.02f, 0.01f), 0.011f, mats.Body);
        var seatTop = SeatCluster + new Vector3(0f, 0.13f, -0.035f);
        Tube(frame, "seat_post", SeatCluster, seatTop, 0.014f, mats.Chrome);
        var seat = Child(root.Transform, "seat", seatTop + new Vector3(0f, 0.03f, 0f));
        Shape(seat, "saddle", Mesh.Box(0.13f, 0.05f, 0.24f), mats.Seat, Vector3.Zero, Quaternion.Identity);
        Shape(seat, "saddle_nose", Mesh.Box(0.07f, 0.045f, 0.08f), mats.Seat, new Vector3(0f, 0f, 0.14f), Quaternion.Identity);
        Shape(frame, "bb_shell", Mesh.Cylinder(0.03f, 0.09f, 16), mats.Body, BottomBracket, AxisX);
        BuildExtras(root.Transform, frame, mats);

        // Rear wheel, swing arm (chain stays) and its collider.
        var rearColl = Child(root.Transform, "coll_rear_wheel", new Vector3(0f, 0f, -AxleZ));
        var rearWheel = rearColl.SceneObject.AddComponent<WheelCollider>();
        ConfigureWheel(rearWheel, RearSpring);
        var rearMesh = BuildWheel(rearColl, "rear_wheel", mats, rearHub: true);
        rearMesh.LocalPosition = new Vector3(0f, RearAxle.Y, 0f);

        var swing = Child(root.Transform, "rear_swing_arm", BottomBracket);
        BuildSwingArm(swing, mats);

        // Front: steering group (bars, stem, crown), lower fork, wheel and its collider.
        var frontColl = Child(root.Transform, "coll_front_wheel", new Vector3(0f, 0f, AxleZ));
        var frontWheel = frontColl.SceneObject.AddComponent<WheelCollider>();
        ConfigureWheel(frontWheel, FrontSpring);
        var frontMesh = BuildWheel(frontColl, "front_wheel", mats, rearHub: false);
        frontMesh.LocalPosition = new Vector3(0f, FrontAxle.Y, 0f);

        var steering = Child(root.Transform, "handlebar", new Vector3(0f, 0f, SteerPivotZ));
        var grips = BuildBars(steering, mats);
        var forkLower = Child(steering, "fork_lower", new Vector3(0f, FrontAxle.Y - 0.15f, 0f));
        BuildForkLower(forkLower, mats);

        // Crank and pedals.
        var crank = Child(root.Transform, "bicycle_pedals", BottomBracket);
        var (pedalL, pedalR) = BuildCrank(crank, mats);

        // Rider placeholder and camera mounts.
        var riderRoot = Child(root.Transform, "rider_root", seatTop + new Vector3(0f, 0.03f, 0f));
        BuildRiderPlaceholder(riderRoot, mats, grips, pedalL, pedalR);
        if (!withPlayerBody)
            return root;
        var fixedCam = Child(root.Transform, "cam_fixed", new Vector3(1.3f, 0.9f, 1.9f));
        fixedCam.LocalRotation = VectorMath.LookRotation(new Vector3(0f, 0.5f, 0f) - fixedCam.LocalPosition, Vector3.UnitY);
        fixedCam.SceneObject.AddComponent<ChildCameraPosition>().mode = CameraMode.Fixed;
        var fpCam = Child(root.Transform, "cam_first_person", new Vector3(0f, 1.28f, 0.02f));
        fpCam.LocalRotation = VectorMath.Euler(12f, 0f, 0f);
        fpCam.SceneObject.AddComponent<ChildCameraPosition>().mode = CameraMode.FirstPerson;

        BikeExtras.Attach(root, frontWheel, rearWheel, mats.Chrome);

        // Wiring and configuration.
        var bike = root.GetComponent<Bicycle_Code>()!;
        var pedals = crank.SceneObject.AddComponent<Pedal_Control>();
        bike.coll_frontWheel = frontWheel;
        bike.coll_rearWheel = rearWheel;
        bike.meshFrontWheel = frontMesh.SceneObject;
        bike.meshRearWheel = rearMesh.SceneObject;
        bike.CoM = com;
        bike.normalCoM = NormalCoM;
        bike.CoMWhenCrahsed = CoMWhenCrashed;
        bike.crashAngle01 = 50f;
        bike.crashAngle02 = 310f;
        bike.crashAngle03 = 70f;
        bike.crashAngle04 = 290f;
        bike.rearPendulumn = swing;
        bike.steeringWheel = steering;
        bike.suspensionFront_down = forkLower;
        bike.frontBrakePower = geometry.frontBrakePower;
        bike.LegsPower = geometry.legsPower;
        bike.airRes = geometry.airRes;
        bike.ResetTime = 5f;

        pedals.pedalLeft = pedalL.SceneObject;
        pedals.pedalRight = pedalR.SceneObject;
        pedals.CoM = com;
        pedals.veloMan = riderRoot;
        pedals.stuntBike = root.Transform;
        pedals.energyQuota = EnergyQuota;
        return root;
    }

    static void AddPlayerParts(SceneObject root)
    {
        root.AddComponent<controlHub>();
        root.AddComponent<Bicycle_Code>();
        root.AddComponent<keyboardControls>();
        var sound = root.AddComponent<Bike_Sound>();
        sound.cycleSound = AudioClips.Get(AudioClips.Pedalling);
        sound.skid = AudioClips.Get(AudioClips.Skid);
        sound.bikeCrash = AudioClips.GetAll(AudioClips.Impacts);
        sound.CrashThreshold = 4f;
        sound.speedfactor = 18f;
    }

    /// <summary>The add-on parts that tell the models apart at a glance.</summary>
    static void BuildExtras(Transform root, Transform frame, BmxMaterials mats)
    {
        if (geometry.twinTopTube)
        {
            var lowTop = HeadBottom + new Vector3(0f, 0.05f, -0.02f);
            var lowSeat = SeatCluster + new Vector3(0f, -0.12f, 0.05f);
            Tube(frame, "twin_top_tube", lowSeat, lowTop, 0.018f * geometry.tubeScale, mats.Body);
            Tube(frame, "twin_brace", lowSeat, SeatCluster + new Vector3(0f, -0.01f, 0f), 0.014f, mats.Body);
        }
        if (geometry.numberPlate)
        {
            var plate = HeadTop + new Vector3(0f, 0.17f, 0.07f);
            Shape(root, "number_plate", Mesh.Box(0.22f, 0.17f, 0.012f), mats.Plate, plate, VectorMath.Euler(-12f, 0f, 0f));
        }
    }

    static void ConfigureWheel(WheelCollider w, float spring)
    {
        w.Radius = Radius;
        w.Mass = WheelMass;
        w.SuspensionDistance = SuspensionDistance;
        w.SuspensionSpring = new JointSpring(spring, Damper, SpringTarget);
        w.ForceAppPointDistance = 0.1f;
        w.WheelDampingRate = 0.05f;
        w.Center = Vector3.Zero;
        // The rider is not ground (its own body is never seen; a thrown ragdoll is ignored at the crash).
        w.LayerMask = ~LayerMask.GetMask(RiderBuilder.RiderLayer);
    }

    static readonly Quaternion AxisX = VectorMath.Euler(0f, 0f, 90f);

    static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    static Transform Shape(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Quaternion localRotation, Vector3? scale = null)
    {
        var t = Child(parent, name, localPosition);
        t.LocalRotation = localRotation;
        if (scale != null)
            t.LocalScale = scale.Value;
        MeshRenderer.Add(t.SceneObject, mesh, material);
        return t;
    }

    /// <summary>A round tube from a to b (in the parent's frame).</summary>
    static Transform Tube(Transform parent, string name, Vector3 a, Vector3 b, float radius, Material material)
    {
        var d = b - a;
        float len = d.Length();
        return Shape(parent, name, Mesh.Cylinder(radius, len, 14), material, (a + b) * 0.5f, VectorMath.FromToRotation(Vector3.UnitY, d));
    }

    /// <summary>A wheel whose spin axis is its local x: tyre, rim, hub and 36 spokes in one mesh.</summary>
    static Transform BuildWheel(Transform collider, string name, BmxMaterials mats, bool rearHub)
    {
        var wheel = Child(collider, name, Vector3.Zero);
        Shape(wheel, "tyre", Mesh.Torus(Radius - 0.028f, 0.028f, 40, 12), mats.Tyre, Vector3.Zero, AxisX);
        Shape(wheel, "rim", Mesh.Torus(Radius - 0.05f, 0.012f, 40, 8), mats.Rim, Vector3.Zero, AxisX);
        Shape(wheel, "hub", Mesh.Cylinder(0.022f, rearHub ? 0.13f : 0.10f, 14), mats.Chrome, Vector3.Zero, AxisX);
        if (rearHub)
            Shape(wheel, "cog", Mesh.Cylinder(0.04f, 0.008f, 16), mats.Chrome, new Vector3(0.05f, 0f, 0f), AxisX);
        if (geometry.pegs)
        {
            // Round about the axle, so they look the same while the wheel spins.
            foreach (float side in new[] { -1f, 1f })
                Shape(wheel, "peg", Mesh.Cylinder(0.022f, 0.11f, 14), mats.Chrome, new Vector3(0.11f * side, 0f, 0f), AxisX);
        }
        var spokes = SpokeMesh(36, 0.02f, Radius - 0.05f, 0.045f, Mesh.Box(0.0035f, 1f, 0.0035f));
        // Farther off each spoke is a three-sided rod: a third of the corners, and no less of a line.
        spokes.Coarse = SpokeMesh(36, 0.02f, Radius - 0.05f, 0.045f, Rod(0.0035f));
        // Millimetres thick, they would only speckle a shadow map whose texels are centimetres wide.
        Shape(wheel, "spokes", spokes, mats.Spoke, Vector3.Zero, Quaternion.Identity).SceneObject.GetComponent<MeshRenderer>()!.CastShadows = false;
        return wheel;
    }

    /// <summary>A rod one metre long along y with three sides and no ends.</summary>
    static Mesh Rod(float width)
    {
        var v = new Vector3[6];
        var n = new Vector3[6];
        for (int k = 0; k < 3; k++)
        {
            float a = k * MathF.Tau / 3f;
            n[k] = n[k + 3] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            v[k] = n[k] * width * 0.5f + new Vector3(0f, -0.5f, 0f);
            v[k + 3] = n[k] * width * 0.5f + new Vector3(0f, 0.5f, 0f);
        }
        var tri = new List<int>();
        for (int k = 0; k < 3; k++)
        {
            int j = (k + 1) % 3;
            // Clockwise seen from outside.
            tri.AddRange(new[] { k, k + 3, j, j, k + 3, j + 3 });
        }
        return Mesh.FromArrays(v, tri.ToArray(), n, name: "SpokeRod");
    }

    static Mesh SpokeMesh(int count, float hubRadius, float rimRadius, float hubWidth, Mesh spoke)
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        for (int i = 0; i < count; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float a0 = i * MathF.Tau / count;
            float a1 = a0 + 0.35f * (i % 4 < 2 ? 1f : -1f);
            var start = new Vector3(side * hubWidth * 0.5f, MathF.Sin(a0) * hubRadius, MathF.Cos(a0) * hubRadius);
            var end = new Vector3(side * 0.004f, MathF.Sin(a1) * rimRadius, MathF.Cos(a1) * rimRadius);
            var d = end - start;
            var m = Matrix4x4.CreateScale(1f, d.Length(), 1f) * Matrix4x4.CreateFromQuaternion(VectorMath.FromToRotation(Vector3.UnitY, d))
                    * Matrix4x4.CreateTranslation((start + end) * 0.5f);
            parts.Add((spoke, m));
        }
        return MeshMerge.Combine(parts, "spokes");
    }

    static void BuildSwingArm(Transform swing, BmxMaterials mats)
    {
        // The arm turns with the rear wheel (about 1.7° per cm of travel); its geometry is laid
        // out for the rest angle so the dropouts sit on the axle there.
        float restWheelY = RearAxle.Y;
        float restAngle = restWheelY * 100f - 8f;
        var undo = VectorMath.Euler(-restAngle, 0f, 0f);
        swing.LocalRotation = VectorMath.Euler(restAngle, 0f, 0f);
        var axleLocal = undo * (RearAxle - BottomBracket);
        foreach (float side in new[] { -1f, 1f })
        {
            var s = new Vector3(0.055f * side, 0f, 0f);
            Tube(swing, side < 0 ? "chain_stay_L" : "chain_stay_R", new Vector3(0.03f * side, 0f, 0f), axleLocal + s, 0.012f, mats.Body);
            Shape(swing, side < 0 ? "dropout_L" : "dropout_R", Mesh.Box(0.008f, 0.04f, 0.05f), mats.Body, axleLocal + s, Quaternion.Identity);
        }
    }

    static (Transform left, Transform right) BuildBars(Transform steering, BmxMaterials mats)
    {
        // In the steering frame: the pivot is on the bicycle's x = 0 plane at z = SteerPivotZ, y = 0.
        var off = new Vector3(0f, 0f, -SteerPivotZ);
        var top = HeadTop + off;
        var bottom = HeadBottom + off;
        var stemEnd = top + new Vector3(0f, 0.06f, 0.05f);
        Tube(steering, "steerer", bottom + new Vector3(0f, -0.02f, 0f), top + new Vector3(0f, 0.04f, 0f), 0.016f, mats.Chrome);
        Shape(steering, "stem", Mesh.Box(0.05f, 0.04f, 0.08f), mats.Chrome, (top + stemEnd) * 0.5f + new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
        float barY = stemEnd.Y + 0.2f;
        float barZ = stemEnd.Z - 0.06f;
        var gripL = new Vector3(-0.34f, barY, barZ - 0.03f);
        var gripR = new Vector3(0.34f, barY, barZ - 0.03f);
        foreach (float side in new[] { -1f, 1f })
        {
            var foot = new Vector3(0.035f * side, stemEnd.Y + 0.01f, stemEnd.Z);
            var riseTop = new Vector3(0.20f * side, barY, barZ);
            Tube(steering, side < 0 ? "bar_rise_L" : "bar_rise_R", foot, riseTop, 0.011f, mats.Chrome);
            Tube(steering, side < 0 ? "bar_L" : "bar_R", riseTop, side < 0 ? gripL : gripR, 0.011f, mats.Chrome);
        }
        Tube(steering, "bar_cross", new Vector3(-0.14f, barY - 0.07f, barZ + 0.005f), new Vector3(0.14f, barY - 0.07f, barZ + 0.005f), 0.009f, mats.Chrome);
        var crown = bottom + new Vector3(0f, -0.03f, 0.01f);
        Shape(steering, "fork_crown", Mesh.Box(0.13f, 0.03f, 0.045f), mats.Body, crown, Quaternion.Identity);
        var l = Child(steering, "grip_L", gripL);
        var r = Child(steering, "grip_R", gripR);
        Shape(l, "grip", Mesh.Cylinder(0.017f, 0.11f, 12), mats.Grip, new Vector3(-0.03f, 0f, 0f), AxisX);
        Shape(r, "grip", Mesh.Cylinder(0.017f, 0.11f, 12), mats.Grip, new Vector3(0.03f, 0f, 0f), AxisX);
        return (l, r);
    }

    static void BuildForkLower(Transform fork, BmxMaterials mats)
    {
        // The fork part sits 0.15 below the visible wheel; the wheel is pulled 4 cm back at rest.
        var axle = new Vector3(0f, 0.15f, AxleZ - SteerPivotZ - 0.04f);
        var crown = HeadBottom + new Vector3(0f, -0.03f, -SteerPivotZ + 0.01f) - new Vector3(0f, FrontAxle.Y - 0.15f, 0f);
        foreach (float side in new[] { -1f, 1f })
        {
            var s = new Vector3(0.052f * side, 0f, 0f);
            Tube(fork, side < 0 ? "fork_leg_L" : "fork_leg_R", crown + s + new Vector3(0f, -0.01f, 0f), axle + s, 0.013f, mats.Body);
            Shape(fork, side < 0 ? "fork_tip_L" : "fork_tip_R", Mesh.Box(0.01f, 0.035f, 0.03f), mats.Body, axle + s, Quaternion.Identity);
        }
    }

    static (Transform left, Transform right) BuildCrank(Transform crank, BmxMaterials mats)
    {
        Shape(crank, "axle", Mesh.Cylinder(0.012f, 0.16f, 10), mats.Chrome, Vector3.Zero, AxisX);
        Shape(crank, "chainring", Mesh.Torus(0.085f, 0.007f, 32, 6), mats.Chrome, new Vector3(0.05f, 0f, 0f), AxisX);
        Shape(crank, "spider", Mesh.Cylinder(0.05f, 0.006f, 5), mats.Body, new Vector3(0.05f, 0f, 0f), AxisX);
        const float arm = 0.175f;
        Shape(crank, "arm_R", Mesh.Box(0.016f, arm, 0.022f), mats.Chrome, new Vector3(0.075f, -arm * 0.5f, 0f), Quaternion.Identity);
        Shape(crank, "arm_L", Mesh.Box(0.016f, arm, 0.022f), mats.Chrome, new Vector3(-0.075f, arm * 0.5f, 0f), Quaternion.Identity);
        var right = Child(crank, "pedal_R", new Vector3(0.12f, -arm, 0f));
        // Turned half round so that turning it "forward" with the crank keeps it level.
        right.LocalRotation = VectorMath.Euler(0f, 180f, 0f);
        var left = Child(crank, "pedal_L", new Vector3(-0.12f, arm, 0f));
        foreach (var p in new[] { left, right })
        {
            Shape(p, "platform", Mesh.Box(0.09f, 0.018f, 0.1f), mats.Pedal, Vector3.Zero, Quaternion.Identity);
            Shape(p, "spindle", Mesh.Cylinder(0.006f, 0.1f, 8), mats.Chrome, Vector3.Zero, AxisX);
        }
        // A chain line to the rear cog (drawn straight; it does not move).
        var cog = RearAxle - BottomBracket + new Vector3(0.05f, 0f, 0f);
        Tube(crank.Parent ?? crank, "chain_top", BottomBracket + new Vector3(0.05f, 0.085f, 0f), BottomBracket + cog + new Vector3(0f, 0.04f, 0f), 0.004f, mats.Chain);
        Tube(crank.Parent ?? crank, "chain_bottom", BottomBracket + new Vector3(0.05f, -0.085f, 0f), BottomBracket + cog + new Vector3(0f, -0.04f, 0f), 0.004f, mats.Chain);
        return (left, right);
    }

    /// <summary>A stand-in rider on the "Rider" layer until the real rider is fitted to the mount points.</summary>
    static void BuildRiderPlaceholder(Transform riderRoot, BmxMaterials mats, (Transform l, Transform r) grips, Transform pedalL, Transform pedalR)
    {
        var rider = new SceneObject("RiderPlaceholder", riderRoot);
        rider.Layer = "Rider";
        var t = rider.Transform;
        var hip = new Vector3(0f, 0.05f, -0.02f);
        var shoulder = new Vector3(0f, 0.55f, 0.30f);
        Layered(Tube(t, "torso", hip, shoulder, 0.13f, mats.Jersey));
        var head = Layered(Shape(t, "head", Mesh.Sphere(0.11f, 16, 10), mats.Skin, shoulder + new Vector3(0f, 0.2f, 0.06f), Quaternion.Identity));
        Layered(Shape(head, "helmet", Mesh.Sphere(0.125f, 16, 10), mats.Helmet, new Vector3(0f, 0.035f, -0.01f), Quaternion.Identity, new Vector3(1f, 0.85f, 1.1f)));
        // Arms and legs point at the rest poses of the grips and pedals.
        var toRoot = riderRoot.LocalPosition;
        var gl = grips.l.LocalPosition + grips.l.Parent!.LocalPosition - toRoot;
        var gr = grips.r.LocalPosition + grips.r.Parent!.LocalPosition - toRoot;
        Layered(Tube(t, "arm_L", shoulder + new Vector3(-0.17f, 0f, 0f), gl, 0.04f, mats.Jersey));
        Layered(Tube(t, "arm_R", shoulder + new Vector3(0.17f, 0f, 0f), gr, 0.04f, mats.Jersey));
        var bb = BottomBracket - toRoot;
        Layered(Tube(t, "leg_L", hip + new Vector3(-0.1f, 0f, 0f), bb + new Vector3(-0.12f, 0.12f, 0.02f), 0.06f, mats.Pants));
        Layered(Tube(t, "leg_R", hip + new Vector3(0.1f, 0f, 0f), bb + new Vector3(0.12f, -0.12f, 0.02f), 0.06f, mats.Pants));
        _ = pedalL;
        _ = pedalR;
    }

    static Transform Layered(Transform t)
    {
        t.SceneObject.Layer = "Rider";
        return t;
    }
}
