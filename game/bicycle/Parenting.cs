/// <summary>
/// Lets a vehicle ride a lift: entering a trigger tagged "Lift" makes it a child of the lift
/// (the trigger's parent), entering one tagged "LiftExit" puts it back at the scene's root.
/// </summary>
public sealed class Parenting : Component
{
    public bool isOnLift;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Lift"))
        {
            var lift = other.Transform.Parent;
            if (lift != null)
                Transform.SetParent(lift, true);
        }
        else if (other.SceneObject.CompareTag("LiftExit"))
        {
            Transform.SetParent(null, true);
        }
    }
}
