/*
 * Turns route progress, sensor results and trigger zones into motor, brake and steer values for
 * the controller on the same object. On each physics step OnPhysicsStep copies the drive's speeds,
 * NavigateAI works out an aim point and a wanted speed, and FeedInput sends the result. The rest
 * works through shared fields: Sensors sets avoidanceSteer, the something flags and
 * overtakeTarget, AttemptOvertake sets avoidOffset and aiState, Reverse holds the reverse flag,
 * and brake zones replace the top speed. These fields are read on the next step, so sensors,
 * routines and triggers don't touch the drive's steering or pedals themselves.
 */
using System.Collections;

namespace Mivo;

/// <summary>
/// The computer driver of a racer. Every physics step it aims at the progress tracker's
/// look-ahead point, shifted sideways by a slow wander (or the overtaking offset), and turns
/// the gap between the speed it wants and the speed it has into motor or brake for the
/// opponents' bicycle drive. Seven rays, ten times a second, see other racers and obstacles.
/// A racer without that drive (the player's bicycle) gets no inputs from it.
/// </summary>
public sealed partial class OpponentControl : Component
{
    public enum AiDifficulty
    {
        Custom = 0,
        Easy = 1,
        Meduim = 2,
        Hard = 3,
    }

    /// <summary>
    /// Chooses the sideways offset in NavigateAI. Both places that start AttemptOvertake first
    /// check for FollowingPath, so a racer met during an overtake becomes the new target without
    /// starting a second routine.
    /// </summary>
    public enum AiState
    {
        FollowingPath = 0,
        Overtaking = 1,
    }

    // ---- Configuration (set on the opponent template) ----
    public AiDifficulty difficulty = AiDifficulty.Meduim;
    public float accelerationSensitivity = 1f;
    public float accelerationWander = 0.1f;
    public float accelerationFluctationRate = 0.5f;
    public float brakeSensitivity = 1f;
    /// <summary>
    /// Steering per degree of error: at 0.01 a target 30 degrees to the right gives 0.3, and full
    /// lock needs 100 degrees.
    /// </summary>
    public float steerSensitivity = 0.01f;
    public float avoidanceSensitivity = 0.1f;
    public float maxWanderDistance = 3f;
    public float wanderRate = 0.1f;
    /// <summary>
    /// The share of the top speed that is left at full caution.
    /// </summary>
    public float cautionSpeed = 0.3f;
    public float overtakeStrength = 1.5f;
    public float nitroProbability = 0.5f;
    /// <summary>
    /// The angle in degrees, between racer and route or from spin, at which caution is full.
    /// </summary>
    public float cautionAngle = 45f;
    /// <summary>
    /// Scales the body's angular velocity so it can be compared with cautionAngle: at 30, a spin of
    /// 1.5 counts as 45.
    /// </summary>
    public float cautionAmount = 30f;
    public float maxOvertakeTime = 5f;
    public bool randomBehaviour = true;
    public float forwardDistance = 18f;
    public float forwardLateralDistance = 1.5f;
    public float sidewayDistance = 2.5f;
    public float angleDistance = 8f;
    public float sensorHeight;
    public float respawnTime = 10f;

    // ---- State ----
    public AiState aiState = AiState.FollowingPath;
    public Statistics? stats;
    public CarController? car_controller;
    public Motorbike_Controller? bike_controller;
    public Transform? target;
    public Transform? overtakeTarget;
    public Vector3 offsetTargetPos;
    public Vector3 steerVector;
    public float newSteer;
    public float targetAngle;
    public float avoidanceSteer;
    public float avoidOffset;
    public float randomValue;
    public float requiredSpeed;
    public float aproachingAngle;
    public float spinningAngle;
    public float cautionRequired;
    public float throttleSensitvity;
    public float throttle;
    public float stuckTimer;
    public float reverseTimer;
    public float topSpeed;
    public float currentSpeed;
    /// <summary>
    /// Used as the top speed in a brake zone and after a knockout; each zone overwrites it with its
    /// own targetSpeed.
    /// </summary>
    public float brakeSpeed = 50f;
    public float overtakeCounter;
    public bool overtakeNow;
    public bool reverse;
    public bool somethingFront;
    public bool somethingLeft;
    public bool somethingRight;
    public bool brakezone;

    /// <summary>The inputs of the last <see cref="FeedInput"/> (what the drive was sent).</summary>
    public float sentMotor, sentBrake, sentSteer;

