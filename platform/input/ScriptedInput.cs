using System.Globalization;

namespace Crankset.Platform;

/// <summary>
/// The --input script: one timed event a line, '#' starts a comment.
/// <code>
/// T hold KEY        T release KEY      T press KEY   (down for exactly one frame)
/// T axis NAME VALUE T click X Y        T screenshot FILE
/// T tap NAME        (click the centre of the shown widget whose object is named NAME)
/// </code>
/// T is in unscaled seconds since the script was loaded (at start-up: since the program
/// started), so a paused game (time scale 0) still gets its input. An event fires in the
/// first frame whose unscaled time has reached T. KEY is a key-code name (Space, Alpha2,
/// LeftShift, ...; a single digit means its Alpha key) or a named button ("Fire1", "Jump", "A",
/// ...); X Y are in 1280×720 reference coordinates. A bad line is logged with its number and
/// skipped; the rest plays. Everything goes through the same software path as the on-screen
/// controls, so scripted and real players read the same.
/// </summary>
public static class ScriptedInput
{
    /// <summary>Loads a script and plays it from the next frame; false (and a logged error) when it cannot be read.</summary>
    public static bool LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Input script '{path}' could not be read: {e.Message}");
            return false;
        }
        Load(text, path);
        return true;
    }

    /// <summary>Plays a script given as text (source names the log lines); returns the number of events accepted.</summary>
    public static int Load(string text, string source = "input script")
    {
        var events = Parse(text, source);
        var sys = InputSystem.Ensure();
        sys.Script = new ScriptPlayer(events, Time.RealTimeSinceStartup);
        return events.Count;
    }

    /// <summary>True while a loaded script still has events to play.</summary>
    public static bool IsPlaying
    {
        get
        {
            var s = InputSystem.Ensure().Script;
            return s != null && !s.Finished;
        }
    }

    /// <summary>Stops the running script (holds it made stay until released by code).</summary>
    public static void Stop() => InputSystem.Ensure().Script = null;

    internal enum Kind { Hold, Release, Press, Axis, Click, Screenshot, Tap }

    internal readonly record struct ScriptEvent(double Time, Kind Kind, KeyCode Key, string? Name, float Value, Vector2 Point, int Line);

    /// <summary>Bad lines of one script that are logged one by one; the rest are only counted.</summary>
    public const int MaxBadLinesLogged = 100;

    static string Shorten(string line) => line.Length <= 120 ? line : line[..120] + "…";

    internal static List<ScriptEvent> Parse(string text, string source)
    {
        var list = new List<ScriptEvent>();
        var lines = text.Split('\n');
        int bad = 0;
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            line = line.Trim();
            if (line.Length == 0)
                continue;
            var ev = ParseLine(line, n + 1, out string? error);
            if (ev.HasValue)
                list.Add(ev.Value);
            else if (++bad <= MaxBadLinesLogged)
                Log.Error($"{source}:{n + 1}: {error} ('{Shorten(line)}'); line skipped.");
        }
        // A binary file given as a script would otherwise write a log line per stray newline.
        if (bad > MaxBadLinesLogged)
            Log.Error($"{source}: {bad - MaxBadLinesLogged} more bad lines skipped and not logged ({bad} in all).");
        // Stable by time: equal times keep their order in the file.
        return list.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
    }

    static ScriptEvent? ParseLine(string line, int number, out string? error)
    {
        error = null;
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            error = "expected 'TIME EVENT ...'";
            return null;
        }
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
        {
            error = $"bad time '{parts[0]}'";
            return null;
        }
        string verb = parts[1].ToLowerInvariant();
        switch (verb)
        {
            case "hold":
            case "release":
            case "press":
                {
                    if (parts.Length != 3)
                    {
                        error = $"'{verb}' takes one key name";
                        return null;
                    }
                    var kind = verb == "hold" ? Kind.Hold : verb == "release" ? Kind.Release : Kind.Press;
                    if (TryKey(parts[2], out var key))
                        return new ScriptEvent(t, kind, key, null, 0, default, number);
                    if (TryButton(parts[2], out var button))
                        return new ScriptEvent(t, kind, KeyCode.None, button, 0, default, number);
                    error = $"unknown key '{parts[2]}'";
                    return null;
                }
            case "axis":
                if (parts.Length != 4 || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                {
                    error = "'axis' takes a name and a number";
                    return null;
                }
                return new ScriptEvent(t, Kind.Axis, KeyCode.None, parts[2], v, default, number);
            case "click":
                if (parts.Length != 4 ||
                    !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
                    !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) ||
                    !float.IsFinite(x) || !float.IsFinite(y))
                {
                    error = "'click' takes X and Y";
                    return null;
                }
                return new ScriptEvent(t, Kind.Click, KeyCode.None, null, 0, new Vector2(x, y), number);
            case "tap":
                if (parts.Length != 3)
                {
                    error = "'tap' takes one object name";
                    return null;
                }
                return new ScriptEvent(t, Kind.Tap, KeyCode.None, parts[2], 0, default, number);
            case "screenshot":
                if (parts.Length < 3)
                {
                    error = "'screenshot' takes a file name";
                    return null;
                }
                return new ScriptEvent(t, Kind.Screenshot, KeyCode.None, string.Join(' ', parts.Skip(2)), 0, default, number);
            default:
                error = $"unknown event '{parts[1]}'";
                return null;
        }
    }

    /// <summary>Key-code name, case-insensitive; a single digit is its Alpha key.</summary>
    public static bool TryKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (name.Length == 1 && name[0] is >= '0' and <= '9')
        {
            key = KeyCode.Alpha0 + (name[0] - '0');
            return true;
        }
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-')
            return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && key != KeyCode.None;
    }

    static readonly string[] ButtonNames =
    {
        "Fire1", "Fire2", "Fire3", "Jump", "Submit", "Cancel", "LB", "RB", "Back", "Start", "LeftAnalogueClick", "RightAnalogueClick",
    };

    static bool TryButton(string name, out string button)
    {
        foreach (var b in ButtonNames)
            if (string.Equals(b, name, StringComparison.OrdinalIgnoreCase))
            {
                button = b;
                return true;
            }
        button = "";
        return false;
    }

    /// <returns>False for a tap that found nothing to click.</returns>
    internal static bool Apply(in ScriptEvent e)
    {
        switch (e.Kind)
        {
            case Kind.Hold:
                if (e.Name != null)
                    Input.SetButton(e.Name, true);
                else
                    Input.SetKey(e.Key, true);
                break;
            case Kind.Release:
                if (e.Name != null)
                    Input.SetButton(e.Name, false);
                else
                    Input.SetKey(e.Key, false);
                break;
            case Kind.Press:
                if (e.Name != null)
                    Input.PressButton(e.Name);
                else
                    Input.PressKey(e.Key);
                break;
            case Kind.Axis:
                Input.SetAxis(e.Name!, e.Value);
                break;
            case Kind.Click:
                Input.Click(Screen.ReferenceToScreen(e.Point));
                break;
            case Kind.Screenshot:
                Screenshots.Request(e.Name!);
                break;
            case Kind.Tap:
                return Tap(e.Name!);
        }
        return true;
    }

    /// <summary>
    /// Clicks the centre of the topmost shown widget whose object is named name, preferring one
    /// that takes clicks (a button over a same-named label); an error when none is shown.
    /// </summary>
    static bool Tap(string name)
    {
        Widget? found = null;
        var list = UI.DrawOrder();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var w = list[i];
            if (w.Name != name || !w.IsShown)
                continue;
            if (w is Selectable s && s.IsInteractable)
            {
                found = w;
                break;
            }
            found ??= w;
        }
        if (found == null)
            return false;
        var r = found.RectTransform.ScreenRect;
        Input.Click(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        return true;
    }

    /// <summary>A tap that found nothing, logged like a bad line: a long script of them must not flood the log.</summary>
    internal static void TapMissed(in ScriptEvent e, int missedSoFar)
    {
        if (missedSoFar <= MaxBadLinesLogged)
            Log.Error($"input script:{e.Line}: tap {Shorten(e.Name!)}: no shown widget is named '{Shorten(e.Name!)}'.");
        else if (missedSoFar == MaxBadLinesLogged + 1)
            Log.Error($"input script: more taps found nothing to click; they are not logged.");
    }
}

/// <summary>Plays parsed script events against the unscaled clock.</summary>
internal sealed class ScriptPlayer
{
    readonly List<ScriptedInput.ScriptEvent> events;
    readonly double origin;
    int next;
    int missedTaps;

    public ScriptPlayer(List<ScriptedInput.ScriptEvent> events, double origin)
    {
        this.events = events;
        this.origin = origin;
    }

    public bool Finished => next >= events.Count;

    public void Advance(double now)
    {
        double t = now - origin;
        while (next < events.Count && events[next].Time <= t + 1e-6)
        {
            var e = events[next++];
            if (!ScriptedInput.Apply(e))
                ScriptedInput.TapMissed(e, ++missedTaps);
        }
    }
}
