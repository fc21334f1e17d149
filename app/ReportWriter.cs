using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Crankset.App;

/// <summary>
/// Writes the --report summary: the loop's own figures, the log counts and every section a
/// subsystem registered in <see cref="RunReport"/>. A section that cannot be written is
/// reported as an error inside the file instead of losing the whole report.
/// </summary>
public static class ReportWriter
{
    static readonly JsonSerializerOptions options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        Converters = { new JsonStringEnumConverter() },
        // Chinese names and texts stay readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 32,
    };

    /// <summary>The summary of a run that has frames frames and took realSeconds of wall-clock time.</summary>
    public static JsonObject Build(int frames, double realSeconds)
    {
        var root = new JsonObject
        {
            ["scene"] = SceneManager.ActiveSceneName,
            ["frames"] = frames,
            ["gameTime"] = Math.Round(Time.TotalGameTime, 6),
            ["realTime"] = Math.Round(realSeconds, 6),
            ["seed"] = GameRandom.Seed,
        };
        foreach (var (key, provider) in RunReport.Sections.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            // A component's section went with its scene: after leaving a race the race figures
            // would otherwise be read from the destroyed race and reported as the current one.
            if (provider.Target is Component { IsDestroyed: true })
                continue;
            try
            {
                var value = provider();
                root[key] = value == null ? null : JsonSerializer.SerializeToNode(value, value.GetType(), options);
            }
            catch (Exception e)
            {
                Log.Error($"Report section '{key}' could not be written: {e.GetType().Name}: {e.Message}");
                root[key] = new JsonObject { ["error"] = e.Message };
            }
        }
        if (Notices.Current.Count > 0)
            root["notices"] = new JsonArray(Notices.Current.Select(n => (JsonNode?)JsonValue.Create(n.Text)).ToArray());
        // Counted last, so problems met while writing the sections are in the counts too.
        root["log"] = new JsonObject
        {
            ["messages"] = Log.Messages,
            ["warnings"] = Log.Warnings,
            ["errors"] = Log.Errors,
        };
        return root;
    }

    /// <summary>Writes the summary to path (folders created); a failure is logged.</summary>
    public static bool Write(string path, int frames, double realSeconds)
    {
        try
        {
            var json = Build(frames, realSeconds).ToJsonString(options);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            File.WriteAllText(path, json + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Report '{path}' could not be written: {e.Message}");
            return false;
        }
    }
}
