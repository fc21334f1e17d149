/// <summary>Bursts of fireworks over the finish while the object is shown (a podium finish).</summary>
public sealed class FireworksShow : Component
{
    public float interval = 0.45f;
    public float spread = 10f;

    ParticleEmitter[] emitters = Array.Empty<ParticleEmitter>();
    float next;
    int turn;

    protected override void OnStart() => emitters = GetComponentsInChildren<ParticleEmitter>();

    protected override void OnFrame()
    {
        // next starts at 0, so the first frame with emitters bursts at once. Resetting to interval
        // instead of adding it drops any overshoot, so a slow frame gives one burst, not several.
        next -= Time.DeltaTime;
        if (next > 0f || emitters.Length == 0)
            return;
        next = interval;
        // Takes the emitters in turn: with three, 0, 1, 2, then 0 again.
        var e = emitters[turn++ % emitters.Length];
        e.Transform.LocalPosition = new Vector3(GameRandom.Range(-spread, spread), GameRandom.Range(0f, 6f), GameRandom.Range(-spread * 0.5f, spread * 0.5f));
        e.Burst(60);
    }
}
