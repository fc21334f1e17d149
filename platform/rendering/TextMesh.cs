namespace Crankset.Platform;

/// <summary>
/// Text standing in the 3D world (name tags over racers, speed on a dashboard): drawn in the
/// shipped font at its object's position, facing the camera unless <see cref="FaceCamera"/> is off.
/// </summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in metres.</summary>
    public float CharacterSize { get; set; } = 0.5f;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Turns to the camera each frame (name tags); off = faces along the object's back (−z), readable from in front.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>Dark outline for readability (alpha 0 = none).</summary>
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.75f);

    /// <summary>Hidden beyond this distance from the camera.</summary>
    public float MaxDistance { get; set; } = 150f;

    /// <summary>Hidden nearer than this to the camera, so a tag never covers the view when the camera passes through it.</summary>
    public float MinDistance { get; set; }

    /// <summary>Drawn at least this many pixels high while visible (0 = true size), so a far tag stays readable.</summary>
    public float MinPixelSize { get; set; }

    /// <summary>Drawn at most this many pixels high (0 = no limit).</summary>
    public float MaxPixelSize { get; set; }

    /// <summary>Shift on screen in multiples of the drawn text height (x right, y down): lines of one tag keep their spacing at any distance.</summary>
    public Vector2 LineOffset { get; set; }

    /// <summary>A rounded plate behind the text (alpha 0 = none).</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;

    protected internal override void OnEnable() => RenderWorld.Texts.Add(this);

    protected internal override void OnDisable() => RenderWorld.Texts.Remove(this);
}