    RigidBody? body;

    protected override void OnCreate()
    {
        stats = GetComponent<Statistics>();
        car_controller = GetComponent<CarController>();
        bike_controller = GetComponent<Motorbike_Controller>();
        body = GetComponent<RigidBody>();
        // The second coordinate of both noise lookups, so racers with different values wander
        // differently at the same moment.
        randomValue = GameRandom.Value * 100f;
    }

    protected override void OnStart()
    {
        SetDifficulty(difficulty);
        RandomizeAIBehaviour();
        InvokeRepeating(Sensors, 1f, 0.1f);
    }

    /// <summary>Applies a difficulty's presets; Custom changes nothing at all.</summary>
    public void SetDifficulty(AiDifficulty d)
    {
        if (d == AiDifficulty.Custom)
            return;
        difficulty = d;
        switch (d)
        {
            case AiDifficulty.Easy:
                accelerationSensitivity = 0.5f;
                brakeSensitivity = 0.5f;
                // The share of the throttle that may be taken away at random; Hard sets it to 0
                // for a steady throttle.
                accelerationWander = GameRandom.Range(0.5f, 0.75f);
                nitroProbability = GameRandom.Range(0f, 0.25f);
                break;
            case AiDifficulty.Meduim:
                accelerationSensitivity = 0.8f;
                brakeSensitivity = 0.8f;
                accelerationWander = GameRandom.Range(0.1f, 0.25f);
                nitroProbability = GameRandom.Range(0.25f, 0.75f);
                break;
            case AiDifficulty.Hard:
                accelerationSensitivity = 1f;
                brakeSensitivity = 1f;
                accelerationWander = 0f;
                nitroProbability = GameRandom.Range(0.5f, 1f);
                break;
        }
    }

    /// <summary>Each racer gets its own wander and throttle rhythm.</summary>
    public void RandomizeAIBehaviour()
    {
        if (!randomBehaviour)
            return;
        wanderRate = GameRandom.Range(0.01f, 0.25f);
        accelerationFluctationRate = GameRandom.Range(0.1f, 1f);
    }

    protected override void OnPhysicsStep()
    {
        if (stats == null)
            return;
        // The framework's car keeps no speed figures; only the bicycle drive reports them.
        if (bike_controller != null)
            CopyDriveSpeeds(bike_controller.currentSpeed, bike_controller.topSpeed);
        NavigateAI();
    }

    void CopyDriveSpeeds(float speed, float top)
    {
        currentSpeed = speed;
        // Lowering the top speed is all a brake zone does: NavigateAI then finds the racer too
        // fast and brakes by its normal rule. The caller has already returned when stats is null.
        topSpeed = brakezone || stats!.knockedOut ? brakeSpeed : top;
    }

    /// <summary>Aim, speed and the throttle/brake split for this step.</summary>
    public void NavigateAI()
    {
        float t = Time.GameTime;
        target = stats?.target;
        requiredSpeed = topSpeed;
        // Without a target no new inputs are sent, so the values of the last FeedInput stay in the
        // controller.
        if (!target.Exists())
            return;
        var tgt = target!;
        aproachingAngle = VectorMath.Angle(tgt.Forward, Transform.Forward);
        spinningAngle = (body != null ? body.AngularVelocity.Length() : 0f) * cautionAmount;
        // The larger of spin and heading error decides, as a share of cautionAngle held to 0 to 1.
        // With a top speed of 20, cautionSpeed 0.3 and an error of 22.5 degrees against 45,
        // caution is 0.5 and the wanted speed 20 + (6 - 20) * 0.5 = 13.
        cautionRequired = Math.Clamp(MathF.Max(spinningAngle, aproachingAngle) / cautionAngle, 0f, 1f);
        requiredSpeed = topSpeed + (topSpeed * cautionSpeed - topSpeed) * cautionRequired;

        // The wander maps noise from 0..1 to both sides of the route: with a maximum of 3, a noise
        // of 0.75 aims 1.5 to the right and 0.5 aims at the centre.
        float offset = aiState == AiState.Overtaking
            ? avoidOffset
            : maxWanderDistance * (Mathf.PerlinNoise(t * wanderRate, randomValue) * 2f - 1f);
        offsetTargetPos = tgt.Position + tgt.Right * offset;

        // Braking and accelerating have separate gains. At 0.8, being 0.5 too slow gives a
        // throttle of 0.4, and being 2 too fast gives -1.6, held to -1.
        throttleSensitvity = requiredSpeed < currentSpeed ? brakeSensitivity : accelerationSensitivity;
        throttle = Math.Clamp((requiredSpeed - currentSpeed) * throttleSensitvity, -1f, 1f);
        // With a wander of 0.2 the factor moves between 0.8 and 1, and it weakens braking as well
        // as acceleration.
        throttle *= 1f - accelerationWander + Mathf.PerlinNoise(t * accelerationFluctationRate, randomValue) * accelerationWander;

        // In the racer's own space X is right and Z forward, so the arctangent gives a signed
        // angle, positive to the right, turned into degrees by 57.29578. The sign flips when
        // rolling backwards, since the same steering then swings the nose the other way.
        steerVector = Transform.InverseTransformPoint(offsetTargetPos);
        targetAngle = MathF.Atan2(steerVector.X, steerVector.Z) * 57.29578f;
        newSteer = Math.Clamp(targetAngle * steerSensitivity, -1f, 1f) * (currentSpeed >= 0f ? 1f : -1f);

        // The same signed value goes in twice because FeedInput takes the motor from its positive
        // part and the brake from its negative part.
        FeedInput(throttle, throttle, newSteer);
    }

