namespace Crankset.Platform;

/// <summary>
/// The pointer (mouse or a scripted click) in screen pixels, top-left origin, as the input
/// module sets it at the start of each frame; the UI hit-tests with it. Typed characters of the
/// frame are kept here too for input fields.
/// </summary>
public static class Pointer
{
    public static Vector2 Position { get; set; }

    /// <summary>Primary button held.</summary>
    public static bool IsDown { get; set; }

    /// <summary>Primary button went down this frame.</summary>
    public static bool WentDown { get; set; }

    /// <summary>Primary button went up this frame.</summary>
    public static bool WentUp { get; set; }

    /// <summary>Wheel movement this frame.</summary>
    public static float Wheel { get; set; }

    /// <summary>Movement since the last frame in pixels.</summary>
    public static Vector2 Delta { get; set; }

    /// <summary>Unicode characters typed this frame, in order.</summary>
    public static List<int> TypedCharacters { get; } = new();

    /// <summary>Set when a widget took this frame's press, so the 3D view ignores it.</summary>
    public static bool OverUI { get; set; }

    internal static void Reset()
    {
        Position = default;
        IsDown = WentDown = WentUp = false;
        Wheel = 0;
        Delta = default;
        TypedCharacters.Clear();
        OverUI = false;
    }
}
