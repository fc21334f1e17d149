/// <summary>
/// Drives a lift platform: it waits at the bottom, rises by <see cref="rise"/> metres, waits at
/// the top and comes back down, for ever. Whatever rides on it as its child goes along.
/// </summary>
public sealed class LiftMover : Component
{
    public float rise = 4f;
    public float speed = 1f;
    public float wait = 3f;

    float height;
    float waited;
    int direction = 1;
    Vector3 bottom;

    /// <summary>Metres above the bottom stop.</summary>
    public float Height => height;

    protected override void OnStart() => bottom = Transform.LocalPosition;

    protected override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        if (waited < wait)
        {
            waited += dt;
            return;
        }
        height += direction * speed * dt;
        if (height >= rise || height <= 0f)
        {
            height = Math.Clamp(height, 0f, rise);
            direction = -direction;
            waited = 0f;
        }
        Transform.LocalPosition = bottom + new Vector3(0f, height, 0f);
    }
}