    /// <summary>A positive throttle becomes motor, a negative one brake; reversing backs up with mirrored steering.</summary>
    public void FeedInput(float a, float b, float s)
    {
        float motor, brake, steer;
        if (reverse)
        {
            // While reverse is set the wanted speed is ignored: full brake without motor is the
            // command for backing up.
            motor = 0f;
            brake = 1f;
            steer = -s;
        }
        else
        {
            motor = Math.Clamp(a, 0f, 1f);
            // A value of -0.4 becomes motor 0 and brake 0.4, so the two are never applied
            // together.
            brake = -Math.Clamp(b, -1f, 0f);
            steer = s;
        }
        // Side sets half the avoidance sensitivity, so at 0.1 a racer on the right adds -0.1 here,
        // a push to the left.
        steer += 2f * avoidanceSteer;
        sentMotor = motor;
        sentBrake = brake;
        sentSteer = steer;
        if (bike_controller != null)
        {
            bike_controller.motorInput = motor;
            bike_controller.brakeInput = brake;
            bike_controller.steerInput = steer;
        }
        if (car_controller != null)
        {
            car_controller.motorInput = motor;
            car_controller.brakeInput = brake;
            car_controller.steerInput = steer;
            car_controller.handbrakeInput = 0f;
        }
    }

    protected override void OnFrame() => CheckIfStuck();

    /// <summary>Standing still with something in front backs the racer up; the timer starts over at the respawn time.</summary>
    public void CheckIfStuck()
    {
        var race = RaceManager.instance;
        // Time counts as stuck only while the racer is really racing; before the start, after the
        // finish or when knocked out the timer is left alone.
        if (race == null || !race.raceStarted || stats == null || stats.finishedRace || stats.knockedOut)
            return;
        if (currentSpeed > 3f)
        {
            stuckTimer = 0f;
        }
        else
        {
            stuckTimer += Time.DeltaTime;
            // Needs 3 s at low speed and an obstacle ahead, so a racer that is slow on a clear
            // road doesn't back up. The test of reverse keeps a second routine from starting
            // during the first.
            if (stuckTimer >= 3f && !reverse && somethingFront)
                StartRoutine(Reverse());
        }
        if (stuckTimer >= respawnTime)
            stuckTimer = 0f;
    }

    /// <summary>
    /// Only times the manoeuvre; FeedInput does the backing up while the flag is set. After about 3
    /// s both flag and timer are reset for the next use.
    /// </summary>
    public IEnumerator Reverse()
    {
        reverse = true;
        while (reverse)
        {
            if (reverseTimer < 3f)
            {
                reverseTimer += Time.DeltaTime;
            }
            else
            {
                reverseTimer = 0f;
                reverse = false;
            }
            yield return null;
        }
    }

