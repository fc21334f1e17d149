/// <summary>
/// The rider's keyed poses, described as body targets on the bicycle and solved into bone
/// rotations: riding seated, standing on the pedals and hanging back (the pedalling blend),
/// leaning into a turn, pedalling backwards, a foot on the ground, and the stunt moves.
/// </summary>
public static class RiderPoses
{
    /// <summary>Keys per crank turn of the pedalling cycles.</summary>
    public const int CycleKeys = 16;

    /// <summary>Length of one crank turn in the cycle clips at playback speed 1.</summary>
    public const float CycleLength = 0.9f;

    // Ankle above and behind the pedal spindle, with the ball of the foot on the pedal.
    public static readonly Vector3 AnkleOverPedal = new(0f, 0.085f, -0.06f);

    // Wrist behind the grip centre so that the palm closes around the bar.
    public static readonly Vector3 WristBehindGrip = new(0f, 0.02f, -0.07f);

    /// <summary>Handlebar angle the full-lean poses are keyed for.</summary>
    public const float LeanSteerAngle = 15f;

    /// <summary>Riding: along = −1 hanging back, 0 seated, 1 standing; lean −1 left .. 1 right; phi the crank angle.</summary>
    public static RiderPoseTargets Ride(in RiderMounts m, float along, float lean, float phi)
    {
        RiderPoseTargets p = default;
        // Seated, standing and hanging back, blended piecewise along the pedalling parameter.
        var seatedHip = m.Seat + new Vector3(0f, 0.11f, 0.03f);
        var standHip = new Vector3(0f, m.Seat.Y + 0.17f, m.Seat.Z + 0.22f);
        var backHip = m.Seat + new Vector3(0f, 0.1f, 0.03f);
        if (along >= 0f)
        {
            p.Hip = Vector3.Lerp(seatedHip, standHip, along);
            p.PelvisPitch = Mathf.Lerp(18f, 30f, along);
            p.SpinePitch = Mathf.Lerp(22f, 32f, along);
            p.NeckPitch = Mathf.Lerp(-26f, -44f, along);
        }
        else
        {
            float b = -along;
            p.Hip = Vector3.Lerp(seatedHip, backHip, b);
            p.PelvisPitch = Mathf.Lerp(18f, 6f, b);
            p.SpinePitch = Mathf.Lerp(22f, 40f, b);
            p.NeckPitch = Mathf.Lerp(-26f, -22f, b);
        }
        // Out of the saddle the body rocks over the pushing leg.
        float standing = Math.Max(0f, along);
        p.Hip.Y += standing * 0.025f * MathF.Cos(2f * phi);
        p.BodyRoll = standing * 4f * MathF.Sin(phi);

        // Into a turn: the body tips to the inside and the shoulders turn with the bars, which
        // at full lean stand at the steering angle of a quick corner.
        p.BodyRoll += -lean * 6f;
        p.SpineRoll = -lean * 5f;
        p.SpineYaw = lean * 18f;
        p.Hip.X += lean * 0.02f;
        p.HeadYaw = lean * 8f;
        p.KneeSpread = 0.12f + Math.Abs(lean) * 0.2f;

        float steer = lean * LeanSteerAngle;
        p.LeftHand = m.SteeredGrip(m.LeftGrip, steer) + VectorMath.AngleAxis(steer, Vector3.UnitY) * WristBehindGrip;
        p.RightHand = m.SteeredGrip(m.RightGrip, steer) + VectorMath.AngleAxis(steer, Vector3.UnitY) * WristBehindGrip;
        p.LeftFoot = m.Pedal(false, phi) + AnkleOverPedal;
        p.RightFoot = m.Pedal(true, phi) + AnkleOverPedal;
        p.FootPitch = 8f * MathF.Sin(phi);
        return p;
    }

    /// <summary>Stopped with the right foot on the ground beside the bicycle, the left on its pedal.</summary>
    public static RiderPoseTargets FootDown(in RiderMounts m)
    {
        var p = Ride(m, 0f, 0f, MathF.PI * 1.4f);
        p.Hip += new Vector3(0.05f, -0.02f, 0f);
        p.BodyRoll = -6f;
        p.SpinePitch -= 6f;
        p.RightFoot = new Vector3(m.RightGrip.X + 0.08f, m.GroundY + 0.09f, m.CrankAxle.Z + 0.05f);
        p.FootPitch = 0f;
        p.KneeSpread = 0.6f;
        return p;
    }

    /// <summary>A named stunt moment: the base seated pose changed by the move.</summary>
    public static RiderPoseTargets Stunt(in RiderMounts m, string move)
    {
        var p = Ride(m, 0.2f, 0f, MathF.PI * 0.5f);
        switch (move)
        {
            case "crouch":
                p.Hip += new Vector3(0f, -0.1f, -0.02f);
                p.SpinePitch += 18f;
                p.NeckPitch -= 10f;
                break;
            case "spring":
                p = Ride(m, 1f, 0f, MathF.PI * 0.5f);
                p.Hip += new Vector3(0f, 0.06f, -0.04f);
                p.PelvisPitch -= 14f;
                p.SpinePitch -= 14f;
                break;
            case "tuck":
                p.Hip += new Vector3(0f, -0.04f, 0.02f);
                p.PelvisPitch += 8f;
                p.SpinePitch += 22f;
                p.NeckPitch = -10f;
                p.KneeSpread = 0.55f;
                break;
            case "hangBack":
                // Arms long, hips back over the rear wheel, chin up.
                p = Ride(m, -1f, 0f, MathF.PI * 0.5f);
                p.Hip += new Vector3(0f, -0.03f, -0.07f);
                p.SpinePitch = 30f;
                p.NeckPitch = -36f;
                break;
            case "throwBack":
                p.Hip += new Vector3(0f, 0.06f, -0.06f);
                p.PelvisPitch = -4f;
                p.SpinePitch = 6f;
                p.NeckPitch = -55f;
                break;
            case "flipTuck":
                p.Hip += new Vector3(0f, -0.08f, 0.02f);
                p.PelvisPitch = 32f;
                p.SpinePitch = 46f;
                p.NeckPitch = 18f;
                p.KneeSpread = 0.6f;
                break;
            case "open":
                p.SpinePitch = 12f;
                p.NeckPitch = -30f;
                break;
            case "twist":
                p = Ride(m, 0.8f, 0f, MathF.PI * 0.5f);
                p.BodyYaw = 14f;
                p.SpineYaw = 34f;
                p.HeadYaw = 55f;
                p.BodyRoll = -6f;
                break;
        }
        return p;
    }
}
