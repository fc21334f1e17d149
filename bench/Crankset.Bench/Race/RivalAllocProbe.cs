namespace Crankset.Bench.Race;

/// <summary>
/// <c>race rivals-alloc [opponents] [total]</c>: bytes allocated and CPU time per frame while a
/// field races, and how much of each goes away when one kind of component on the racers is
/// switched off, to find what costs in the racers' frames.
/// </summary>
public static class RivalAllocProbe
{
    public static void Run(string[] args)
    {
        int opponents = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 19;
        Log.EchoToConsole = false;
        var kinds = new List<string?> { null };
        RaceSetup.Prepare(1, 1, opponents, "Meduim");
        SceneManager.LoadScene("BmxPark");
        Engine.Frame(1f / 60f);
        var rival = SceneObject.FindFirst<Motorbike_Controller>()?.SceneObject;
        if (rival != null && (args.Length < 3 || args[2] != "total"))
            foreach (var c in rival.GetComponentsInChildren<Component>(true))
                if (!kinds.Contains(c.GetType().Name))
                    kinds.Add(c.GetType().Name);
        // Parts of the race that grow with the field without sitting on the racers.
        kinds.Add("ReplayManager");
        foreach (var kind in kinds)
        {
            RaceSetup.Prepare(1, 1, opponents, "Meduim");
            SceneManager.LoadScene("BmxPark");
            for (int f = 0; f < 60 * 12; f++)
                Engine.Frame(1f / 60f);
            if (kind == "ReplayManager")
                foreach (var c in SceneObject.FindAll<Mivo.ReplayManager>())
                    c.Enabled = false;
            else if (kind != null)
                foreach (var d in SceneObject.FindAll<Motorbike_Controller>())
                    foreach (var c in d.GetComponentsInChildren<Component>(true))
                        if (c.GetType().Name == kind)
                            c.Enabled = false;
            for (int f = 0; f < 30; f++)
                Engine.Frame(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            const int frames = 300;
            var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            for (int f = 0; f < frames; f++)
                Engine.Frame(1f / 60f);
            double us = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds / frames;
            long per = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            Console.WriteLine($"{kind ?? "(all on)",-28} {per,7} bytes, {us,7:F0} us CPU per frame");
        }
    }
}
