// Stand-ins for types other branches are writing right now; this file goes once they are in main.
#pragma warning disable CS0436
public sealed class Bicycle_Code : Component
{
    /// <summary>
    /// StartRace sets this and DisableRacerInput clears it; PlayerBot leaves the pedals alone while
    /// it is false.
    /// </summary>
    public bool isControllable;
    /// <summary>
    /// In km/h: PlayerBot divides it by 3.6 to get metres per second.
    /// </summary>
    public float bikeSpeed;
    public bool crashed;

    public void ResetBike() => crashed = false;
}

public sealed class controlHub : Component
{
    public float Vertical;
    public float Horizontal;
    public float VerticalMassShift;
    public float HorizontalMassShift;
    public bool rearBrakeOn;
}

public sealed class PlayerControl : Component
{
}

public sealed class keyboardControls : Component
{
}

public sealed class CameraManager : Component
{
    public static CameraManager? instance;

    public void ActivatePlayerCamera()
    {
    }
}

public sealed class FinishCamera : Component
{
    public void playFinishCameraAnim()
    {
    }
}

public sealed class FovChange : Component
{
    /// <summary>
    /// Countdown sets it before its delay and StartRace clears it when control is handed over.
    /// </summary>
    public bool useStartFOV;
}
