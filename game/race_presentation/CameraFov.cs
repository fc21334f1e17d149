/// <summary>
/// The field-of-view rule of the race cameras: pedalling widens the view up to 85°, braking
/// narrows it down to 50°, and without input it eases back to 60° at 10°/s.
/// </summary>
public static class CameraFov
{
    public const float Min = 50f;
    public const float Max = 85f;
    public const float Rest = 60f;

    public static float Step(float fov, float vertical, float dt)
    {
        fov += vertical * 20f * dt;
        fov = Mathf.Clamp(fov, Min, Max);
        if (fov < Rest)
            fov += 10f * dt;
        if (fov > Rest)
            fov -= 10f * dt;
        return fov;
    }
}
