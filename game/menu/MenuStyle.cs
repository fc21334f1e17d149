/// <summary>
/// The menu's one look: deep navy cards with a thin light edge, amber for coins and titles,
/// blue for ordinary buttons, green for the button that goes on, and icons drawn in code.
/// </summary>
public static class MenuStyle
{
    public static readonly Color Card = new(0.05f, 0.08f, 0.14f, 0.86f);
    public static readonly Color CardEdge = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Accent = new(1f, 0.72f, 0.12f);
    public static readonly Color Muted = new(0.72f, 0.77f, 0.85f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.62f);

    /// <summary>
    /// Builds a new set of colours on each read, as the other looks do. All four looks end in the
    /// same translucent grey, so a change to that grey has to be made in each of them.
    /// </summary>
    public static StateColors Go => new(new Color(0.16f, 0.66f, 0.32f, 0.97f), new Color(0.24f, 0.78f, 0.4f), new Color(0.1f, 0.5f, 0.24f), new Color(0.35f, 0.38f, 0.42f, 0.7f));

    public static StateColors Gold => new(new Color(0.93f, 0.6f, 0.08f, 0.97f), new Color(1f, 0.7f, 0.2f), new Color(0.75f, 0.47f, 0.05f), new Color(0.35f, 0.38f, 0.42f, 0.7f));

    public static StateColors Picked => new(new Color(0.55f, 0.4f, 0.08f, 0.97f), new Color(0.66f, 0.5f, 0.12f), new Color(0.45f, 0.32f, 0.05f), new Color(0.35f, 0.38f, 0.42f, 0.7f));

    public static StateColors Quiet => new(new Color(0.18f, 0.22f, 0.3f, 0.92f), new Color(0.26f, 0.31f, 0.42f), new Color(0.12f, 0.15f, 0.21f), new Color(0.35f, 0.38f, 0.42f, 0.7f));

    /// <summary>A rounded card with a light edge.</summary>
    public static Panel CardAt(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size)
    {
        var p = UI.CreatePanel(parent, name, anchor, position, size);
        p.Color = Card;
        p.CornerRadius = 18f;
        p.BorderColor = CardEdge;
        p.BorderWidth = 1.5f;
        return p;
    }

    /// <summary>
    /// Without a colour the text is white; the soft black shadow is added whatever the colour,
    /// which keeps light text readable over bright scenery.
    /// </summary>
    public static Text Label(Transform parent, string name, string value, float size, Anchor anchor, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = UI.CreateText(parent, name, value, size, anchor, position, box, align);
        t.Color = color ?? Color.White;
        t.WithShadow(new Vector2(0, 2), new Color(0, 0, 0, 0.45f));
        return t;
    }

    public static Button ButtonAt(Transform parent, string name, string label, Anchor anchor, Vector2 position, Vector2 size, Action onClick,
        StateColors? look = null, float fontSize = 26f)
    {
        var b = UI.CreateButton(parent, name, label, anchor, position, size, fontSize);
        // With no look given, the button keeps the colours it got from UI.CreateButton.
        if (look is StateColors c)
            b.Colors = c;
        b.CornerRadius = 12f;
        b.OnClick.AddPersistentListener(onClick);
        return b;
    }

    /// <summary>A horizontal bar: a dark track and an amber fill that the menu moves.</summary>
    public static Image Bar(Transform parent, string name, Vector2 position, float width)
    {
        // The radius of 7 is half the height of 14, so both ends come out fully round.
        var track = UI.CreateImage(parent, name + "Track", new Color(1f, 1f, 1f, 0.12f), Anchor.TopLeft, position, new Vector2(width, 14));
        track.CornerRadius = 7f;
        // The fill is a child of the track and just as wide, so moving the track moves both. The
        // fill is what the caller gets back, and setting its FillAmount moves the bar.
        var fill = UI.CreateImage(track.Transform, name, Accent, Anchor.Left, new Vector2(0, 0), new Vector2(width, 14));
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.CornerRadius = 7f;
        return fill;
    }

    public static Image Icon(Transform parent, string name, Texture texture, Anchor anchor, Vector2 position, float size)
    {
        var i = UI.CreateImage(parent, name, Color.White, anchor, position, new Vector2(size, size), texture);
        // Lets pointer hits pass through, so an icon laid over a button does not swallow its
        // clicks.
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>
    /// Each icon is drawn on the first read of its property and then shared by all later readers,
    /// so changing a returned texture changes it everywhere.
    /// </summary>
    static Texture? coin, padlock, cartIcon;

    /// <summary>A gold coin with a darker rim and a shine.</summary>
    public static Texture Coin => coin ??= Texture.Generate(64, 64, (u, v) =>
    {
        // u and v run across the texture as fractions, with v growing downwards; r is the distance
        // from the centre.
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 0.48f)
            return Color.Clear;
        var face = Color.Lerp(new Color(1f, 0.86f, 0.3f), new Color(0.93f, 0.62f, 0.1f), v);
        if (r > 0.4f)
            return new Color(0.78f, 0.5f, 0.06f);
        if (r > 0.3f && r < 0.34f)
            return new Color(0.85f, 0.58f, 0.1f);
        // The shine sits up and left of the centre: at u = v = 0.4, r is about 0.14, so the face
        // goes 35% towards white.
        return dx < -0.05f && dy < -0.05f && r < 0.25f ? Color.Lerp(face, Color.White, 0.35f) : face;
    }, "CoinIcon");

    /// <summary>A white padlock.</summary>
    public static Texture Padlock => padlock ??= Texture.Generate(64, 64, (u, v) =>
    {
        bool body = u > 0.2f && u < 0.8f && v > 0.45f && v < 0.92f;
        float dx = u - 0.5f, dy = v - 0.45f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // The upper half of a ring centred on the body's top edge, so its two legs meet the body
        // at v = 0.45.
        bool shackle = v < 0.45f && r > 0.17f && r < 0.26f;
        bool hole = MathF.Abs(u - 0.5f) < 0.05f && v > 0.6f && v < 0.78f;
        return (body && !hole) || shackle ? Color.White : Color.Clear;
    }, "LockIcon");

    /// <summary>A white shopping cart.</summary>
    public static Texture Cart => cartIcon ??= Texture.Generate(64, 64, (u, v) =>
    {
        // The sides slant inwards going down: the left edge moves from 0.22 to about 0.31, the
        // right from 0.88 to about 0.81.
        bool basket = v > 0.25f && v < 0.62f && u > 0.22f + (v - 0.25f) * 0.25f && u < 0.88f - (v - 0.25f) * 0.2f;
        // Uses the same slants, inset by 0.08 at the sides and 0.06 above and below; cutting it
        // out leaves an even outline.
        bool inner = v > 0.31f && v < 0.56f && u > 0.3f + (v - 0.25f) * 0.25f && u < 0.8f - (v - 0.25f) * 0.2f;
        bool handle = v > 0.18f && v < 0.25f && u > 0.05f && u < 0.25f;
        float w1 = MathF.Sqrt((u - 0.36f) * (u - 0.36f) + (v - 0.8f) * (v - 0.8f));
        float w2 = MathF.Sqrt((u - 0.74f) * (u - 0.74f) + (v - 0.8f) * (v - 0.8f));
        return (basket && !inner) || handle || w1 < 0.07f || w2 < 0.07f ? Color.White : Color.Clear;
    }, "CartIcon");
}
