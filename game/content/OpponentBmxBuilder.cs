using Mivo;

/// <summary>
/// The computer riders' bicycles, "OpponentVehicles/" + name: the BMX frame, wheels and crank
/// on the opponents' drive (<see cref="Motorbike_Controller"/>), each with its own frame colour,
/// a rider in its own jersey riding through <see cref="MvBikerLogic"/> and a crank through
/// <see cref="MvPedal_Control"/>, and the race parts: statistics, progress tracker and driver.
/// The visible bicycle and rider hang under one "chassis" object, which the drive leans.
/// </summary>
public static class OpponentBmxBuilder
{
    public const string Folder = "OpponentVehicles/";

    /// <summary>One rival's look and a touch of its own character.</summary>
    public sealed record Rival(string Name, string Title, Color Frame, Color Rim, Color Jersey, Color Band, Color Trim,
        Color Helmet, float TopSpeed);

    public static readonly Rival[] Rivals =
    [
        new("BMX_Viper", "毒蛇", Color.FromHex("#2f9e44"), Color.FromHex("#1b1d21"), Color.FromHex("#2b8a3e"), Color.FromHex("#f8f9fa"), Color.FromHex("#111315"), Color.FromHex("#51cf66"), 34f),
        new("BMX_Comet", "彗星", Color.FromHex("#1c7ed6"), Color.FromHex("#e9ecef"), Color.FromHex("#1864ab"), Color.FromHex("#ffd43b"), Color.FromHex("#f8f9fa"), Color.FromHex("#f8f9fa"), 34.4f),
        new("BMX_Blaze", "烈焰", Color.FromHex("#f76707"), Color.FromHex("#212529"), Color.FromHex("#e8590c"), Color.FromHex("#212529"), Color.FromHex("#fff3bf"), Color.FromHex("#ffa94d"), 33.6f),
        new("BMX_Shadow", "暗影", Color.FromHex("#343a40"), Color.FromHex("#fcc419"), Color.FromHex("#212529"), Color.FromHex("#fcc419"), Color.FromHex("#868e96"), Color.FromHex("#495057"), 34.8f),
        new("BMX_Orchid", "紫兰", Color.FromHex("#9c36b5"), Color.FromHex("#dee2e6"), Color.FromHex("#862e9c"), Color.FromHex("#f8f9fa"), Color.FromHex("#e599f7"), Color.FromHex("#f3d9fa"), 34.2f),
    ];

    // ---- Ride configuration ----
    public const float Mass = 90f;
    public static readonly Vector3 Inertia = new(22f, 18f, 22f);
    public static readonly Vector3 CentreOfMass = new(0f, -0.25f, 0f);

    /// <summary>Registers every rival template (idempotent).</summary>
    public static void Register()
    {
        foreach (var r in Rivals)
        {
            var rival = r;
            Resources.RegisterTemplate(Folder + rival.Name, () => Build(rival));
        }
    }

    /// <summary>The templates the race manager spawns opponents from.</summary>
    public static List<SceneObject> Templates()
    {
        Register();
        var list = new List<SceneObject>();
        foreach (var r in Rivals)
        {
            var t = Resources.LoadTemplate(Folder + r.Name);
            if (t != null)
                list.Add(t);
        }
        return list;
    }

