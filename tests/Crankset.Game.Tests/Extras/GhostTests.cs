/*
 * Covers two kinds of ghost. The first is the player's lap: RecordRide captures a BicyclePoseTrack
 * from a ride, GhostFile writes and reads it, and a see-through copy is bound to the result and
 * posed. Damaged, missing and oddly named files are tried on the same path. The second is the
 * GhostVehicle recorder, whose kept lap is driven again by a copy that the race creates. Every
 * test works in its own temporary data folder, set in the constructor and undone in Dispose.
 */
using Crankset.Game.Tests.Bicycle;
using Crankset.Game.Tests.Race;
using Mivo;

namespace Crankset.Game.Tests.Extras;

/// <summary>The player's saved ghost lap (its file) and the ghost copy of the race framework's recorder.</summary>
public sealed class GhostTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the Guid gives every test a folder of its
    /// own.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "crankset-ghost-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this still reads the folder that was
    /// in use before the test replaced it.
    /// </summary>
    readonly string oldFolder = Application.DataFolder;

    public GhostTests()
    {
        Directory.CreateDirectory(folder);
        Application.DataFolder = folder;
    }

    public override void Dispose()
    {
        Application.DataFolder = oldFolder;
        try
        {
            // A file still in use makes the delete throw an IOException. That is swallowed, since
            // a leftover temporary folder shouldn't fail a test.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        base.Dispose();
    }

    /// <summary>Two seconds of the real BMX riding in the park, recorded as a lap.</summary>
    static (BicyclePoseTrack track, BikeRig rig) RecordRide()
    {
        var rig = BikeRig.InPark();
        var track = BicyclePoseTrack.Of(rig.bike.SceneObject);
        rig.Pedal(1f);
        rig.Steer(0.4f);
        for (int k = 0; k < 120; k++)
        {
            Engine.Frame(Time.FixedDeltaTime);
            // Captured after each frame, so the last of the 120 poses is the one the bicycle still
            // holds on return. The comparison with the live rider relies on that, as no frame is
            // stepped in between.
            track.Capture(rig.body);
        }
        rig.Pedal(0f);
        rig.Steer(0f);
        return (track, rig);
    }

    [Fact]
    public void A_saved_lap_reads_back_as_it_was_and_poses_a_copy_of_the_bicycle_like_the_rider()
    {
        var (track, rig) = RecordRide();
        Assert.True(track.PartPaths.Count > 25, "the rider's bones are recorded with the bicycle's parts");
        Assert.Contains(track.PartPaths, p => p.EndsWith(RiderSkeleton.RHand, StringComparison.Ordinal));
        Assert.DoesNotContain(track.PartPaths, p => p.EndsWith("vis_hand_R", StringComparison.Ordinal));
        Assert.True(GhostFile.Save("BmxPark_Level_2", 41.5f, track));
        var ghost = GhostFile.Load("BmxPark_Level_2");
        Assert.NotNull(ghost);
        Assert.Equal(41.5f, ghost!.lapTime);
        Assert.Equal(track.PartPaths, ghost.poses.PartPaths);
        Assert.Equal(track.Count, ghost.poses.Count);
        Assert.Equal(track.PartData, ghost.poses.PartData);
        for (int k = 0; k < track.Count; k++)
            Assert.Equal(track.Frames[k].Position, ghost.poses.Frames[k].Position);

        // A see-through copy bound to the read lap takes the rider's pose of that step.
        var copy = GhostLook.VisualCopy(rig.bike.SceneObject, 0.3f);
        // Without a body or colliders the copy can't push the rider, and physics can't move it
        // away from the recorded pose.
        Assert.Null(copy.GetComponent<RigidBody>());
        Assert.Empty(copy.GetComponentsInChildren<Collider>(true));
        Assert.All(copy.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(RenderMode.Transparent, r.Material!.Mode));
        // Bind ties the recorded part paths to the copy's own transforms and must succeed before
        // Apply can pose them. Applying step Count - 1 then gives the pose the live rider is in
        // now.
        Assert.True(ghost.poses.Bind(copy.Transform));
        ghost.poses.Apply(track.Count - 1, null, false);
        var hand = "rider_root";
        var riderNow = rig.bike.Transform.FindDeep(RiderSkeleton.RHand)!;
        var ghostHand = copy.Transform.FindDeep(RiderSkeleton.RHand)!;
        Assert.True(Vector3.Distance(riderNow.Position, ghostHand.Position) < 0.02f, $"the ghost's hand is {Vector3.Distance(riderNow.Position, ghostHand.Position):0.000} m from the rider's ({hand})");
        Assert.True(Vector3.Distance(rig.bike.Transform.Position, copy.Transform.Position) < 0.2f);
    }

    /// <summary>
    /// Each row pairs a label with a function that turns the bytes of a good file into a bad one.
    /// The version is the four-byte integer at offset 4, after the first four-byte number, and is
    /// set one below and one above the current one. The NaN goes into the first float of the first
    /// frame's position.
    /// </summary>
    public static IEnumerable<object[]> Damage() => new[]
    {
        new object[] { "cut short", (Func<byte[], byte[]>)(b => b[..(b.Length / 2)]) },
        new object[] { "not a ghost", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); c[0] ^= 0xFF; return c; }) },
        new object[] { "older format", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(GhostFile.Version - 1).CopyTo(c, 4); return c; }) },
        new object[] { "newer format", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(GhostFile.Version + 1).CopyTo(c, 4); return c; }) },
        new object[] { "trailing bytes", (Func<byte[], byte[]>)(b => b.Concat(new byte[] { 1, 2, 3 }).ToArray()) },
        new object[] { "empty", (Func<byte[], byte[]>)(_ => Array.Empty<byte>()) },
        new object[] { "impossible pose", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); int at = FirstFrameOffset(c); BitConverter.GetBytes(float.NaN).CopyTo(c, at); return c; }) },
    };

    /// <summary>Where the first frame's position starts: after the header, the part names and the frame count.</summary>
    static int FirstFrameOffset(byte[] file)
    {
        // Reads the fields in the order they are stored, so it must change together with the file
        // format. Part names vary in length, which is why the offset is walked to and not a
        // constant.
        using var r = new BinaryReader(new MemoryStream(file));
        r.ReadUInt32();
        r.ReadInt32();
        r.ReadString();
        r.ReadSingle();
        int parts = r.ReadInt32();
        for (int k = 0; k < parts; k++)
            r.ReadString();
        r.ReadInt32();
        return (int)r.BaseStream.Position;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_other_version_file_is_ignored_with_one_warning(string what, Func<byte[], byte[]> damage)
    {
        var (track, _) = RecordRide();
        Assert.True(GhostFile.Save("BmxPark", 40f, track));
        var path = GhostFile.PathFor("BmxPark");
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));
        // The warning count is shared and may not be zero, so only its increase is checked.
        int warnings = Log.Warnings;
        Assert.Null(GhostFile.Load("BmxPark"));
        Assert.True(Log.Warnings == warnings + 1, what);
        Assert.True(File.Exists(path), "the file is left for the next best lap to replace");
    }

    [Fact]
    public void A_missing_file_is_no_ghost_and_no_warning_and_track_names_stay_inside_the_folder()
    {
        int warnings = Log.Warnings;
        // Having no saved lap is an ordinary state, so unlike a damaged file it must load as null
        // without a warning.
        Assert.Null(GhostFile.Load("BmxPark_Level_3"));
        Assert.Equal(warnings, Log.Warnings);
        // A name with separators and parent steps must still give a file directly inside the
        // ghosts folder.
        var path = GhostFile.PathFor("../../etc/passwd");
        Assert.Equal(Path.Combine(folder, "ghosts"), Path.GetDirectoryName(path));
    }

    [Fact]
    public void The_recorder_s_ghost_copy_re_drives_the_kept_lap_and_then_removes_itself()
    {
        PreferenceStore.ResetForTests();
        // The static instance may still point at an earlier test's race, so it is cleared before a
        // new one is built.
        RaceManager.instance = null;
        var mini = MiniRace.Build(r => r.enableGhostVehicle = true);
        MiniRace.SkipTutorial();
        mini.RunUntilStarted();
        var player = mini.Player;
        var rec = player.SceneObject.AddComponent<GhostVehicle>();
        player.SceneObject.AddComponent<CarController>();
        // One frame lets the added components start up before recording begins.
        Engine.Frame(1f / 60f);
        rec.record = true;
        var lap = new List<Vector3>();
        for (int k = 0; k < 120; k++)
        {
            // Moves the player 0.15 a step, from 5 to 22.85, and lap keeps each resulting
            // position. The recorder adds one state per frame, so its indices match those of lap.
            mini.Place(player, 5f + k * 0.15f);
            lap.Add(player.Transform.Position);
            Engine.Frame(Time.FixedDeltaTime);
        }
        Assert.Equal(120, rec.vehicleState.Count);
        // The order matters: CacheValues keeps the finished lap, the ghost is created from it, and
        // only then is the running recording cleared. The ghost must go on driving although the
        // recorder's own list is empty.
        rec.CacheValues();
        mini.Race.CreateGhostVehicle(player.SceneObject);
        rec.ClearValues();
        var ghost = mini.Race.activeGhostCar!;
        Assert.Equal("Ghost", ghost.Name);
        // A copy that kept the player's tag could be found in searches for the player.
        Assert.Equal("Untagged", ghost.Tag);
        Assert.Empty(rec.vehicleState);
        for (int k = 1; k < 100; k++)
        {
            Engine.Frame(Time.FixedDeltaTime);
            if (!ghost.Exists())
                break;
            Assert.Null(ghost.GetComponent<Statistics>());
            // The ghost's own frame number is used, not k, so the check doesn't depend on which
            // step its playback began with.
            int f = ghost.GetComponent<GhostVehicle>()!.CurrentFrame;
            Assert.True(Vector3.Distance(lap[f], ghost.Transform.Position) < 0.01f, $"frame {f}");
        }
        // The loop covers at most 99 of the 120 recorded steps; the extra second carries the ghost
        // past the end of its lap, where it must remove itself.
        Engine.RunSeconds(1f);
        Assert.False(ghost.Exists());
        PreferenceStore.ResetForTests();
    }
}
