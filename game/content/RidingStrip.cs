/// <summary>Where a level's riding strip lies: how far a ground point is from its nearest edge.</summary>
public static class RidingStrip
{
    /// <summary>
    /// Distance in the ground plane from (x, z) to the nearest edge of the riding strip, negative
    /// inside it. Every route sample counts, so a point between two passes of the route is
    /// measured to the nearer one.
    /// </summary>
    public static float EdgeDistance(TrackLayout layout, float x, float z, float from = 0f)
    {
        float best = float.MaxValue;
        int first = Math.Clamp((int)(from / TrackLayout.Step), 0, layout.Centre.Count - 1);
        for (int i = first; i < layout.Centre.Count; i++)
        {
            var c = layout.Centre[i];
            float dx = x - c.X, dz = z - c.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz) - layout.Width[i] * 0.5f;
            if (d < best)
                best = d;
        }
        return best;
    }

    /// <summary>Route distances where each leg starts, with its turn angle (0 for a straight).</summary>
    public static List<(float at, float angle)> Legs(TrackData data)
    {
        var list = new List<(float, float)>();
        float d = 0f;
        foreach (var leg in data.legs)
        {
            bool turn = MathF.Abs(leg.angle) > 0f;
            float arc = turn ? leg.radius * MathF.Abs(leg.angle) * Mathf.Deg2Rad : leg.length;
            // The layout rounds each leg to whole samples.
            int n = Math.Max(1, (int)MathF.Round(arc / TrackLayout.Step));
            list.Add((d, turn ? leg.angle : 0f));
            d += n * TrackLayout.Step;
        }
        return list;
    }
}
