/// <summary>
/// A barrier that breaks when anything rides into it: its debris takes its place (and falls
/// where it may), a crash sounds, and the barrier itself is gone.
/// </summary>
public sealed class BreakBarrier : Component
{
    /// <summary>The broken barrier to copy in its place.</summary>
    public SceneObject? debris;

    bool broken;

    protected override void OnTriggerEnter(Collider other)
    {
        // Several colliders of one bicycle can enter in the same step; one break is enough.
        if (broken)
            return;
        broken = true;
        if (debris != null)
        {
            var copy = SceneObject.Instantiate(debris, Transform.Position, Transform.Rotation);
            copy.SetActive(true);
        }
        SoundManager.instance?.PlaySound("Crash", true);
        SceneObject.Destroy(SceneObject);
    }
}
