/// <summary>
/// The input hub of the player's bicycle: every control scheme (keyboard, touch rig, bot,
/// script) writes it, the bicycle body, the pedals and the rider read it.
/// </summary>
public sealed class controlHub : Component
{
    /// <summary>Pedal (&gt; 0) or brake / pedal backwards in reverse mode (&lt; 0). Above 0.9 only from the manual key.</summary>
    public float Vertical;

    /// <summary>Steering, −1 left to 1 right.</summary>
    public float Horizontal;

    /// <summary>Rider's lean forward (&gt; 0) / back (&lt; 0), −1..1.</summary>
    public float VerticalMassShift;

    /// <summary>Rider's lean left (&lt; 0) / right (&gt; 0), −1..1.</summary>
    public float HorizontalMassShift;

    /// <summary>Toggled by a touch button; nothing in the simulation reads it.</summary>
    public bool ESPMode;

    public bool rearBrakeOn;

    /// <summary>Restart request; cleared by the bicycle's reset.</summary>
    public bool restartBike;

    /// <summary>Full restart request.</summary>
    public bool fullRestartBike;

    /// <summary>Request to toggle reverse mode; the bicycle clears it when it acts on it.</summary>
    public bool reverse;
}
