using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Crankset.Platform;

/// <summary>
/// Finds meshes with the same content. Builders make a fresh mesh for every part of every rider
/// and bicycle, so six racers' equal tyres, limbs and tubes were six separate meshes and six
/// draw calls; drawn as one shared mesh they go up in one instanced call.
/// </summary>
internal static class MeshIdentity
{
    sealed class Entry
    {
        public int Version = int.MinValue;
        public Mesh Canonical = null!;
        public int CanonicalVersion;
        public int Generation;
    }

    static int generation;

    /// <summary>
    /// Starts afresh (a scene was replaced): the new scene's meshes share among themselves, so
    /// the old scene's meshes and their GPU copies can go.
    /// </summary>
    public static void Forget()
    {
        generation++;
        byContent.Clear();
    }

    static readonly ConditionalWeakTable<Mesh, Entry> seen = new();
    static readonly Dictionary<ulong, List<WeakReference<Mesh>>> byContent = new();

    /// <summary>The first mesh met with the same vertices, normals, texture coordinates, colours and triangles as m.</summary>
    public static Mesh Canonical(Mesh m)
    {
        var e = seen.GetOrCreateValue(m);
        // Looked again when either mesh has been edited since (a shared one may no longer match).
        if (e.Version == m.Version && e.Generation == generation && e.Canonical.Version == e.CanonicalVersion)
            return e.Canonical;
        e.Version = m.Version;
        e.Generation = generation;
        e.Canonical = Find(m);
        e.CanonicalVersion = e.Canonical.Version;
        return e.Canonical;
    }

    static Mesh Find(Mesh m)
    {
        ulong h = Hash(m);
        if (!byContent.TryGetValue(h, out var list))
            byContent[h] = list = new List<WeakReference<Mesh>>();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!list[i].TryGetTarget(out var other))
            {
                list.RemoveAt(i);
                continue;
            }
            if (ReferenceEquals(other, m))
                return m;
            if (Same(other, m))
                return other;
        }
        list.Add(new WeakReference<Mesh>(m));
        return m;
    }

    static ulong Hash(Mesh m)
    {
        ulong h = 14695981039346656037UL;
        void Mix(ReadOnlySpan<byte> bytes)
        {
            // FNV-1a over 8-byte words (the tail byte by byte).
            var words = MemoryMarshal.Cast<byte, ulong>(bytes);
            foreach (var w in words)
                h = (h ^ w) * 1099511628211UL;
            for (int i = words.Length * 8; i < bytes.Length; i++)
                h = (h ^ bytes[i]) * 1099511628211UL;
        }
        Mix(MemoryMarshal.AsBytes(m.Vertices.AsSpan()));
        Mix(MemoryMarshal.AsBytes(m.Triangles.AsSpan()));
        if (m.Normals != null)
            Mix(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
        if (m.UVs != null)
            Mix(MemoryMarshal.AsBytes(m.UVs.AsSpan()));
        if (m.Colors != null)
            Mix(MemoryMarshal.AsBytes(m.Colors.AsSpan()));
        return h;
    }

    static bool Same(Mesh a, Mesh b) =>
        a.Vertices.AsSpan().SequenceEqual(b.Vertices) && a.Triangles.AsSpan().SequenceEqual(b.Triangles)
        && Equal(a.Normals, b.Normals) && Equal(a.UVs, b.UVs) && Equal(a.Colors, b.Colors);

    static bool Equal<T>(T[]? a, T[]? b)
        where T : struct, IEquatable<T> => a == null ? b == null : b != null && a.AsSpan().SequenceEqual(b);
}
