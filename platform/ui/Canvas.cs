namespace Crankset.Platform;

/// <summary>
/// Root of a UI: its children are laid out in reference units (1280×720 by default) and the
/// whole canvas is scaled by min(screen width / 1280, screen height / 720). At other aspect
/// ratios the canvas grows on the longer axis (1680×720 at 21:9, 1280×960 at 4:3), so
/// anchored panels stay on screen and keep their size. Canvases draw by ascending
/// <see cref="SortOrder"/>, later over earlier; pointer hits go to the topmost.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(Screen.ReferenceWidth, Screen.ReferenceHeight);

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float sx = Screen.Width / MathF.Max(1f, ReferenceResolution.X);
            float sy = Screen.Height / MathF.Max(1f, ReferenceResolution.Y);
            return MathF.Max(1e-4f, MathF.Min(sx, sy));
        }
    }

    /// <summary>Size of the canvas in its own units (at least the reference resolution on both axes).</summary>
    public Vector2 Size => new(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    /// <summary>Makes a canvas object at the root of the scene.</summary>
    public static Canvas Create(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    protected internal override void OnEnable()
    {
        UI.Canvases.Add(this);
        UI.EnsureSystem();
    }

    protected internal override void OnDisable() => UI.Canvases.Remove(this);
}
