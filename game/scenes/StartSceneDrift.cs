/// <summary>Slowly swings the start camera so the view feels alive.</summary>
public sealed class StartSceneDrift : Component
{
    Vector3 basePosition;

    protected override void OnStart() => basePosition = Transform.Position;

    protected override void OnFrame()
    {
        float t = Time.GameTime;
        Transform.Position = basePosition + new Vector3(MathF.Sin(t * 0.15f) * 2.5f, MathF.Sin(t * 0.23f) * 0.3f, 0f);
        Transform.LookAt(new Vector3(0f, 1.5f, 6f));
    }
}
