namespace Crankset.Platform;

/// <summary>
/// Code attached to an animator state. One instance serves every animator that uses the
/// controller, so keep per-animator data on the animator's object, not here.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>When the state is entered (at the start of the transition into it), once per entry.</summary>
    public virtual void OnStateEnter(Animator animator, string stateName, int layer) { }

    /// <summary>When the state is left (at the end of the transition out of it).</summary>
    public virtual void OnStateExit(Animator animator, string stateName, int layer) { }
}
