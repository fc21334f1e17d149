using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Crankset.Platform;

/// <summary>
/// GPU copies of our meshes and textures, made on first draw and refreshed when their version
/// changes. A copy lives as long as its mesh or texture: after a scene load the ones whose
/// owner was collected are freed (native memory the collector cannot see, so without this every
/// load would leave its scene's meshes on the GPU until the window closes).
/// </summary>
internal static unsafe class GpuCache
{
    sealed class GpuMesh
    {
        public required WeakReference<Mesh> Owner;
        public Raylib_cs.Mesh Mesh;
        public int Version;
    }

    sealed class GpuTexture
    {
        public required WeakReference<Texture> Owner;
        public Texture2D Texture;
        public int Version;
        public bool IsRenderTarget;
        public RenderTexture2D Target;
    }

    static readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = new();
    static readonly ConditionalWeakTable<Texture, GpuTexture> textures = new();
    static readonly List<GpuMesh> allMeshes = new();
    static readonly List<GpuTexture> allTextures = new();

    /// <summary>Meshes with a GPU copy now.</summary>
    public static int ResidentMeshes => allMeshes.Count;

    /// <summary>Textures and render targets with a GPU copy now.</summary>
    public static int ResidentTextures => allTextures.Count;

    public static Raylib_cs.Mesh Get(Mesh m)
    {
        if (!meshes.TryGetValue(m, out var g))
        {
            g = new GpuMesh { Owner = new WeakReference<Mesh>(m), Version = int.MinValue };
            meshes.Add(m, g);
            allMeshes.Add(g);
        }
        if (g.Version != m.Version)
        {
            if (g.Mesh.VaoId != 0)
                Raylib.UnloadMesh(g.Mesh);
            g.Mesh = Upload(m);
            g.Version = m.Version;
        }
        return g.Mesh;
    }

