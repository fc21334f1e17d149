namespace Crankset.Platform;

/// <summary>What a camera clears its viewport to before drawing.</summary>
public enum CameraClear
{
    /// <summary>The sky of <see cref="RenderSettings.Sky"/>.</summary>
    Sky,

    /// <summary>The camera's background colour.</summary>
    SolidColor,

    /// <summary>Keeps the colours drawn so far (overlays), clears depth only.</summary>
    DepthOnly,
}

/// <summary>
/// A perspective (or orthographic) view from its object's transform, looking along its forward
/// (+z). Cameras draw in ascending <see cref="Depth"/>; each into its viewport of the screen or
/// into its render target.
/// </summary>
public sealed class Camera : Component
{
    readonly HashSet<string> hiddenLayers = new(StringComparer.Ordinal);
    HashSet<string>? onlyLayers;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    /// <summary>Far plane; the quality level's draw distance can bring it nearer.</summary>
    public float FarClip { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in metres when orthographic.</summary>
    public float OrthographicSize { get; set; } = 10f;

    /// <summary>Cameras draw in ascending depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    public CameraClear Clear { get; set; } = CameraClear.Sky;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Normalised part of the screen (top-left origin) the camera draws into.</summary>
    public Rect Viewport { get; set; } = Rect.Unit;

    /// <summary>When set the camera draws into it instead of the screen (then <see cref="Viewport"/> is ignored).</summary>
    public RenderTexture? RenderTarget { get; set; }

    /// <summary>
    /// Meshes whose bounding sphere would show a smaller radius than this in pixels are left
    /// out (under about a pixel they only flicker; a map can leave out more).
    /// </summary>
    public float CullBelowPixels { get; set; } = 0.6f;

    /// <summary>A camera drawing into a texture redraws it every this many frames (a map need not follow every frame).</summary>
    public int RenderInterval { get; set; } = 1;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in RenderWorld.Cameras)
            {
                if (!c.IsActiveAndEnabled || c.IsDestroyed)
                    continue;
                if (c.CompareTag("MainCamera"))
                    return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.SortedCameras();

    // ---- Culling by layer ----

    /// <summary>Stops drawing objects of the layer (the "Rider" layer in first person).</summary>
    public void HideLayer(string layer) => hiddenLayers.Add(layer);

    public void ShowLayer(string layer)
    {
        hiddenLayers.Remove(layer);
        onlyLayers?.Add(layer);
    }

    /// <summary>Draws only these layers from now on (a minimap camera); <see cref="ShowAllLayers"/> undoes it.</summary>
    public void ShowOnlyLayers(params string[] layers) => onlyLayers = new HashSet<string>(layers, StringComparer.Ordinal);

    public void ShowAllLayers()
    {
        onlyLayers = null;
        hiddenLayers.Clear();
    }

    public bool SeesLayer(string layer) => !hiddenLayers.Contains(layer) && (onlyLayers == null || onlyLayers.Contains(layer));

    // ---- Projection ----

    /// <summary>Pixel size of what the camera draws into.</summary>
    public Vector2 PixelSize => RenderTarget != null
        ? new Vector2(RenderTarget.Width, RenderTarget.Height)
        : new Vector2(MathF.Max(1, Viewport.Width * Screen.Width), MathF.Max(1, Viewport.Height * Screen.Height));

    /// <summary>Screen-pixel rectangle of the viewport (top-left origin).</summary>
    public Rect PixelRect => RenderTarget != null
        ? new Rect(0, 0, RenderTarget.Width, RenderTarget.Height)
        : new Rect(Viewport.X * Screen.Width, Viewport.Y * Screen.Height, Viewport.Width * Screen.Width, Viewport.Height * Screen.Height);

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.X / MathF.Max(1f, s.Y);
        }
    }

    /// <summary>World to camera space (row vectors; camera looks along +z, y up).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Screen pixel (top-left origin) to a world-space ray from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screenPixel)
    {
        var r = PixelRect;
        float nx = (screenPixel.X - r.X) / MathF.Max(1f, r.Width) * 2f - 1f;
        float ny = 1f - (screenPixel.Y - r.Y) / MathF.Max(1f, r.Height) * 2f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, 0);
            return new Ray(Transform.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1f));
        return new Ray(Transform.Position, Vector3.Transform(dir, rot));
    }

    /// <summary>World point to screen pixels (top-left origin); z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, ViewMatrix);
        var r = PixelRect;
        float nx, ny;
        if (Orthographic)
        {
            nx = c.X / (OrthographicSize * Aspect);
            ny = c.Y / OrthographicSize;
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            nx = c.X / (z * t * Aspect);
            ny = c.Y / (z * t);
        }
        return new Vector3(r.X + (nx + 1f) * 0.5f * r.Width, r.Y + (1f - ny) * 0.5f * r.Height, c.Z);
    }

    /// <summary>Far plane after the quality level's draw distance.</summary>
    public float EffectiveFarClip => MathF.Min(FarClip, QualitySettings.Current.DrawDistance);

    protected internal override void OnEnable() => RenderWorld.Cameras.Add(this);

    protected internal override void OnDisable() => RenderWorld.Cameras.Remove(this);
}
