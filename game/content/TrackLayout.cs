/// <summary>
/// A track file turned into geometry: a centreline sampled every metre with its heading, the
/// surface height (base height plus rollers, kickers and table-tops), the width and the bank of
/// berms. Everything else (meshes, colliders, gates, props) is built from this.
/// </summary>
public sealed class TrackLayout
{
    /// <summary>Sample spacing along the route in metres.</summary>
    public const float Step = 0.5f;

    public readonly TrackData Data;
    public readonly List<Vector3> Centre = new();
    public readonly List<Vector3> Forward = new();
    public readonly List<float> Width = new();

    /// <summary>Signed bank: positive raises the left edge (a right-hand berm).</summary>
    public readonly List<float> Bank = new();

    public float Length => (Centre.Count - 1) * Step;

    public TrackLayout(TrackData data)
    {
        Data = data;
        var flat = new List<Vector3>();
        var heading = new List<float>();
        var bank = new List<float>();
        float theta = data.startHeading * Mathf.Deg2Rad;
        var p = new Vector3(data.startX, data.startY, data.startZ);
        flat.Add(p);
        heading.Add(theta);
        bank.Add(0f);
        foreach (var leg in data.legs)
        {
            bool turn = MathF.Abs(leg.angle) > 0f;
            float arc = turn ? leg.radius * MathF.Abs(leg.angle) * Mathf.Deg2Rad : leg.length;
            int n = Math.Max(1, (int)MathF.Round(arc / Step));
            float ds = arc / n;
            float dTheta = turn ? MathF.Sign(leg.angle) * ds / leg.radius : 0f;
            float signedBank = turn ? MathF.Sign(leg.angle) * Math.Clamp(leg.bank, 0f, 45f) : 0f;
            for (int k = 0; k < n; k++)
            {
                float mid = theta + dTheta * 0.5f;
                p += new Vector3(MathF.Sin(mid), 0f, MathF.Cos(mid)) * ds;
                p.Y += leg.climb / n;
                theta += dTheta;
                flat.Add(p);
                heading.Add(theta);
                bank.Add(signedBank);
            }
        }

        // Banks ease in and out over a few metres so a berm has no step at its ends.
        int ease = (int)(6f / Step);
        for (int i = 0; i < flat.Count; i++)
        {
            float sum = 0f;
            int count = 0;
            for (int j = Math.Max(0, i - ease); j <= Math.Min(flat.Count - 1, i + ease); j++)
            {
                sum += bank[j];
                count++;
            }
            Bank.Add(sum / count);
        }

        float width = data.width;
        for (int i = 0; i < flat.Count; i++)
        {
            float d = i * Step;
            float h = 0f;
            foreach (var f in data.surface)
                h += FeatureHeight(f, d, ref width);
            Centre.Add(flat[i] + new Vector3(0f, h, 0f));
            Forward.Add(new Vector3(MathF.Sin(heading[i]), 0f, MathF.Cos(heading[i])));
            Width.Add(width);
        }
    }

    static float FeatureHeight(TrackFeature f, float d, ref float width)
    {
        float len = Math.Max(0.5f, f.length);
        switch (f.type)
        {
            case "roller":
                for (int k = 0; k < Math.Max(1, f.count); k++)
                {
                    float start = f.at + k * len;
                    if (d >= start && d <= start + len)
                    {
                        float s = MathF.Sin(MathF.PI * (d - start) / len);
                        return f.height * s * s;
                    }
                }
                return 0f;
            case "kicker":
                if (d >= f.at && d <= f.at + len)
                    return f.height * MathF.Pow((d - f.at) / len, 1.6f);
                if (d > f.at + len && d < f.at + len + 1f)
                    return f.height * (1f - (d - f.at - len));
                return 0f;
            case "tabletop":
            {
                float ramp = Math.Max(1f, f.ramp);
                float up = f.at, top = f.at + ramp, down = top + len, end = down + ramp * 1.4f;
                if (d >= up && d < top)
                    return f.height * Mathf.SmoothStep(0f, 1f, (d - up) / ramp);
                if (d >= top && d <= down)
                    return f.height;
                if (d > down && d <= end)
                    return f.height * (1f - Mathf.SmoothStep(0f, 1f, (d - down) / (end - down)));
                return 0f;
            }
            case "jump":
                return JumpHeight(f, d);
            case "width":
                if (d >= f.at && f.value > 0f)
                    width = d >= f.at + len ? f.value : Mathf.Lerp(width, f.value, (d - f.at) / len);
                return 0f;
            default:
                return 0f;
        }
    }

    /// <summary>
    /// A gap jump: a take-off face of length ramp curving up to a lip at height, a gap of
    /// length metres whose floor sits low and rises again to the knuckle (so a short jump rolls
    /// out instead of casing into a wall), then a landing that runs down over 1.6 ramps.
    /// </summary>
    static float JumpHeight(TrackFeature f, float d)
    {
        float ramp = Math.Max(1.5f, f.ramp), gap = Math.Max(0.5f, f.length), h = f.height;
        float lip = f.at + ramp, knuckle = lip + gap, end = knuckle + ramp * 1.6f;
        if (d < f.at || d > end)
            return 0f;
        if (d <= lip)
            // Steepest at the lip: the face kicks the rider up rather than just forward.
            return h * MathF.Pow((d - f.at) / ramp, 1.8f);
        if (d < knuckle)
        {
            float floor = h * 0.3f, top = h * 0.9f;
            float t = (d - lip) / gap;
            // Down off the lip's back, along the floor, and up the landing's back side.
            float drop = Mathf.Lerp(h, floor, Math.Clamp(t * gap / 0.8f, 0f, 1f));
            float rise = Mathf.Lerp(floor, top, Mathf.SmoothStep(0f, 1f, (t * gap - (gap - 1.5f)) / 1.5f));
            return t * gap < 0.8f ? drop : MathF.Max(floor, rise);
        }
        return h * 0.9f * (1f - Mathf.SmoothStep(0f, 1f, (d - knuckle) / (end - knuckle)));
    }

    int Index(float d) => Math.Clamp((int)MathF.Round(d / Step), 0, Centre.Count - 1);

    /// <summary>The surface centre at distance d.</summary>
    public Vector3 CentreAt(float d) => Centre[Index(d)];

    public Vector3 ForwardAt(float d) => Forward[Index(d)];

    public float WidthAt(float d) => Width[Index(d)];

    /// <summary>Unit vector across the route, to the right of travel.</summary>
    public Vector3 RightAt(float d)
    {
        var f = ForwardAt(d);
        return new Vector3(f.Z, 0f, -f.X);
    }

    /// <summary>The surface point at distance d and lateral offset u (positive right), bank included.</summary>
    public Vector3 SurfacePoint(int i, float u)
    {
        var f = Forward[i];
        var right = new Vector3(f.Z, 0f, -f.X);
        float w = Width[i];
        float b = Bank[i] * Mathf.Deg2Rad;
        // The inner edge stays on the base; the outer edge rises (positive bank: left is outside).
        float lift = b >= 0f ? (w * 0.5f - u) * MathF.Tan(b) : (w * 0.5f + u) * MathF.Tan(-b);
        return Centre[i] + right * u + new Vector3(0f, lift, 0f);
    }

    /// <summary>Route nodes for the race: a point every spacing metres, the start included.</summary>
    public List<Vector3> Nodes(float spacing)
    {
        var list = new List<Vector3>();
        for (float d = 0f; d <= Length; d += spacing)
            list.Add(SurfacePoint(Index(d), 0f));
        return list;
    }
}
