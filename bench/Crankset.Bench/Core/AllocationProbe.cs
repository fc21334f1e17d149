/*
 * Runs a scene headless and reports how much it allocates per frame and which types the runtime's
 * allocation ticks name. The scene is warmed up before the listener exists, and the listener
 * counts only while armed, so loading stays out of the figures. Bytes come from a per-thread
 * counter and types from sampled events, so the two are separate views of the same frames.
 */
using System.Diagnostics.Tracing;
using Mivo;

namespace Crankset.Bench.Core;

/// <summary>
/// Who allocates in a steady headless frame: runs a scene, then samples the runtime's
/// allocation ticks (one per ~100 KB) by type while the frames run. Usage: alloc [scene] [frames] [reload]: with reload a finished race starts again.
/// </summary>
public static class AllocationProbe
{
    sealed class TickListener : EventListener
    {
        /// <summary>
        /// Ticks per type name, not bytes. Locked on each use because events may arrive on a thread
        /// other than the one running frames.
        /// </summary>
        public readonly Dictionary<string, long> ByType = [];
        public bool Armed;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The prefix match accepts the event name with any version suffix, such as
            // GCAllocationTick_V4.
            if (!Armed || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null)
                return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (ByType)
                ByType[type] = ByType.GetValueOrDefault(type) + 1;
        }
    }

    public static int Run(string[] args)
    {
        string scene = args.Length > 1 ? args[1] : "BmxPark";
        int frames = args.Length > 2 && int.TryParse(args[2], out int f) ? f : 20000;
        Log.EchoToConsole = false;
        Engine.Reset();
        PreferenceStore.ResetForTests();
        PreferenceStore.SetInt("TutorialDone", 1);
        LaunchOptions.Bot = scene == "BmxPark";
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(scene);
        Engine.RunFrames(600);
        // Passing true forces a collection first, so this and the closing figure compare live
        // objects rather than uncollected garbage.
        long heldBefore = GC.GetTotalMemory(true);
        using var listener = new TickListener();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        listener.Armed = true;
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(1f / 60f);
            if (args.Length > 3 && args[3] == "reload" && RaceManager.instance is { } race && race._raceState == RaceManager.RaceState.Complete)
                SceneManager.LoadScene(scene);
        }
        listener.Armed = false;
        // Covers this thread only, while the ticks can include allocations made by other threads.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{scene}: {allocated / frames} bytes per frame over {frames} frames; live heap {heldBefore / 1024} KB before, {GC.GetTotalMemory(true) / 1024} KB after");
        lock (listener.ByType)
            foreach (var kv in listener.ByType.OrderByDescending(kv => kv.Value).Take(20))
                Console.WriteLine($"  {kv.Value,5} ticks  {kv.Key}");
        return 0;
    }
}
