/// <summary>On an animation state: entering it gives the controller's "Delay" a random value in 0..1, so idle loops do not move in step.</summary>
public sealed class RandomDelay : StateBehaviour
{
    public override void OnStateEnter(Animator animator, string stateName, int layer) =>
        animator.SetFloat("Delay", GameRandom.Value);
}
