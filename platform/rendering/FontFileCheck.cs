using System.Buffers.Binary;

namespace Crankset.Platform;

/// <summary>
/// Looks a font file over before the native rasteriser sees it: that one trusts every offset in
/// the file, so a truncated or damaged file makes it read past the end and take the process
/// down. A file passes when its table directory, every table's extent and checksum, and the
/// tables a rasteriser needs are sound. Collections (.ttc) give their first face as a standalone
/// file, since the rasteriser reads only single fonts.
/// </summary>
internal static class FontFileCheck
{
    static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>The bytes to hand to the rasteriser, or null with the reason the file cannot be used.</summary>
    public static byte[]? Usable(byte[] file, out string problem)
    {
        if (file.Length >= 16 && Tag(file, 0) == "ttcf")
        {
            var face = FirstFace(file, out problem);
            if (face == null)
                return null;
            file = face;
        }
        return Check(file, out problem) ? file : null;
    }

    static bool Check(byte[] f, out string problem)
    {
        problem = "";
        if (f.Length < 12)
            return Bad($"only {f.Length} bytes", out problem);
        uint version = U32(f, 0);
        if (version is not (0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */))
            return Bad("not a TrueType or OpenType font", out problem);
        int tables = U16(f, 4);
        if (tables == 0 || 12 + tables * 16 > f.Length)
            return Bad("its table directory is cut off", out problem);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            string tag = Tag(f, rec);
            uint sum = U32(f, rec + 4);
            long offset = U32(f, rec + 8), length = U32(f, rec + 12);
            if (offset + length > f.Length)
                return Bad($"table '{tag}' runs past the end of the file ({offset + length} of {f.Length} bytes): the file is truncated", out problem);
            // The head table's checksum leaves out its own adjustment field, which covers the whole file.
            if (tag != "head" && Checksum(f, (int)offset, (int)length) != sum)
                return Bad($"table '{tag}' is damaged (checksum)", out problem);
            seen.Add(tag);
        }
        foreach (var t in Required)
            if (!seen.Contains(t))
                return Bad($"it has no '{t}' table", out problem);
        if (!(seen.Contains("glyf") && seen.Contains("loca")) && !seen.Contains("CFF "))
            return Bad("it has no glyph outlines", out problem);
        return true;
    }

    /// <summary>The collection's first face, rebuilt as a single font: its directory in front of the whole file.</summary>
    static byte[]? FirstFace(byte[] c, out string problem)
    {
        problem = "";
        if (U32(c, 8) == 0)
        {
            problem = "an empty font collection";
            return null;
        }
        long dir = U32(c, 12);
        if (dir + 12 > c.Length)
        {
            problem = "its first face lies past the end of the file: the file is truncated";
            return null;
        }
        int tables = U16(c, (int)dir + 4);
        int size = 12 + tables * 16;
        if (dir + size > c.Length)
        {
            problem = "its first face's table directory is cut off";
            return null;
        }
        var face = new byte[size + c.Length];
        Array.Copy(c, dir, face, 0, size);
        Array.Copy(c, 0, face, size, c.Length);
        // Offsets in a collection count from the start of the collection, now size bytes later.
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + i * 16 + 8;
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(at), U32(face, at) + (uint)size);
        }
        return face;
    }

    static uint Checksum(byte[] f, int offset, int length)
    {
        uint sum = 0;
        int end = offset + length, i = offset;
        for (; i + 4 <= end; i += 4)
            sum += U32(f, i);
        if (i < end)
        {
            // The last partial word counts as padded with zeros.
            uint last = 0;
            for (int k = 0; k < 4; k++)
                last = (last << 8) | (i + k < end ? f[i + k] : 0u);
            sum += last;
        }
        return sum;
    }

    static bool Bad(string why, out string problem)
    {
        problem = why;
        return false;
    }

    static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));

    static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));

    static string Tag(byte[] f, int at) => System.Text.Encoding.ASCII.GetString(f, at, 4);
}
