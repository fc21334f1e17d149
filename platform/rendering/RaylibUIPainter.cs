/*
 * Turns widget paint calls into raylib batch drawing in the widget's own coordinates. Begin pushes
 * the widget's transform, the drawing methods then work under it, and End drops leftover clips and
 * pops the transform, so the two calls must come in pairs. Clipping is the exception: the scissor
 * knows nothing of the matrix stack, so PushClip transforms its rectangle to the screen itself and
 * keeps a stack of nested results.
 */
using Raylib_cs;

namespace Crankset.Platform;

/// <summary>Paints widgets with raylib's 2D batch under each widget's canvas transform.</summary>
internal sealed class RaylibUIPainter : UIPainter
{
    readonly Stack<Rect> clips = new();
    /// <summary>
    /// The transform given to Begin, kept because PushClip has to work out screen positions without
    /// the matrix stack.
    /// </summary>
    Matrix3x2 current = Matrix3x2.Identity;

    public void Begin(Matrix3x2 localToScreen)
    {
        current = localToScreen;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(RaylibFrame.Affine(localToScreen));
    }

    public void End()
    {
        // A widget that pushed more clips than it popped would otherwise leave its scissor on for
        // the next one.
        while (clips.Count > 0)
            PopClip();
        Rlgl.PopMatrix();
    }

    static Raylib_cs.Color C(Color c) => RenderSystem.ToRl(c);

    static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Raylib wants roundness as a fraction of half the shorter side, not a radius. A 100×40
    /// rectangle with radius 10 gives 2·10/40 = 0.5, and a radius of 20 or more gives 1, a full
    /// half-circle end. The floor of 1 keeps an empty rectangle from dividing by zero.
    /// </summary>
    static float Roundness(Rect r, float radius) => Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    public override void FillRect(Rect r, Color c, float cornerRadius = 0f)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A <= 0)
            return;
        if (cornerRadius > 0.5f)
            Raylib.DrawRectangleRounded(R(r), Roundness(r, cornerRadius), 8, C(c));
        else
            Raylib.DrawRectangleRec(R(r), C(c));
    }

    public override void OutlineRect(Rect r, Color c, float thickness, float cornerRadius = 0f)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A <= 0)
            return;
        if (cornerRadius > 0.5f)
            Raylib.DrawRectangleRoundedLinesEx(R(r), Roundness(r, cornerRadius), 8, thickness, C(c));
        else
            Raylib.DrawRectangleLinesEx(R(r), thickness, C(c));
    }

    public override void DrawTexture(Texture t, Rect dest, Rect uv, Color c)
    {
        var tex = GpuCache.Get(t);
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        if (t is RenderTexture)
        {
            // Render targets are stored bottom-up.
            src.Y = tex.Height - src.Y;
            src.Height = -src.Height;
        }
        Raylib.DrawTexturePro(tex, src, R(dest), Vector2.Zero, 0f, C(c));
    }

    public override void DrawRadial(Texture? t, Rect dest, float fill, float startDegrees, bool clockwise, Color c, bool round)
    {
        var tex = t != null ? GpuCache.Get(t) : default;
        var centre = dest.Center;
        float hw = dest.Width * 0.5f, hh = dest.Height * 0.5f;
        // A full turn takes 72 triangles of 5 degrees, a quarter 18; a sliver still gets three.
        int steps = Math.Max(3, (int)MathF.Ceiling(72 * fill));
        float a0 = startDegrees * MathF.PI / 180f;
        float sweep = fill * MathF.Tau * (clockwise ? 1f : -1f);
        // rlBegin resets the batch's texture when the mode changes: set it after.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(t != null ? tex.Id : Rlgl.GetTextureIdDefault());
        uint v = c.ToRgba32();
        Rlgl.Color4ub((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        var prev = Edge(a0);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(a0 + sweep * i / steps);
            Vert(centre);
            Vert(prev);
            Vert(next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        Vector2 Edge(float a)
        {
            // The ray from the centre at angle a (0 = up, clockwise on screen), cut at the rectangle.
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            if (round)
                return centre + new Vector2(d.X * hw, d.Y * hh);
            // The ray ends at whichever side it meets first. In a 100×40 rectangle at 45 degrees
            // the side edge is 70.7 away and the top 28.3, so the point lies 20 right and 20 up. A
            // ray parallel to a side counts as never meeting it, which avoids dividing by zero.
            float k = MathF.Min(MathF.Abs(d.X) > 1e-5f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-5f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return centre + d * k;
        }

        void Vert(Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - dest.X) / MathF.Max(1e-3f, dest.Width), (p.Y - dest.Y) / MathF.Max(1e-3f, dest.Height));
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    public override void FillCircle(Vector2 centre, float radius, Color c)
    {
        if (radius > 0 && c.A > 0)
            Raylib.DrawCircleV(centre, radius, C(c));
    }

    public override void DrawText(string text, Vector2 pos, float size, Color c)
    {
        if (c.A > 0)
            FontLibrary.Draw(text, pos, size, C(c));
    }

    public override void DrawLine(Vector2 a, Vector2 b, float thickness, Color c)
    {
        if (c.A > 0)
            Raylib.DrawLineEx(a, b, thickness, C(c));
    }

    public override void PushClip(Rect r)
    {
        // A rotated widget's rectangle is no longer upright, so the clip becomes the upright box
        // around its four transformed corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = stackalloc Vector2[] { r.Min, new Vector2(r.XMax, r.Y), r.Max, new Vector2(r.X, r.YMax) };
        foreach (var p in corners)
        {
            var q = Vector2.Transform(p, current);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        var s = Rect.FromMinMax(min, max);
        if (clips.Count > 0)
        {
            var o = clips.Peek();
            var mn = Vector2.Max(s.Min, o.Min);
            var mx = Vector2.Min(s.Max, o.Max);
            // Rectangles that do not meet would give a negative size. With one spanning 0 to 10
            // and the outer 20 to 30, the low edge is 20 and the high edge is raised from 10 to
            // 20, leaving zero width.
            s = Rect.FromMinMax(mn, Vector2.Max(mn, mx));
        }
        clips.Push(s);
        Apply(s);
    }

    public override void PopClip()
    {
        if (clips.Count == 0)
            return;
        clips.Pop();
        // Raylib holds one scissor rectangle and does not nest them, so the outer clip must be set
        // again.
        if (clips.Count > 0)
            Apply(clips.Peek());
        else
            Raylib.EndScissorMode();
    }

    static void Apply(Rect s) =>
        Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
}
