using Mivo;

/// <summary>The drive's extra pushes (slipstream, nitro) and the sound of a hard knock.</summary>
public sealed partial class Motorbike_Controller
{
    /// <summary>Close behind another racer at speed, the air pulls the bicycle along.</summary>
    void Slipstream()
    {
        // The pull needs speed and pedalling; without them the ray would find nothing to use.
        if (currentSpeed <= 40f || motorInput <= 0f)
            return;
        var p = Transform.Position;
        var origin = new Vector3(p.X, p.Y + slipstreamRayHeight, p.Z);
        if (!Physics.Raycast(origin, Transform.Forward, out var hit, slipstreamRayLength, ignoreBody: rigid))
            return;
        if (hit.SceneObject.Layer == "IgnoreCollision" || hit.Root.SceneObject.GetComponent<Statistics>() == null)
            return;
        rigid!.AddForce(Transform.Forward * slipstreamStrength, ForceMode.Acceleration);
    }

    /// <summary>Burns nitro while asked and pedalling and some is left; refills when not asked.</summary>
    void RunNitro(float dt)
    {
        float blend = 2f * dt;
        if (usingNitro && nitroCapacity > 0f && motorInput > 0f)
        {
            topSpeed = nitroTopSpeed;
            // Capacity runs from 0 to 1, so at the default rate of 0.25 a full tank burns for four
            // seconds.
            nitroCapacity = Mathf.MoveTowards(nitroCapacity, 0f, nitroDepletionRate * dt);
            rigid!.AddForce(Transform.Forward * nitroStrength, ForceMode.Acceleration);
            if (nitroAudioSource != null)
            {
                if (!nitroAudioSource.IsPlaying)
                    nitroAudioSource.Play();
                nitroAudioSource.Volume = Mathf.Lerp(nitroAudioSource.Volume, 1f, blend);
                nitroAudioSource.Pitch = Mathf.Lerp(nitroAudioSource.Pitch, 1.5f, blend);
            }
            foreach (var emitter in nitroEmitters)
                emitter.Burst(1);
            return;
        }
        if (nitroAudioSource != null)
        {
            nitroAudioSource.Volume = Mathf.Lerp(nitroAudioSource.Volume, 0f, blend);
            nitroAudioSource.Pitch = Mathf.Lerp(nitroAudioSource.Pitch, 1f, blend);
        }
        topSpeed = topspeedCache;
        // Asking for nitro blocks the refill even when none burns, for example with an empty tank.
        // At the default 0.1, refilling from empty takes ten seconds.
        if (!usingNitro && nitroRegenerationRate > 0f)
            nitroCapacity = Mathf.MoveTowards(nitroCapacity, 1f, nitroRegenerationRate * dt);
    }

    protected override void OnContactEnter(Collision contact)
    {
        if (contact.ImpactSpeed < 5f)
            return;
        var sounds = SoundManager.instance;
        if (sounds == null || crashSounds.Count == 0)
            return;
        // Loudness follows the bicycle's own speed, not the impact: 5 or less gives 0, 52.5 gives
        // 0.5 and 100 gives 1.
        float v = Mathf.Clamp01(Mathf.InverseLerp(5f, 100f, currentSpeed));
        for (int i = 0; i < contact.ContactCount; i++)
        {
            var clip = crashSounds[GameRandom.Range(0, crashSounds.Count)];
            sounds.PlayClip(clip, contact.GetContact(i).Point, v, 1f);
        }
    }
}
