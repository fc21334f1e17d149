/*
 * Measures the boost component of the BMX: how long a full bar burns and refills, which presses
 * start a boost, and how its push depends on wheel contact. The first tests build a bicycle in the
 * park, fetch its CarBoost through BoostOn and step frames by hand, so durations are counted in
 * frame times. The push test uses plain carts from Cart instead and sets the boosting flag
 * directly. Input and Time.TimeScale are shared state, so tests that hold a key, place a pointer
 * or stop time undo it themselves.
 */
using Crankset.Game.Tests.Bicycle;

namespace Crankset.Game.Tests.Extras;

/// <summary>The boost on the real BMX in the test-ride park, driven by "Fire1" as a player presses it.</summary>
public sealed class BoostTests : EngineTest
{
    /// <summary>
    /// The optional slider runs to 4 while barfillamount is full at 1, so a full HUD bar is checked
    /// against its MaxValue and not against the fill itself.
    /// </summary>
    static CarBoost BoostOn(BikeRig rig, bool withHudBar)
    {
        var boost = rig.bike.GetComponent<CarBoost>()!;
        if (withHudBar)
        {
            var canvas = UI.CreateCanvas("HUD");
            boost.bar = UI.CreateSlider(canvas.Transform, "Nitro Slider", 0f, 4f, 4f, Anchor.Center, Vector2.Zero, new Vector2(100, 10));
        }
        return boost;
    }

