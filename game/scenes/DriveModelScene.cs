/// <summary>
/// The test-ride park with the standalone drive model: a BMX driven by the gearbox-and-torque
/// model (arrow keys or W/S and A/D, the on-screen joystick), its speed, gear and revs on
/// screen, smoke, trails and screech when a wheel spins or slides.
/// </summary>
public static class DriveModelScene
{
    public const string Name = "DriveModel";

    [SceneBuilder(Name)]
    public static void Build()
    {
        TestRideScene.BuildParkOnly();
        var model = SpawnModel(TestRideScene.Spawn + new Vector3(0f, 0.1f, 0f), Quaternion.Identity);

        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObject.Transform.Position = TestRideScene.Spawn + new Vector3(0f, 2f, -6f);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 800f;
        var chase = camObject.AddComponent<PlayerCamera>();
        chase.target = model.Transform;
        chase.distance = 4.2f;
        chase.height = 1.5f;
        var manager = new SceneObject("CameraManager").AddComponent<CameraManager>();
        manager.playerCamera = cam;
        manager.cameraList.Add(cam);
        manager.ActivatePlayerCamera();

        var canvas = UI.CreateCanvas("HUD");
        var readout = UI.CreateText(canvas.Transform, "Readout", "", 34f, Anchor.TopLeft, new Vector2(30f, 24f), new Vector2(700f, 56f), TextAnchor.MiddleLeft);
        readout.WithOutline(2f, Color.Black);
        var help = UI.CreateText(canvas.Transform, "Help", "驾驶模型：方向键或 W/S A/D 驾驶，向后 刹车/倒车   Esc 返回", 20f,
            Anchor.TopLeft, new Vector2(30f, 80f), new Vector2(900f, 32f), TextAnchor.MiddleLeft);
        help.WithOutline(1.5f, Color.Black);
        canvas.SceneObject.AddComponent<DriveModelReadout>().bike = model.GetComponent<BikeController>();
        BackToStart.Add(canvas.Transform, Anchor.TopRight, new Vector2(-24f, 24f));

        TouchControls.Clear();
        TouchControls.Add(new TouchJoystick { Name = TouchControls.RigNames.Joystick, Anchor = Anchor.BottomLeft, Center = new(190, 540), Radius = 120 });
        TouchControls.Visible = true;
        TouchControlsView.Create();
    }

    /// <summary>A BMX (frame, wheels, rider figure) driven by the drive model instead of the bicycle body.</summary>
    public static SceneObject SpawnModel(Vector3 position, Quaternion rotation)
    {
        var template = BmxBuilder.Build(BikeGeometry.Bmx, playerBody: false);
        template.Name = "DriveModelBike";
        var front = template.Transform.FindDeep("coll_front_wheel")!.SceneObject.GetComponent<WheelCollider>()!;
        var rear = template.Transform.FindDeep("coll_rear_wheel")!.SceneObject.GetComponent<WheelCollider>()!;
        var bike = template.AddComponent<BikeController>();
        bike.m_WheelColliders = new WheelCollider?[] { front, rear };
        bike.m_WheelMeshes = new SceneObject?[] { template.Transform.FindDeep("front_wheel")?.SceneObject, template.Transform.FindDeep("rear_wheel")?.SceneObject };
        bike.m_WheelEffects = new WheelEffects?[] { front.SceneObject.AddComponent<WheelEffects>(), rear.SceneObject.AddComponent<WheelEffects>() };
        bike.m_CentreOfMassOffset = new Vector3(0f, -0.6f, 0f);
        bike.m_MaximumSteerAngle = 9f;
        bike.m_SteerHelper = 0.6f;
        bike.m_TractionControl = 0.5f;
        bike.m_FullTorqueOverAllWheels = 320f;
        bike.m_ReverseTorque = 90f;
        bike.m_Downforce = 100f;
        bike.m_SpeedType = SpeedType.KPH;
        bike.m_Topspeed = 40f;
        bike.m_SlipLimit = 0.35f;
        bike.m_BrakeTorque = 600f;
        // The model has no lean of its own (no rider shifting his weight): the body is held upright.
        template.GetComponent<RigidBody>()!.Constraints = RigidBodyConstraints.FreezeRotationZ;
        template.AddComponent<BikeUserControl>();
        var o = SceneObject.Instantiate(template, position, rotation);
        o.Name = "DriveModelBike";
        o.Tag = "Player";
        return o;
    }
}
