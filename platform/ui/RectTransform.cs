namespace Crankset.Platform;

/// <summary>Named anchor points of a parent rectangle.</summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// Where a UI element sits in its parent (another rect transform or the canvas), in canvas units
/// with a top-left origin and y down. Anchors are fractions of the parent (0,0 top-left, 1,1
/// bottom-right); the element's pivot sits at the anchor point (between the two anchors by the
/// pivot) plus <see cref="AnchoredPosition"/>; its size is the anchors' span plus
/// <see cref="SizeDelta"/>. The object's local scale (x, y) and rotation about z apply about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Fraction of the element's own size (0.5, 0.5 = centre).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Places the element by one anchor point of its parent: the pivot goes to the same point of the element, offset by position (y down).</summary>
    public RectTransform Place(Anchor anchor, Vector2 position, Vector2 size)
    {
        var a = AnchorPoint(anchor);
        AnchorMin = AnchorMax = Pivot = a;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent less the margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(top + bottom));
        AnchoredPosition = new((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    public static Vector2 AnchorPoint(Anchor a) => a switch
    {
        Anchor.TopLeft => new(0, 0),
        Anchor.Top => new(0.5f, 0),
        Anchor.TopRight => new(1, 0),
        Anchor.Left => new(0, 0.5f),
        Anchor.Center => new(0.5f, 0.5f),
        Anchor.Right => new(1, 0.5f),
        Anchor.BottomLeft => new(0, 1),
        Anchor.Bottom => new(0.5f, 1),
        _ => new(1, 1),
    };

    /// <summary>The canvas this element belongs to (nearest above), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null)
                    return c;
            }
            return null;
        }
    }

    RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The element's rectangle in its parent's space, before its own scale and rotation.</summary>
    public Rect LocalRect
    {
        get
        {
            Rect parent = ParentRect?.LocalRectSize ?? ParentCanvasRect();
            var aMin = parent.Min + parent.Size * AnchorMin;
            var aMax = parent.Min + parent.Size * AnchorMax;
            var size = aMax - aMin + SizeDelta;
            var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
            var min = pivotPos - size * Pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Own rect with its origin at the top-left: children are laid out in this.</summary>
    Rect LocalRectSize
    {
        get
        {
            var r = LocalRect;
            return new Rect(0, 0, r.Width, r.Height);
        }
    }

    Rect ParentCanvasRect()
    {
        var c = Canvas;
        var s = c?.Size ?? new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight);
        return new Rect(0, 0, s.X, s.Y);
    }

    /// <summary>
    /// Maps a point of this element (origin at its top-left corner, canvas units) to canvas units,
    /// through every parent's placement, scale and rotation.
    /// </summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var r = LocalRect;
            var pivotLocal = r.Size * Pivot;
            var s = Transform.LocalScale;
            float rot = Transform.LocalEulerAngles.Z * MathF.PI / 180f;
            var m = Matrix3x2.CreateTranslation(-pivotLocal)
                    * Matrix3x2.CreateScale(s.X, s.Y)
                    * Matrix3x2.CreateRotation(rot)
                    * Matrix3x2.CreateTranslation(r.Min + pivotLocal);
            var p = ParentRect;
            return p != null ? m * p.LocalToCanvas : m;
        }
    }

    /// <summary>Size in canvas units (before scale).</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>Axis-aligned bounds in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var size = LocalRect.Size;
            var m = LocalToCanvas;
            Span<Vector2> c = stackalloc Vector2[] { Vector2.Zero, new(size.X, 0), size, new(0, size.Y) };
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in c)
            {
                var q = Vector2.Transform(p, m);
                min = Vector2.Min(min, q);
                max = Vector2.Max(max, q);
            }
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Axis-aligned bounds in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            float k = Canvas?.ScaleFactor ?? 1f;
            var r = CanvasRect;
            return new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        }
    }

    /// <summary>A screen pixel in this element's space relative to its pivot (canvas units, y down).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        float k = Canvas?.ScaleFactor ?? 1f;
        Matrix3x2.Invert(LocalToCanvas, out var inv);
        var p = Vector2.Transform(screen / k, inv);
        return p - LocalRect.Size * Pivot;
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        var size = LocalRect.Size;
        var p = ScreenToLocal(screen) + size * Pivot;
        return p.X >= 0 && p.Y >= 0 && p.X < size.X && p.Y < size.Y;
    }

    /// <summary>Screen-pixel position of a point given in this element's top-left space.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, LocalToCanvas) * (Canvas?.ScaleFactor ?? 1f);
}
