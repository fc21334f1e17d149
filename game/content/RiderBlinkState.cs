/// <summary>Starts the rider's spawn blink when its animation enters the "BlinkMode" state.</summary>
public sealed class RiderBlinkState : StateBehaviour
{
    public override void OnStateEnter(Animator animator, string stateName, int layer) =>
        animator.GetComponent<RiderBlink>()?.Begin(RiderAnimations.BlinkLength);
}
