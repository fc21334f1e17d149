/// <summary>
/// Trails a target by about 2 s: a 2 s move toward the target that restarts from where the
/// follower is whenever the target has moved.
/// </summary>
public sealed class Follow : Component
{
    const float TweenTime = 2f;

    public Transform? target;
    public Vector3 targetLastPos;

    Vector3 tweenFrom;
    Vector3 tweenTo;
    float tweenElapsed;

    protected override void OnStart()
    {
        if (target == null)
            return;
        tweenFrom = Transform.Position;
        tweenTo = target.Position;
        targetLastPos = tweenTo;
        tweenElapsed = 0f;
    }

    protected override void OnFrame()
    {
        if (target == null)
            return;
        var p = target.Position;
        if (p != targetLastPos)
        {
            tweenFrom = Transform.Position;
            tweenTo = p;
            tweenElapsed = 0f;
            targetLastPos = p;
        }
        tweenElapsed += Time.DeltaTime;
        Transform.Position = Vector3.Lerp(tweenFrom, tweenTo, Mathf.Clamp01(tweenElapsed / TweenTime));
    }
}