    public static SceneObject Build(Rival rival)
    {
        var root = BmxBuilder.Build(BikeGeometry.Bmx, playerBody: false);
        root.Name = rival.Name;
        var t = root.Transform;
        var look = root.GetComponent<BikeMaterials>();
        if (look?.bodyMaterial != null)
            look.bodyMaterial.MainTexture = BikeLooks.Paint(rival.Frame, "Paint " + rival.Name);
        if (look?.rimMaterial != null)
            look.rimMaterial.Color = rival.Rim;

        var body = root.GetComponent<RigidBody>()!;
        body.Mass = Mass;
        body.InertiaTensor = Inertia;

        BuildRider(root, rival);

        // The drive's stiff springs never let the axles reach the ground, and every collider near
        // the track costs contact tests each step: the axle bump stops go.
        foreach (var stop in new[] { "front_stop", "rear_stop" })
            SceneObject.DestroyImmediate(t.FindDeep(stop)?.SceneObject);

        // Everything seen leans together about the tyres' contact line.
        var chassis = new SceneObject("chassis", t);
        chassis.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        foreach (var name in new[] { "frame", "seat", "rear_swing_arm", "handlebar", "bicycle_pedals", "rider_root", "chain_top", "chain_bottom", "front_wheel", "rear_wheel" })
            t.FindDeep(name)?.SetParent(chassis.Transform, worldPositionStays: true);

        var frontCollider = t.FindDeep("coll_front_wheel")!.SceneObject.GetComponent<WheelCollider>()!;
        var rearCollider = t.FindDeep("coll_rear_wheel")!.SceneObject.GetComponent<WheelCollider>()!;
        frontCollider.SceneObject.AddComponent<Wheels>();
        rearCollider.SceneObject.AddComponent<Wheels>();
        t.FindDeep("handlebar")!.SceneObject.AddComponent<HandlebarSteer>().wheel = frontCollider;

        var drive = root.AddComponent<Motorbike_Controller>();
        drive._speedUnit = Motorbike_Controller.SpeedUnit.KPH;
        drive.frontWheelTransform = t.FindDeep("front_wheel");
        drive.rearWheelTransform = t.FindDeep("rear_wheel");
        drive.frontWheelCollider = frontCollider;
        drive.rearWheelCollider = rearCollider;
        drive.topSpeed = rival.TopSpeed;
        drive.engineTorque = 120f;
        drive.brakeTorque = 200f;
        drive.boost = 30f;
        drive.brakeForce = 420f;
        drive.maxSteerAngle = 30f;
        drive.centerOfMass = CentreOfMass;
        drive.downforce = 12f;
        drive.leanAmount = 40f;
        drive.maxLeanAngle = 32f;
        drive.leanDamping = 5f;
        drive.chassis = chassis;
        drive.enableNitro = true;
        drive.enableSlipstream = true;
        drive.nitroAddedSpeed = 8f;
        drive.nitroStrength = 2f;
        drive.slipstreamStrength = 0.6f;
        drive.crashSounds.AddRange(AudioClips.GetAll(AudioClips.Impacts));
        drive.engineSound = AudioClips.Get(AudioClips.FreewheelHum);
        drive.nitroSound = AudioClips.Get(AudioClips.Nitro);
        drive.engineAudioSource = root.AddComponent<AudioSource>();
        var nitroSource = new SceneObject("nitro_sound", t);
        drive.nitroAudioSource = nitroSource.AddComponent<AudioSource>();
        drive.nitroGroup = NitroTrail(chassis.Transform);

        var crank = t.FindDeep("bicycle_pedals")!;
        var pedals = crank.SceneObject.AddComponent<MvPedal_Control>();
        pedals.pedalLeft = t.FindDeep("pedal_L")?.SceneObject;
        pedals.pedalRight = t.FindDeep("pedal_R")?.SceneObject;
        pedals.veloMan = t.FindDeep("rider_root");
        pedals.stuntBike = t;

        var stats = root.AddComponent<Statistics>();
        stats.racerDetails.vehicleName = rival.Title;
        var tracker = root.AddComponent<ProgressTracker>();
        // Nearer than the default 20 m: the park's berms are tight, and a far aim point cuts them.
        tracker.lookAheadForTargetOffset = 7f;
        tracker.lookAheadForTargetFactor = 0.15f;
        tracker.lookAheadForSpeedOffset = 9f;
        tracker.lookAheadForSpeedFactor = 0.6f;

        var driver = root.AddComponent<OpponentControl>();
        driver.steerSensitivity = 0.012f;
        driver.maxWanderDistance = 1.2f;
        driver.cautionAngle = 100f;
        driver.cautionSpeed = 0.55f;
        driver.cautionAmount = 15f;
        driver.overtakeStrength = 1.5f;
        driver.forwardDistance = 9f;
        driver.forwardLateralDistance = 0.5f;
        driver.sidewayDistance = 1.3f;
        driver.angleDistance = 3.5f;
        driver.sensorHeight = 0.45f;
        return root;
    }

    static void BuildRider(SceneObject bike, Rival rival)
    {
        var mounts = RiderBuilder.FindBmxMounts(bike, out var riderRoot);
        if (mounts == null)
            return;
        var parts = RiderBuilder.BuildRig(bike, mounts, riderRoot);
        var dress = RiderBuilder.Dress(parts, rival.Helmet);
        dress.Outfit.Textures = [RiderLook.Jersey("Outfit " + rival.Name, rival.Jersey, rival.Band, rival.Trim)];
        dress.Outfit.isRandom = false;
        dress.Outfit.index = -1;
        // The player's first-person view hides the "Rider" layer; a rival stays visible in it.
        SetLayer(parts.Rider.Transform, "Default");
        var logic = parts.Rider.AddComponent<MvBikerLogic>();
        logic.camPoint = parts.LookPoint;
        logic.distanceToPoi = 15f;
        logic.IK_leftHandTarget = parts.LeftHandTarget;
        logic.IK_rightHandTarget = parts.RightHandTarget;
        logic.IK_leftLegTarget = parts.LeftFootTarget;
        logic.IK_rightLegTarget = parts.RightFootTarget;
        logic.fakeCharPhysJoint = parts.FakeJoint;
        logic.bikeRideOn = bike;
    }

    static void SetLayer(Transform t, string layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var c in t.Children)
            SetLayer(c, layer);
    }

    /// <summary>A pale streak off the rear wheel while nitro burns (the drive emits its particles one by one).</summary>
    static SceneObject NitroTrail(Transform chassis)
    {
        var group = new SceneObject("nitro", chassis);
        group.Transform.LocalPosition = new Vector3(0f, 0.35f, -0.55f);
        var streak = new SceneObject("streak", group.Transform);
        var e = streak.AddComponent<ParticleEmitter>();
        e.ApplyPreset(ParticlePreset.Smoke);
        e.Rate = 0f;
        e.StartSize = 0.12f;
        e.EndSize = 0.5f;
        e.Lifetime = 0.6f;
        e.MaxParticles = 60;
        e.StartColor = new Color(0.75f, 0.9f, 1f, 0.6f);
        e.EndColor = new Color(0.75f, 0.9f, 1f, 0f);
        return group;
    }
}