    /// <summary>Started by a racer seen straight ahead or bumped into from behind; ends after at most <see cref="maxOvertakeTime"/>.</summary>
    public IEnumerator AttemptOvertake()
    {
        aiState = AiState.Overtaking;
        overtakeNow = true;
        while (overtakeNow)
        {
            overtakeCounter += Time.DeltaTime;
            // The time limit is tested first, so a racer that can't get past gives up even while
            // its target stays close.
            if (overtakeCounter > maxOvertakeTime)
            {
                EndOvertake();
            }
            else if (overtakeTarget.Exists())
            {
                var other = overtakeTarget!;
                var p = Transform.InverseTransformPoint(other.Position);
                float side = MathF.Atan2(p.X, p.Z);
                // Passes on the opposite side: a racer to the right, or dead ahead, gives a
                // negative offset, which NavigateAI applies to the left of the route.
                avoidOffset = -overtakeStrength * (side >= 0f ? 1f : -1f);
                var to = other.Position - Transform.Position;
                float distance = PositionDifference(Transform.Position, other.Position);
                // More than 90 degrees off and over 5 away means the other racer has been passed
                // with room to spare; the 20 limit below ends the attempt in any direction.
                if (VectorMath.Angle(Transform.Forward, to) > 90f && distance > 5f)
                    EndOvertake();
                if (distance > 20f)
                    EndOvertake();
            }
            else
            {
                // The racer being passed is gone: nothing left to pass.
                EndOvertake();
            }
            yield return null;
        }
    }

    /// <summary>
    /// Clears the loop flag, so the routine ends at its next check, and zeroes the counter so the
    /// next attempt has its full time.
    /// </summary>
    void EndOvertake()
    {
        overtakeNow = false;
        aiState = AiState.FollowingPath;
        overtakeCounter = 0f;
    }

    /// <summary>
    /// Leaves at once if nitro is already burning, so a second trigger neither stacks nor prolongs
    /// it. A car burns only if the front rays were clear at the start; the bicycle drive doesn't
    /// ask.
    /// </summary>
    public IEnumerator UseNitro(float time)
    {
        if (!Enabled || (stats != null && stats.knockedOut))
            yield break;
        if (car_controller != null)
        {
            if (car_controller.usingNitro)
                yield break;
            car_controller.usingNitro = !somethingFront;
            yield return Wait.Seconds(time);
            car_controller.usingNitro = false;
        }
        if (bike_controller != null)
        {
            if (bike_controller.usingNitro)
                yield break;
            bike_controller.usingNitro = true;
            yield return Wait.Seconds(time);
            bike_controller.usingNitro = false;
        }
    }

    /// <summary>What the respawn trigger asks for: the stuck count starts over.</summary>
    public void RespawnRacer() => stuckTimer = 0f;

    public static float PositionDifference(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    protected override void OnContactEnter(Collision contact)
    {
        var root = contact.Transform.Root;
        if (root == Transform || root.SceneObject.GetComponent<Statistics>() == null)
            return;
        var to = root.Position - Transform.Position;
        // Only a racer ahead is worth overtaking; being hit from behind changes nothing.
        if (VectorMath.Angle(Transform.Forward, to) >= 90f)
            return;
        overtakeTarget = root;
        if (aiState == AiState.FollowingPath)
            StartRoutine(AttemptOvertake());
    }

    protected override void OnTriggerEnter(Collider other) => EnterTrigger(other);

    protected override void OnTriggerStay(Collider other) => StayInTrigger(other);

    protected override void OnTriggerExit(Collider other) => LeaveTrigger(other);

    /// <summary>Nitro triggers fired since the race began (for the run's figures and tests).</summary>
    internal int nitroStarts;

    internal void EnterTrigger(Collider other)
    {
        // The chance is drawn once per entry, and only for nitro triggers, so a probability of
        // 0.25 fires on about one pass in four.
        if (other.CompareTag("NitroTrigger") && GameRandom.Value <= nitroProbability)
        {
            nitroStarts++;
            StartRoutine(UseNitro(5f));
        }
        var reset = other.SceneObject.GetComponent<ResetCar>();
        // The stuck count is cleared after the trigger's own delay, not on entry.
        if (reset != null)
            Invoke(RespawnRacer, reset.TimeOut);
    }

    internal void StayInTrigger(Collider other)
    {
        var zone = other.SceneObject.GetComponent<Brakezone>();
        if (zone == null)
            return;
        // Set again on every stay call, so with overlapping zones the last one to report gives the
        // speed, and leaving one is undone by the next report of the other.
        brakezone = true;
        brakeSpeed = zone.targetSpeed;
    }

    internal void LeaveTrigger(Collider other)
    {
        if (other.SceneObject.GetComponent<Brakezone>() != null)
            brakezone = false;
    }
}
