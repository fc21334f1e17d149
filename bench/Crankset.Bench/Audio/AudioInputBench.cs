/*
 * Measures what audio and pointer input cost per frame on a headless engine. Each music track is
 * rendered under its own stopwatch first, then a scene of looping sources is built and run for a
 * fixed number of frames while pitches, one-shots and the pointer keep changing. Mixing is called
 * by hand from the frame loop, so its time is kept separately and is also part of the whole-loop
 * figure.
 */
using System.Diagnostics;

namespace Crankset.Bench.Audio;

/// <summary>
/// Cost of a race's worth of sound and input per frame: 24 sources (12 looping 3D hums with
/// changing pitch, pedalling, music, one-shots) mixed into device-sized buffers, plus the input
/// read with the phone rig shown; also how long each music track takes to render.
/// </summary>
public static class AudioInputBench
{
    public static void Run()
    {
        Engine.Reset();
        Log.EchoToConsole = false;
        foreach (var name in AudioClips.Music)
        {
            // Fetching the clip and reading its samples are timed together, so the rendering is
            // counted whichever of the two calls does it.
            var sw0 = Stopwatch.StartNew();
            var clip = AudioClips.Get(name)!;
            clip.GetSamples();
            Console.WriteLine($"render {name}: {sw0.Elapsed.TotalMilliseconds:0} ms for {clip.Length:0.0} s");
        }

        new SceneObject("ears").AddComponent<AudioListener>();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 12; i++)
        {
            var s = new SceneObject("hum" + i).AddComponent<AudioSource>();
            s.Transform.Position = new Vector3(i * 3f - 18f, 0f, 10f + i);
            s.Clip = AudioClips.Get(AudioClips.FreewheelHum);
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 3f;
            s.Play();
            sources.Add(s);
        }
        var pedal = new SceneObject("pedal").AddComponent<AudioSource>();
        pedal.Clip = AudioClips.Get(AudioClips.Pedalling);
        pedal.Loop = true;
        pedal.Play();
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.Clip = AudioClips.Get(AudioClips.MusicRace);
        music.Loop = true;
        music.Play();
        TouchControls.UsePhoneRig();
        // These frames run before the counters are read, which keeps the cost of starting the
        // sources out of the averages.
        Engine.RunFrames(10);

        const int frames = 3000;
        var buffer = new float[2048 * 2];
        var system = AudioSystem.Ensure();
        double mixMs = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < sources.Count; i++)
                sources[i].Pitch = 1f + 0.5f * MathF.Sin(f * 0.01f + i);
            if (f % 30 == 0)
                pedal.PlayOneShot(AudioClips.Get(AudioClips.Impact2));
            // The pointer sweeps x from 200 to 299 and is down for 10 frames of every 20, so
            // presses, drags and releases all occur.
            Input.SetPointer(new Vector2(200 + f % 100, 540), f % 20 < 10);
            Engine.Frame(1f / 60f);
            // A 2048-frame buffer lasts 2.8 frames at 60 fps.
            if (f % 3 == 0)
            {
                var m = Stopwatch.StartNew();
                system.MixInto(buffer, 2048);
                mixMs += m.Elapsed.TotalMilliseconds;
            }
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"frames: {frames}, {sw.Elapsed.TotalMilliseconds / frames * 1000:0} µs per frame (engine + input + audio clocks + mixing)");
        // The list holds the 12 hums, and the 2 adds the pedal and music sources. Mixing ran on
        // frames 0, 3, ... 2997, so the divisor is 3000 / 3 = 1000 buffers.
        Console.WriteLine($"mixing {sources.Count + 2} sources: {mixMs / (frames / 3) * 1000:0} µs per 2048-frame buffer (46 ms of sound)");
        Console.WriteLine($"allocated: {allocated / (double)frames:0} bytes per frame");
        Engine.Reset();
    }
}
