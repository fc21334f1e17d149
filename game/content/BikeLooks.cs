/// <summary>
/// The body colours and rim styles a bicycle can wear, with their textures made in code. The
/// menu offers them in this order (a worn look is stored as its place here, per bicycle), and a
/// bicycle built for a race puts on the look stored for it.
/// </summary>
public static class BikeLooks
{
    public sealed class Look
    {
        public required int id;
        public required string name;
        public required int price;
        readonly Func<Texture> make;
        Texture? texture;

        public Look(Func<Texture> make) => this.make = make;

        public Texture Preview => texture ??= make();

        /// <summary>The texture for the bicycle at that place of the list (one paint job fits every frame).</summary>
        public Texture TextureFor(int bicycle) => Preview;
    }

    public static readonly Look[] BodyColors =
    {
        new(() => Paint(Color.FromHex("#d8262b"), "BodyRed")) { id = 0, name = "烈焰红", price = 0 },
        new(() => Paint(Color.FromHex("#1f6fd1"), "BodyBlue")) { id = 1, name = "海洋蓝", price = 300 },
        new(() => Paint(Color.FromHex("#2fae4a"), "BodyGreen")) { id = 2, name = "荧光绿", price = 300 },
        new(() => Paint(Color.FromHex("#f2c12e"), "BodyYellow")) { id = 3, name = "闪电黄", price = 400 },
        new(() => Carbon()) { id = 4, name = "碳纤黑", price = 600 },
        new(() => Fade(Color.FromHex("#7b2ff2"), Color.FromHex("#f23fa0"), "BodyFade")) { id = 5, name = "霓虹渐变", price = 800 },
    };

    public static readonly Look[] Rims =
    {
        new(() => Metal(Color.FromHex("#c9ccd1"), "RimChrome")) { id = 0, name = "镀铬", price = 0 },
        new(() => Metal(Color.FromHex("#2a2b30"), "RimBlack")) { id = 1, name = "黑色", price = 350 },
        new(() => Metal(Color.FromHex("#e0a92a"), "RimGold")) { id = 2, name = "金色", price = 500 },
        new(() => Rainbow()) { id = 3, name = "彩虹", price = 700 },
    };

    static readonly Dictionary<Color, Texture> paints = new();

    /// <summary>A solid paint with a faint metallic flake.</summary>
    public static Texture Paint(Color c, string name = "BodyPaint")
    {
        if (paints.TryGetValue(c, out var t))
            return t;
        t = Texture.Generate(64, 64, (u, v) =>
        {
            float flake = Mathf.PerlinNoise(u * 40f, v * 40f) - 0.5f;
            return Color.Lerp(c, Color.White, 0.08f + flake * 0.12f);
        }, name);
        paints[c] = t;
        return t;
    }

    static Texture Carbon() => Texture.Generate(64, 64, (u, v) =>
    {
        int x = (int)(u * 16), y = (int)(v * 16);
        bool weave = ((x + y) & 1) == 0;
        float ridge = weave ? MathF.Abs(MathF.Sin(u * 50f)) : MathF.Abs(MathF.Sin(v * 50f));
        return Color.Lerp(new Color(0.06f, 0.06f, 0.07f), new Color(0.22f, 0.23f, 0.26f), ridge * 0.7f);
    }, "BodyCarbon");

    static Texture Fade(Color a, Color b, string name) => Texture.Generate(64, 64, (u, v) => Color.Lerp(a, b, v), name);

    static Texture Metal(Color c, string name) => Texture.Generate(64, 16, (u, v) =>
        Color.Lerp(c, Color.White, 0.18f * MathF.Abs(MathF.Sin(u * MathF.PI * 8f))), name);

    static Texture Rainbow() => Texture.Generate(96, 8, (u, v) =>
    {
        float h = u * 6f;
        int i = (int)h % 6;
        float f = h - MathF.Floor(h);
        return i switch
        {
            0 => new Color(1f, f, 0.1f),
            1 => new Color(1f - f, 1f, 0.1f),
            2 => new Color(0.1f, 1f, f),
            3 => new Color(0.1f, 1f - f, 1f),
            4 => new Color(f, 0.1f, 1f),
            _ => new Color(1f, 0.1f, 1f - f),
        };
    }, "RimRainbow");

    /// <summary>Puts on the colour and rims stored for the bicycle named key; an absent or unknown index keeps what it wears.</summary>
    public static void ApplyStored(string key, Material? body, Material? rim)
    {
        if (string.IsNullOrEmpty(key))
            return;
        if (body != null && PreferenceStore.HasKey(PrefKeys.CurrentBodyColor(key)))
        {
            int i = PreferenceStore.GetInt(PrefKeys.CurrentBodyColor(key), -1);
            if (i >= 0 && i < BodyColors.Length)
                body.MainTexture = BodyColors[i].Preview;
            else
                Log.Warning($"Bicycle '{key}': stored body colour {i} is not one of the {BodyColors.Length}; it keeps its paint.");
        }
        if (rim != null && PreferenceStore.HasKey(PrefKeys.CurrentRim(key)))
        {
            int i = PreferenceStore.GetInt(PrefKeys.CurrentRim(key), -1);
            if (i >= 0 && i < Rims.Length)
                rim.MainTexture = Rims[i].Preview;
            else
                Log.Warning($"Bicycle '{key}': stored rim {i} is not one of the {Rims.Length}; it keeps its rims.");
        }
    }
}
