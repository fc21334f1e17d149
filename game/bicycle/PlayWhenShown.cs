/// <summary>Starts the object's sound from the top each time the object is shown (the boost's roar).</summary>
public sealed class PlayWhenShown : Component
{
    protected override void OnEnable() => GetComponent<AudioSource>()?.Play();

    protected override void OnDisable() => GetComponent<AudioSource>()?.Stop();
}
