/*
 * Stores one ghost lap per track name on disk and reads it back with checks. Save and Load both
 * get the location from PathFor and must handle the same fields in the same order, because the
 * format carries no field names or offsets: magic, version, track, lap time, part paths, frames,
 * then part data. Load tests each count before relying on it and leaves through Reject at the
 * first mismatch, so a caller gets either a complete Ghost or null. Nothing is kept in memory
 * between calls.
 */
namespace Mivo;

/// <summary>
/// The player's best lap on a track, kept in the data folder as ghosts/&lt;track&gt;.ghost: a
/// small binary file with a format version, the lap time and the recorded poses. A file that is
/// missing, damaged or of another version is not used (and said so once in the log).
/// </summary>
public static class GhostFile
{
    /// <summary>Format of the file; a file of any other version is ignored.</summary>
    public const int Version = 1;

    /// <summary>
    /// BinaryWriter stores the low byte first, so the bytes on disk are 43 52 4B 47 and the file
    /// opens with the letters C, R, K, G.
    /// </summary>
    const uint Magic = 0x47_4B_52_43; // "CRKG"

    /// <summary>Longest lap a file may hold (also the recording cap of a lap).</summary>
    public const int MaxFrames = 45_000;

    /// <summary>
    /// Largest part count Load accepts; together with MaxFrames it keeps frames * parts * 7 at
    /// 161,280,000 or less, which fits an int.
    /// </summary>
    const int MaxParts = 512;

    public sealed class Ghost
    {
        public float lapTime;
        public string track = "";
        public BicyclePoseTrack poses = new();
    }

    public static string PathFor(string track)
    {
        // Anything but ASCII letters, digits, '_' and '-' becomes '_', so a separator in the name
        // does not lead to another folder: "Park 1/b" gives "Park_1_b". The unaltered name is
        // written inside the file.
        var safe = new string(track.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray());
        if (safe.Length == 0)
            safe = "track";
        return System.IO.Path.Combine(Application.DataFolder, "ghosts", safe + ".ghost");
    }

    /// <summary>Writes the lap (through a temporary file, so a crash mid-write never leaves half a ghost).</summary>
    public static bool Save(string track, float lapTime, BicyclePoseTrack poses)
    {
        var path = PathFor(track);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            // The block form matters: the writer must be flushed and closed before the temporary
            // file can be moved.
            using (var w = new BinaryWriter(File.Create(temp)))
            {
                w.Write(Magic);
                w.Write(Version);
                w.Write(track);
                w.Write(lapTime);
                w.Write(poses.PartPaths.Count);
                foreach (var p in poses.PartPaths)
                    w.Write(p);
                w.Write(poses.Count);
                foreach (var f in poses.Frames)
                {
                    Write(w, f.Position);
                    w.Write(f.Rotation.X);
                    w.Write(f.Rotation.Y);
                    w.Write(f.Rotation.Z);
                    w.Write(f.Rotation.W);
                    Write(w, f.Velocity);
                    Write(w, f.AngularVelocity);
                    w.Write(f.Flags);
                }
                // Part values form one flat run over all frames, stored with its own count so that
                // Load can check it against frames and parts.
                var data = poses.PartData;
                w.Write(data.Count);
                for (int k = 0; k < data.Count; k++)
                    w.Write(data[k]);
            }
            // The earlier ghost is replaced only now that the new one is complete; if writing
            // failed, the old file is still in place.
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghost of '{track}' could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    /// <summary>The saved lap of track, or null when there is none that can be used.</summary>
    public static Ghost? Load(string track)
    {
        var path = PathFor(track);
        if (!File.Exists(path))
        {
            Log.Message($"No ghost saved for '{track}' yet.");
            return null;
        }
        try
        {
            using var r = new BinaryReader(File.OpenRead(path));
            if (r.ReadUInt32() != Magic)
                return Reject(path, "it is not a ghost file");
            int version = r.ReadInt32();
            if (version != Version)
                return Reject(path, $"it has format {version}, this game uses {Version}");
            var ghost = new Ghost { track = r.ReadString(), lapTime = r.ReadSingle() };
            // The negated comparison also catches NaN, which is not greater than 0; positive
            // infinity needs the second test.
            if (!(ghost.lapTime > 0f) || !float.IsFinite(ghost.lapTime))
                return Reject(path, "its lap time is not a time");
            int partCount = r.ReadInt32();
            if (partCount < 0 || partCount > MaxParts)
                return Reject(path, "its part list is damaged");
            var paths = new List<string>(partCount);
            for (int k = 0; k < partCount; k++)
                paths.Add(r.ReadString());
            int frameCount = r.ReadInt32();
            // Tested before the list is sized, so a damaged count cannot demand a huge allocation.
            if (frameCount < 2 || frameCount > MaxFrames)
                return Reject(path, "its frame count is damaged");
            var frames = new List<BicyclePoseTrack.Frame>(frameCount);
            for (int k = 0; k < frameCount; k++)
            {
                var f = new BicyclePoseTrack.Frame
                {
                    Position = Read(r),
                    Rotation = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                    Velocity = Read(r),
                    AngularVelocity = Read(r),
                    Flags = r.ReadByte(),
                };
                // A unit quaternion has squared length 1; the band from 0.5 to 1.5 leaves room for
                // rounding but turns away a zero rotation and, through the negation, NaN.
                if (!Finite(f.Position) || !Finite(f.Velocity) || !(f.Rotation.LengthSquared() > 0.5f && f.Rotation.LengthSquared() < 1.5f))
                    return Reject(path, "it holds impossible poses");
                frames.Add(f);
            }
            int dataCount = r.ReadInt32();
            // Seven shorts per part per frame: 100 frames of 3 parts need exactly 2100 values.
            if (dataCount != frameCount * partCount * 7)
                return Reject(path, "its part poses are damaged");
            var data = new ChunkedList<short>(BicyclePoseTrack.PartBlockShift);
            for (int k = 0; k < dataCount; k++)
                data.Add(r.ReadInt16());
            if (r.BaseStream.Position != r.BaseStream.Length)
                return Reject(path, "it has data after its end");
            ghost.poses = BicyclePoseTrack.FromStored(paths, frames, data);
            return ghost;
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or UnauthorizedAccessException or ArgumentException or FormatException)
        {
            // A file cut short arrives here through EndOfStreamException, a malformed string
            // length through FormatException; exception types not in the filter reach the caller.
            return Reject(path, e.Message);
        }
    }

    static Ghost? Reject(string path, string why)
    {
        Log.Warning($"The ghost file {path} is not used: {why}.");
        return null;
    }

    static Vector3 Read(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
