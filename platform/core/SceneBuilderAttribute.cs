using System.Reflection;

namespace Crankset.Platform;

/// <summary>
/// Marks a static parameterless method that builds a scene. The app registers every marked
/// method of the game assembly in the build list, so adding a scene is adding a file.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class SceneBuilderAttribute : Attribute
{
    public SceneBuilderAttribute(string name, int buildIndex = -1)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Fixed build index, or −1 for one given in name order after the fixed ones.</summary>
    public int BuildIndex { get; }

    /// <summary>Registers every marked builder in the assembly; returns how many.</summary>
    public static int RegisterAll(Assembly assembly)
    {
        var found = new List<(SceneBuilderAttribute attr, MethodInfo method)>();
        foreach (var type in assembly.GetTypes())
        {
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var a = m.GetCustomAttribute<SceneBuilderAttribute>();
                if (a == null)
                    continue;
                if (m.GetParameters().Length != 0)
                {
                    Log.Error($"Scene builder {type.Name}.{m.Name} must take no parameters.");
                    continue;
                }
                found.Add((a, m));
            }
        }
        int next = 100;
        foreach (var (a, _) in found)
            if (a.BuildIndex >= next)
                next = a.BuildIndex + 1;
        foreach (var (a, m) in found.OrderBy(f => f.attr.BuildIndex < 0 ? 1 : 0).ThenBy(f => f.attr.BuildIndex).ThenBy(f => f.attr.Name, StringComparer.Ordinal))
        {
            var method = m;
            int index = a.BuildIndex >= 0 ? a.BuildIndex : next++;
            SceneManager.Register(a.Name, index, () => method.Invoke(null, null));
        }
        return found.Count;
    }
}