    /// <summary>
    /// Steps one frame straight after the press so the boost component gets an update in which the
    /// key counts as pressed. Callers that time the boost must count that frame.
    /// </summary>
    static void TapFire1()
    {
        Input.PressKey(KeyCode.LeftControl);
        Engine.Frame(1f / 60f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_burns_the_full_bar_for_1_95_s_and_it_refills_in_4_9_s(bool withHudBar)
    {
        var rig = BikeRig.InPark();
        var boost = BoostOn(rig, withHudBar);
        Engine.Frame(1f / 60f);
        Assert.Equal(1f, boost.barfillamount, 3);
        Assert.False(boost.boosting);

        TapFire1();
        Assert.True(boost.boosting);
        Assert.True(boost.flames!.ActiveSelf && boost.audioObj!.ActiveSelf, "flames and roar while boosting");
        // Starts at one frame, not zero, because TapFire1 has already stepped the frame in which
        // the boost began. The allowed error of 0.04 s is a little over two frames of 1/60 s.
        float burn = 1f / 60f;
        while (boost.boosting && burn < 5f)
        {
            Engine.Frame(1f / 60f);
            burn += 1f / 60f;
        }
        Assert.InRange(burn, 1.95f - 0.04f, 1.95f + 0.04f);
        Assert.False(boost.flames!.ActiveSelf || boost.audioObj!.ActiveSelf);

        float refill = 0f;
        // Stops just short of 1 so rounding in the summed fill can't keep the loop going; the 10 s
        // limit ends it if the bar never refills.
        while (boost.barfillamount < 0.9999f && refill < 10f)
        {
            Engine.Frame(1f / 60f);
            refill += 1f / 60f;
        }
        Assert.InRange(refill, 4.9f - 0.1f, 4.9f + 0.05f);
        // A further second shows that the fill stays at 1 once full and doesn't run past it.
        Engine.RunSeconds(1f);
        Assert.Equal(1f, boost.barfillamount, 4);
        if (withHudBar)
            Assert.Equal(boost.bar!.MaxValue, boost.bar.Value);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_bar_at_exactly_0_025_neither_starts_nor_stops_a_boost(bool alreadyBoosting, bool boostingAfter)
    {
        var rig = BikeRig.InPark();
        var boost = BoostOn(rig, withHudBar: false);
        Engine.Frame(1f / 60f);
        // With time stopped, the frame can neither burn nor refill the bar, so the fill stays
        // exactly on the limit while the component decides. Any drift would turn this into a test
        // of a value just above or below it.
        Time.TimeScale = 0f;
        boost.barfillamount = CarBoost.MinimumFill;
        boost.boosting = alreadyBoosting;
        // The key is held only when no boost is running, to try to start one. In the other case it
        // stays up, and the question is whether the limit alone ends the boost.
        Input.SetKey(KeyCode.LeftControl, !alreadyBoosting);
        Engine.Frame(1f / 60f);
        Input.SetKey(KeyCode.LeftControl, false);
        // Restored before the assertions, so a failing one can't leave time stopped for later
        // tests.
        Time.TimeScale = 1f;
        Assert.Equal(boostingAfter, boost.boosting);
        Assert.Equal(CarBoost.MinimumFill, boost.barfillamount);
    }

    [Theory]
    [InlineData("empty", true)]
    [InlineData("hud", false)]
    [InlineData("boost", true)]
    public void A_mouse_press_boosts_on_the_world_and_on_the_boost_button_but_not_on_the_hud(string where, bool boosts)
    {
        var rig = BikeRig.InPark();
        var boost = BoostOn(rig, withHudBar: false);
        var canvas = UI.CreateCanvas("HUD");
        var pause = UI.CreateButton(canvas.Transform, "PauseButton", "暂停", Anchor.TopLeft, new Vector2(20, 20), new Vector2(100, 60));
        Engine.Frame(1f / 60f);
        var boostControl = TouchControls.Find(CarBoost.BoostButton)!;
        // The "empty" case falls to the last arm, the middle of the screen, away from the pause
        // button in the top left corner.
        var at = where switch
        {
            "hud" => pause.RectTransform.ScreenRect.Center,
            "boost" => boostControl.ScreenCenter,
            _ => new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f),
        };
        Input.SetPointer(at, true);
        Engine.Frame(1f / 60f);
        Engine.Frame(1f / 60f);
        // The boost is judged a frame after the release, so in the true cases it has to outlast
        // the press that started it.
        Input.SetPointer(at, false);
        Engine.Frame(1f / 60f);
        Input.ClearPointer();
        Assert.Equal(boosts, boost.boosting);
    }

    [Fact]
    public void A_computer_driven_vehicle_never_starts_a_boost()
    {
        var rig = BikeRig.InPark();
        var boost = BoostOn(rig, withHudBar: false);
        // Set before the tap, so the press meets a vehicle already marked as computer-driven; the
        // extra frame would catch a boost that began one frame late.
        boost.isAI = true;
        TapFire1();
        Engine.Frame(1f / 60f);
        Assert.False(boost.boosting);
    }

    /// <summary>A bare two-wheeled body on a flat floor: one wheel can be lifted clear of the ground.</summary>
    static (RigidBody body, CarBoost boost, WheelCollider rear) Cart(float x, bool frontUp)
    {
        // The x position sets the carts apart so they can't touch, and also gives each one its own
        // name.
        var cart = new SceneObject("Cart" + x);
        cart.Transform.Position = new Vector3(x, 0.6f, 0f);
        var body = cart.AddComponent<RigidBody>();
        body.Mass = 100f;
        body.InertiaTensor = new Vector3(50f, 50f, 50f);
        // Frictionless skids: a lifted wheel's end rests on one without dragging.
        var skid = cart.AddComponent<BoxCollider>();
        skid.Size = new Vector3(0.3f, 0.1f, 1f);
        skid.Material = new PhysicsMaterial("ice", 0f);
        WheelCollider Wheel(string name, float z, float height)
        {
            var w = new SceneObject(name, cart.Transform);
            // Height is relative to the cart, so raising a wheel changes its ground contact
            // without changing the cart's mass or inertia settings.
            w.Transform.LocalPosition = new Vector3(0f, height, z);
            return w.AddComponent<WheelCollider>();
        }
        var rear = Wheel("rear", -0.5f, 0f);
        Wheel("front", 0.5f, frontUp ? 5f : 0f);
        var boost = cart.AddComponent<CarBoost>();
        // Key presses don't start a boost on an AI vehicle, so these carts push only when the test
        // sets boosting itself.
        boost.isAI = true;
        boost.boostPower = 40f;
        return (body, boost, rear);
    }

    [Fact]
    public void One_wheel_in_the_air_pushes_half_as_hard_as_both_down()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var ground = floor.AddComponent<BoxCollider>();
        ground.Size = new Vector3(60f, 1f, 60f);
        ground.Material = new PhysicsMaterial("ice", 0f);
        var both = Cart(-10f, frontUp: false);
        var one = Cart(10f, frontUp: true);
        // This cart never boosts. Its change in speed over the same steps is subtracted from the
        // other two, leaving only what the boost added.
        var idle = Cart(0f, frontUp: false);
        Engine.RunSeconds(1f);
        Assert.True(one.rear.IsGrounded && both.rear.IsGrounded);
        // Speeds are read after the carts have had a second to settle, so the drop onto the wheels
        // isn't counted as gain.
        float z0Both = both.body.Velocity.Z, z0One = one.body.Velocity.Z, z0Idle = idle.body.Velocity.Z;
        both.boost.boosting = one.boost.boosting = true;
        for (int k = 0; k < 10; k++)
            Engine.Frame(Time.FixedDeltaTime);
        float gainBoth = both.body.Velocity.Z - z0Both - (idle.body.Velocity.Z - z0Idle);
        float gainOne = one.body.Velocity.Z - z0One - (idle.body.Velocity.Z - z0Idle);
        // A clear gain is required first, because a ratio of two tiny speeds would prove nothing.
        // If both wheels gained 2 m/s, the lifted cart must gain between 0.9 and 1.1.
        Assert.True(gainBoth > 1f, $"both wheels gained {gainBoth} m/s");
        Assert.InRange(gainOne / gainBoth, 0.45f, 0.55f);
    }
}
