namespace Crankset.Platform;

/// <summary>Moves a UI element's anchored position (x, y) or, without a rect transform, the local position.</summary>
public sealed class TweenMove : Tween
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    /// <summary>Sets From to where the object is now.</summary>
    public TweenMove FromCurrent()
    {
        var rt = GetComponent<RectTransform>();
        From = rt != null ? new Vector3(rt.AnchoredPosition, 0) : Transform.LocalPosition;
        return this;
    }

    protected override void Apply(float t)
    {
        var v = From + (To - From) * t;
        var rt = GetComponent<RectTransform>();
        if (rt != null)
            rt.AnchoredPosition = new Vector2(v.X, v.Y);
        else
            Transform.LocalPosition = v;
    }
}

/// <summary>Scales the local scale.</summary>
public sealed class TweenScale : Tween
{
    public Vector3 From { get; set; } = Vector3.One;

    public Vector3 To { get; set; } = Vector3.One;

    protected override void Apply(float t) => Transform.LocalScale = From + (To - From) * t;
}

/// <summary>Turns the local Euler angles (degrees) from From to To.</summary>
public sealed class TweenRotate : Tween
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    protected override void Apply(float t) => Transform.LocalRotation = VectorMath.Euler(From + (To - From) * t);
}

/// <summary>Colours every widget on the object, else its 3D text or its renderer's material.</summary>
public sealed class TweenColor : Tween
{
    public Color From { get; set; } = Color.White;

    public Color To { get; set; } = Color.White;

    protected override void Apply(float t)
    {
        var c = new Color(From.R + (To.R - From.R) * t, From.G + (To.G - From.G) * t, From.B + (To.B - From.B) * t, From.A + (To.A - From.A) * t);
        TweenTargets.SetColor(SceneObject, c, alphaOnly: false);
    }
}

/// <summary>Fades the object's canvas group if it has one, else the alpha of its widgets, 3D text or material.</summary>
public sealed class TweenAlpha : Tween
{
    public float From { get; set; } = 1f;

    public float To { get; set; } = 1f;

    protected override void Apply(float t)
    {
        float a = From + (To - From) * t;
        var g = GetComponent<CanvasGroup>();
        if (g != null)
        {
            g.Alpha = a;
            return;
        }
        TweenTargets.SetColor(SceneObject, new Color(0, 0, 0, a), alphaOnly: true);
    }
}

internal static class TweenTargets
{
    public static void SetColor(SceneObject o, Color c, bool alphaOnly)
    {
        bool any = false;
        foreach (var comp in o.components)
        {
            if (comp is Widget w)
            {
                w.Color = alphaOnly ? w.Color.WithAlpha(c.A) : c;
                any = true;
            }
            else if (comp is TextMesh tm)
            {
                tm.Color = alphaOnly ? tm.Color.WithAlpha(c.A) : c;
                any = true;
            }
        }
        if (any)
            return;
        var r = o.GetComponent<MeshRenderer>();
        if (r?.Material != null)
            r.Material.Color = alphaOnly ? r.Material.Color.WithAlpha(c.A) : c;
    }
}
