/// <summary>A positional sound on its object, played when asked (by an animation event or after a delay).</summary>
public sealed class PlaySound : Component
{
    public AudioClip? ClipName;
    public AudioSource? AS;

    protected override void OnStart()
    {
        AS = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        AS.Clip = ClipName;
        AS.PlayOnCreate = false;
        AS.Volume = 0.6f;
        AS.SpatialBlend = 1f;
    }

    public void PlaySoundClip()
    {
        if (AS != null && AS.Clip != null)
            AS.Play();
    }

    public void PlaySoundWithDelay(float delay) => Invoke(PlaySoundClip, delay);
}
