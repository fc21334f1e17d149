namespace Crankset.Platform;

/// <summary>
/// Size of the drawing surface in pixels (1280×720 headless) and the mapping from the UI's
/// 1280×720 reference coordinates, used by scripted clicks: proportional on both axes.
/// </summary>
public static class Screen
{
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;

    public static int Width { get; internal set; } = ReferenceWidth;
    public static int Height { get; internal set; } = ReferenceHeight;

    /// <summary>Set by the window backend each frame.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public static Vector2 ReferenceToScreen(Vector2 reference) =>
        new(reference.X * Width / ReferenceWidth, reference.Y * Height / ReferenceHeight);

    public static Vector2 ScreenToReference(Vector2 screen) =>
        new(screen.X * ReferenceWidth / Width, screen.Y * ReferenceHeight / Height);

    internal static void Reset()
    {
        Width = ReferenceWidth;
        Height = ReferenceHeight;
    }
}
