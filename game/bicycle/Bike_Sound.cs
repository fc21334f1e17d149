/// <summary>
/// The bicycle's sounds: the pedalling loop (an audio source already on the bicycle) follows
/// the speed and the pedal input, a second source plays the skid, and a hard knock against an
/// obstacle plays a crash sound through the sound manager.
/// </summary>
public sealed class Bike_Sound : Component
{
    public AudioClip? skid;
    public AudioClip? cycleSound;
    public AudioClip[] bikeCrash = Array.Empty<AudioClip>();

    /// <summary>Impact speed (m/s) above which a crash sound plays.</summary>
    public float CrashThreshold = 4f;

    /// <summary>km/h per unit of pedalling pitch.</summary>
    public float speedfactor = 20f;

    internal Bicycle_Code? linktobike;
    internal controlHub? outsideControls;
    internal AudioSource? pedalSource;
    internal AudioSource? skidSource;
    public bool isSkidingFront;
    public bool isSkidingRear;
    public bool iscyclesound;

    protected override void OnStart()
    {
        // The lookup starts on this object and falls back to the first bicycle in the scene, so
        // the component also works when it sits elsewhere. With neither found, OnFrame does
        // nothing.
        linktobike = GetComponent<Bicycle_Code>() ?? SceneObject.FindFirst<Bicycle_Code>();
        outsideControls = SceneObject.FindFirst<controlHub>();
        // Fetched before the skid source is added below; in the other order this lookup could
        // return the skid source and both sounds would share one player.
        pedalSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        pedalSource.Loop = true;
        pedalSource.PlayOnCreate = false;
        pedalSource.Clip = cycleSound;
        pedalSource.Pitch = 1f;
        pedalSource.Volume = 1f;
        skidSource = SceneObject.AddComponent<AudioSource>();
        skidSource.Loop = false;
        skidSource.PlayOnCreate = false;
        skidSource.Clip = skid;
        skidSource.Pitch = 1f;
        skidSource.Volume = 1f;
    }

    protected override void OnFrame()
    {
        var bike = linktobike;
        if (bike == null || pedalSource == null || skidSource == null)
            return;
        float speed = bike.bikeSpeed;
        float vertical = outsideControls?.Vertical ?? 0f;

        // The target is speed over speedfactor, approached by at most 0.05 a frame and held
        // between 1 and 2.5. With the default 20, a speed of 30 aims at 1.5, while anything up to
        // 20 stays at 1.
        pedalSource.Pitch = Mathf.Clamp(Mathf.MoveTowards(pedalSource.Pitch, speed / speedfactor, 0.05f), 1f, 2.5f);
        // The clamp keeps the loop audible at 0.3 when the rider coasts or the input is negative.
        pedalSource.Volume = Mathf.MoveTowards(pedalSource.Volume, Mathf.Clamp(vertical, 0.3f, 0.5f), 0.05f);
        // The flag lets Play and Stop run once per crossing of speed 1; calling Play in every
        // frame would keep restarting the loop.
        if (speed > 1f && !iscyclesound)
        {
            pedalSource.Play();
            iscyclesound = true;
        }
        else if (speed <= 1f && iscyclesound)
        {
            pedalSource.Stop();
            iscyclesound = false;
        }

        var rear = bike.coll_rearWheel;
        if (rear != null)
        {
            // The rear skid is inferred from the wheel's sideways stiffness, not from measured
            // slip.
            float stiffness = rear.SidewaysFriction.Stiffness;
            if (stiffness < 0.5f && !isSkidingRear && speed > 1f)
            {
                skidSource.Play();
                isSkidingRear = true;
            }
            else if ((stiffness >= 0.5f && isSkidingRear) || speed <= 1f)
            {
                // At a speed of 1 or less this branch runs every frame, so the flag is checked
                // before touching the source that both wheels share.
                if (isSkidingRear)
                    skidSource.Stop();
                isSkidingRear = false;
            }
        }

        var front = bike.coll_frontWheel;
        if (front != null)
        {
            float brake = front.BrakeTorque;
            if (brake >= bike.frontBrakePower - 10f && !isSkidingFront && speed > 1f)
            {
                skidSource.Play();
                isSkidingFront = true;
            }
            else if ((brake < bike.frontBrakePower && isSkidingFront) || speed <= 1f)
            {
                if (isSkidingFront)
                    skidSource.Stop();
                isSkidingFront = false;
            }
        }
    }

    protected override void OnContactEnter(Collision contact)
    {
        if (!contact.Collider.CompareTag("Obstacle"))
            return;
        float impact = contact.ImpactSpeed;
        Log.Message("CrashImpulse" + impact.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // An impact equal to the threshold stays silent, and the length test keeps the random pick
        // away from an empty array.
        if (impact > CrashThreshold && bikeCrash.Length > 0)
        {
            var clip = bikeCrash[GameRandom.Range(0, bikeCrash.Length)];
            SceneObject.FindFirst<IClipPlayer>()?.PlayClip(clip, Transform.Position, 0.75f, 5f);
        }
    }
}