    static Raylib_cs.Mesh Upload(Mesh m)
    {
        if (m.Normals == null || m.Normals.Length != m.VertexCount)
            m.RecalculateNormals();
        var v = m.Vertices;
        var tri = m.Triangles;
        var n = m.Normals!;
        var uv = m.UVs;
        var col = m.Colors;
        // Raylib indices are 16-bit: bigger meshes go up unindexed.
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : tri.Length;
        var rm = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = tri.Length / 3,
        };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        if (col != null)
            rm.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : tri[Flip(i)];
            var p = RaylibFrame.P(v[s]);
            var q = RaylibFrame.P(n[s]);
            rm.Vertices[i * 3] = p.X;
            rm.Vertices[i * 3 + 1] = p.Y;
            rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = q.X;
            rm.Normals[i * 3 + 1] = q.Y;
            rm.Normals[i * 3 + 2] = q.Z;
            var t = uv != null ? uv[s] : Vector2.Zero;
            rm.TexCoords[i * 2] = t.X;
            rm.TexCoords[i * 2 + 1] = t.Y;
            if (col != null)
            {
                uint c = col[s].ToRgba32();
                rm.Colors[i * 4] = (byte)(c >> 24);
                rm.Colors[i * 4 + 1] = (byte)(c >> 16);
                rm.Colors[i * 4 + 2] = (byte)(c >> 8);
                rm.Colors[i * 4 + 3] = (byte)c;
            }
        }
        if (indexed)
        {
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(tri.Length * sizeof(ushort)));
            for (int i = 0; i < tri.Length; i++)
                rm.Indices[i] = (ushort)tri[Flip(i)];
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>
    /// Mirroring both the world and the camera keeps the picture, and with it the on-screen
    /// winding: our clockwise front faces stay clockwise, so each triangle's order is reversed
    /// for OpenGL's counter-clockwise front faces.
    /// </summary>
    static int Flip(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

    /// <summary>The GPU texture of ours; render textures give their colour buffer.</summary>
    public static Texture2D Get(Texture t)
    {
        if (!textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture { Owner = new WeakReference<Texture>(t), Version = int.MinValue };
            textures.Add(t, g);
            allTextures.Add(g);
        }
        if (t is RenderTexture rt)
        {
            if (!g.IsRenderTarget || g.Target.Texture.Width != rt.Width || g.Target.Texture.Height != rt.Height)
            {
                if (g.IsRenderTarget)
                    Raylib.UnloadRenderTexture(g.Target);
                g.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
                Raylib.SetTextureFilter(g.Target.Texture, Raylib_cs.TextureFilter.Bilinear);
                g.IsRenderTarget = true;
            }
            return g.Target.Texture;
        }
        if (g.Version != t.Version)
        {
            fixed (byte* p = t.Pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                bool sameSize = g.Texture.Id != 0 && g.Texture.Width == t.Width && g.Texture.Height == t.Height;
                if (sameSize && g.Texture.Mipmaps <= 1)
                    Raylib.UpdateTexture(g.Texture, p);
                else
                {
                    if (g.Texture.Id != 0)
                        Raylib.UnloadTexture(g.Texture);
                    g.Texture = Raylib.LoadTextureFromImage(img);
                    if (t.Filter == TextureFilter.Trilinear && IsPowerOfTwo(t.Width) && IsPowerOfTwo(t.Height))
                        Raylib.GenTextureMipmaps(ref g.Texture);
                }
            }
            Raylib.SetTextureFilter(g.Texture, t.Filter switch
            {
                TextureFilter.Point => Raylib_cs.TextureFilter.Point,
                TextureFilter.Bilinear => Raylib_cs.TextureFilter.Bilinear,
                _ => g.Texture.Mipmaps > 1 ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear,
            });
            Raylib.SetTextureWrap(g.Texture, t.Wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
            g.Version = t.Version;
        }
        return g.Texture;
    }

    /// <summary>The render target behind a render texture.</summary>
    public static RenderTexture2D Target(RenderTexture t)
    {
        Get(t);
        textures.TryGetValue(t, out var g);
        return g!.Target;
    }

    static bool IsPowerOfTwo(int x) => x > 0 && (x & (x - 1)) == 0;

    static bool sweepDue;

    /// <summary>Whether the mesh has a GPU copy now.</summary>
    public static bool IsResident(Mesh m) => meshes.TryGetValue(m, out var g) && allMeshes.Contains(g);

    /// <summary>Copies freed by sweeps so far (meshes, textures).</summary>
    public static (int Meshes, int Textures) Freed { get; private set; }

    /// <summary>Asks for a sweep before the next frame is drawn (a scene was replaced).</summary>
    public static void SweepAtNextFrame() => sweepDue = true;

    /// <summary>Frees the copies whose mesh or texture is gone, when a sweep is due.</summary>
    public static void SweepIfDue()
    {
        if (!sweepDue)
            return;
        sweepDue = false;
        MeshIdentity.Forget();
        // A scene load is a pause anyway; collecting here lets the old scene's meshes be found
        // gone now rather than whenever the managed heap next fills (it barely grows: the
        // weight of a mesh is on the native side).
        GC.Collect();
        int meshesFreed = 0, texturesFreed = 0;
        for (int i = allMeshes.Count - 1; i >= 0; i--)
        {
            var g = allMeshes[i];
            if (g.Owner.TryGetTarget(out _))
                continue;
            if (g.Mesh.VaoId != 0)
                Raylib.UnloadMesh(g.Mesh);
            allMeshes[i] = allMeshes[^1];
            allMeshes.RemoveAt(allMeshes.Count - 1);
            meshesFreed++;
        }
        for (int i = allTextures.Count - 1; i >= 0; i--)
        {
            var g = allTextures[i];
            if (g.Owner.TryGetTarget(out _))
                continue;
            if (g.IsRenderTarget)
                Raylib.UnloadRenderTexture(g.Target);
            else if (g.Texture.Id != 0)
                Raylib.UnloadTexture(g.Texture);
            allTextures[i] = allTextures[^1];
            allTextures.RemoveAt(allTextures.Count - 1);
            texturesFreed++;
        }
        Freed = (Freed.Meshes + meshesFreed, Freed.Textures + texturesFreed);
    }

    /// <summary>Frees every GPU copy (the window is closing).</summary>
    public static void Release()
    {
        foreach (var g in allMeshes)
            if (g.Mesh.VaoId != 0)
                Raylib.UnloadMesh(g.Mesh);
        foreach (var g in allTextures)
        {
            if (g.IsRenderTarget)
                Raylib.UnloadRenderTexture(g.Target);
            else if (g.Texture.Id != 0)
                Raylib.UnloadTexture(g.Texture);
        }
        allMeshes.Clear();
        allTextures.Clear();
        meshes.Clear();
        textures.Clear();
        sweepDue = false;
    }
}
