/// <summary>
/// Selects which view step PlayerCamera runs after movement.
/// </summary>
public enum CameraMode
{
    /// <summary>
    /// A mount marked Chase is shown as Fixed.
    /// </summary>
    Chase = 0,
    Fixed = 1,
    FirstPerson = 2,
}
