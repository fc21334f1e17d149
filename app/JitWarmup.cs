using System.Reflection;
using System.Runtime.CompilerServices;

namespace Crankset.App;

/// <summary>
/// Compiles the game's code on background threads while the first scene is built, so the first
/// race runs machine code that is ready instead of waiting on the JIT method by method (the
/// ahead-of-time images cover most of it; generic and cross-assembly code is what is left).
/// Compiling runs no static constructors, so nothing the game does changes order or timing
/// beyond being faster.
/// </summary>
static class JitWarmup
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Methods compiled (or found compiled) so far.</summary>
    public static int Prepared => prepared;

    static int prepared;
    static int running;
    static readonly System.Diagnostics.Stopwatch clock = new();

    /// <summary>How long the warm-up took, once every thread is done (zero before).</summary>
    public static TimeSpan Took { get; private set; }

    /// <summary>Starts compiling the engine, the game, the physics library and the app on threads threads.</summary>
    public static void Start(int threads)
    {
        clock.Start();
        running = threads;
        // Even listing the types takes a while (they are loaded): that happens on the workers too.
        var types = new Lazy<List<Type>>(ListTypes, LazyThreadSafetyMode.ExecutionAndPublication);
        for (int t = 0; t < threads; t++)
        {
            int part = t;
            new Thread(() =>
            {
                Prepare(types.Value, part, threads);
                if (Interlocked.Decrement(ref running) == 0)
                    Took = clock.Elapsed;
            }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "JIT warm-up " + part }.Start();
        }
    }

    static List<Type> ListTypes()
    {
        var types = new List<Type>();
        // The physics library first: its step is most of a race frame.
        foreach (var name in new[] { "Jitter2", "Crankset.Platform", "Crankset.Game", "crankset" })
        {
            try
            {
                types.AddRange(Assembly.Load(new AssemblyName(name)).GetTypes());
            }
            catch (ReflectionTypeLoadException e)
            {
                types.AddRange(e.Types.OfType<Type>());
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // Not there: it is compiled on first use instead.
            }
        }
        return types;
    }

    static void Prepare(List<Type> types, int part, int parts)
    {
        for (int i = part; i < types.Count; i += parts)
        {
            var type = types[i];
            if (type.ContainsGenericParameters)
                continue;
            MethodBase[] methods;
            try
            {
                methods = [.. type.GetMethods(All), .. type.GetConstructors(All)];
            }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException)
            {
                continue;
            }
            foreach (var m in methods)
            {
                if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0 ||
                    (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
                    continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    Interlocked.Increment(ref prepared);
                }
                catch (Exception)
                {
                    // A method that cannot be compiled ahead is compiled when first called, as ever.
                }
            }
        }
    }
}
