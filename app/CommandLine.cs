/*
 * Walks the argument list once from left to right and fills an object whose setters are private,
 * so a caller receives either finished options or null with a message. Each option that needs an
 * operand gets it from the local function Value, which may advance the loop index, and a failed
 * check leaves its message in error. The test after the switch then ends the parse at the first
 * problem. Only the text and fixed limits are checked here; Program.Run later checks scene, track
 * and input script against what exists, and Program.Main prints the message followed by Usage.
 */
using System.Globalization;

namespace Crankset.App;

/// <summary>The parsed command line; <see cref="Parse"/> turns bad input into one clear message.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Printed to stdout for --help and to stderr after an error. The indentation of the closing
    /// quotes is stripped from every line, so a new line must be indented at least that far. The
    /// text is kept by hand: a changed limit or option in Parse has to be changed here as well.
    /// </summary>
    public const string Usage =
        """
        usage: crankset [options]

          --data-dir DIR     preference store, log and screenshots (default: $XDG_DATA_HOME/crankset
                             or ~/.local/share/crankset)
          --log FILE         log file (default: crankset.log in the data folder)
          --scene NAME       start in that scene instead of the start scene; "race" starts the
                             race of --track N in whichever venue holds it
          --headless         no window: a fixed frame time of 1/60 s, run as fast as possible
          --frames N         quit after N frames
          --seconds S        quit after S seconds of game time
          --seed N           seed of the random generator
          --input FILE       scripted input, one event a line (see README.md)
          --report FILE      on exit write a JSON summary of the run
          --telemetry FILE   in a race, append a line of what the player sees every 0.1 s (see README.md)
          --screenshot FILE  on exit write the last frame as PNG (window mode)
          --track N          start on track N (from 1): stored as "CurrentTrack" before the first scene
          --bot              a computer rider drives the player's bicycle
          --opponents N      computer riders in the race, 0 to 5 (up to 19 for tests and benchmarks):
                             stored in the race setup record before the first scene
          --difficulty D     the computer riders' difficulty, Easy, Meduim or Hard (race setup record)
          --quality LEVEL    graphics quality Low, Medium or High: stored as "GraphicLevel"
          --help             print this and exit
        """;

    /// <summary>
    /// Null lets Program.Run fall back to Application.DefaultDataFolder(); the log goes into the
    /// resulting folder unless LogFile is set.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? LogFile { get; private set; }
    /// <summary>
    /// Not checked against the build list here. Program.Run replaces the race scene's name with the
    /// venue that holds the track.
    /// </summary>
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Zero means not given, which is unambiguous because Parse accepts only 1 and up; Seconds
    /// works the same way with values above zero.
    /// </summary>
    public int Frames { get; private set; }
    public double Seconds { get; private set; }
    /// <summary>
    /// Nullable because every int is a valid seed, 0 and negatives included, so no number is left
    /// over to mean "not given".
    /// </summary>
    public int? Seed { get; private set; }
    public string? Input { get; private set; }
    public string? Report { get; private set; }
    public string? Telemetry { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Counted from 1, while the store counts from 0: Program.Run saves track 3 as 2. It also
    /// rejects numbers that no shipped track has, since Parse checks only the lower bound.
    /// </summary>
    public int? Track { get; private set; }
    public bool Bot { get; private set; }
    public int? Opponents { get; private set; }
    public string? Difficulty { get; private set; }

    /// <summary>Most computer riders a race can take (the start grid holds 20).</summary>
    public const int MaxOpponents = 19;

    /// <summary>The difficulty names the race setup record stores (the middle one is spelled so).</summary>
    public static readonly string[] Difficulties = ["Easy", "Meduim", "Hard"];

    /// <summary>Quality level from --quality (0 = Low).</summary>
    public int? Quality { get; private set; }
    /// <summary>
    /// Does not stop the parse: a bad option after --help still gives an error instead of the help
    /// text.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Hidden: write Key = Value into the store, flush, and wait to be killed (durability test).</summary>
    public (string Key, int Value)? FlushAndWait { get; private set; }

    /// <summary>Hidden: rewrite this many keys and flush, over and over, until killed (crash-while-writing test).</summary>
    public int FlushLoopKeys { get; private set; }

    /// <summary>Hidden: throw from a component in the first frame (crash-handling test).</summary>
    public bool CrashInFrame { get; private set; }

    /// <summary>Hidden: throw outside any component after the first scene is built (top-level crash test).</summary>
    public bool CrashAtTop { get; private set; }

    /// <summary>Parses args; on bad input returns null and the message to print above the usage.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        // Value also moves i when it takes the following argument, so an operand is not read again
        // as an option. A repeated option overwrites the earlier value.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            // The first '=' splits, so "--log=a=b" gives the option "--log" and the value "a=b".
            // With eq > 2 at least one character must follow the dashes; "--=x" stays whole and
            // ends as an unknown option.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                // Cut before arg is shortened, because eq is an index into the full string.
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // An empty value ('--log ""', "--log=") counts as none: it names no file or folder.
            string? Value()
            {
                string? v = null;
                // An inline value wins even when empty, so "--log=" does not swallow the next
                // argument. Otherwise only a leading "--" disqualifies the next argument: "--seed
                // -5" works, while a file name that starts with "--" needs the "=" form.
                if (inline != null)
                    v = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    v = args[++i];
                return string.IsNullOrWhiteSpace(v) ? null : v;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    c.Help = true;
                    break;
                case "--headless":
                    // Catches only the "=" form; in "--headless 1" the "1" comes round as the next
                    // argument and is refused as unexpected.
                    if (inline != null)
                        return Fail($"{arg} takes no value.", out error);
                    c.Headless = true;
                    break;
                case "--bot":
                    if (inline != null)
                        return Fail($"{arg} takes no value.", out error);
                    c.Bot = true;
                    break;
                case "--data-dir":
                    // Missing returns null and sets error, so the null stored here never reaches
                    // the caller: the check after the switch drops the whole object.
                    c.DataDir = Value() ?? Missing(arg, "a folder", out error);
                    break;
                case "--log":
                    c.LogFile = Value() ?? Missing(arg, "a file", out error);
                    break;
                case "--scene":
                    c.Scene = Value() ?? Missing(arg, "a scene name", out error);
                    break;
                case "--input":
                    c.Input = Value() ?? Missing(arg, "a file", out error);
                    break;
                case "--report":
                    c.Report = Value() ?? Missing(arg, "a file", out error);
                    break;
                case "--telemetry":
                    c.Telemetry = Value() ?? Missing(arg, "a file", out error);
                    break;
                case "--screenshot":
                    c.Screenshot = Value() ?? Missing(arg, "a file", out error);
                    break;
                case "--frames":
                    if (ParseInt(arg, Value(), 1, out int frames, out error))
                        c.Frames = frames;
                    break;
                case "--seconds":
                    if (ParseSeconds(arg, Value(), out double seconds, out error))
                        c.Seconds = seconds;
                    break;
                case "--seed":
                    if (ParseInt(arg, Value(), int.MinValue, out int seed, out error))
                        c.Seed = seed;
                    break;
                case "--quality":
                {
                    string? q = Value();
                    // Case is ignored and the position in QualityNames is stored, so the order of
                    // that array decides the level. A missing value becomes -1 and shares the
                    // error path of an unknown name.
                    int level = q == null ? -1 : Array.FindIndex(Application.QualityNames, n => string.Equals(n, q, StringComparison.OrdinalIgnoreCase));
                    if (level < 0)
                        return Fail($"{arg} needs one of {string.Join(", ", Application.QualityNames)}{(q != null ? $", not '{q}'" : "")}.", out error);
                    c.Quality = level;
                    break;
                }
                case "--track":
                    if (ParseInt(arg, Value(), 1, out int track, out error))
                        c.Track = track;
                    break;
                case "--opponents":
                    if (ParseInt(arg, Value(), 0, out int opponents, out error))
                    {
                        // ParseInt knows only a minimum, so the upper limit is tested here: 19
                        // passes, 20 fails.
                        if (opponents > MaxOpponents)
                            return Fail($"{arg} must be at most {MaxOpponents.ToString(CultureInfo.InvariantCulture)}, not {opponents.ToString(CultureInfo.InvariantCulture)}.", out error);
                        c.Opponents = opponents;
                    }
                    break;
                case "--difficulty":
                {
                    string? d = Value();
                    // Unlike --quality, the match is exact, because the text itself goes into the
                    // race setup record: "Easy" passes, "easy" does not.
                    if (d == null || Array.IndexOf(Difficulties, d) < 0)
                        return Fail($"{arg} needs one of {string.Join(", ", Difficulties)}{(d != null ? $", not '{d}'" : "")}.", out error);
                    c.Difficulty = d;
                    break;
                }
                case "--x-flush-and-wait":
                {
                    string? key = Value();
                    // The second Value call takes the argument after the key, so "K 5" gives ("K",
                    // 5). Fail replaces the narrower message from ParseInt with one that names
                    // both operands.
                    if (key == null || !ParseInt(arg, Value(), int.MinValue, out int v, out error))
                        return Fail($"{arg} needs a key and an integer.", out error);
                    c.FlushAndWait = (key, v);
                    break;
                }
                case "--x-flush-loop":
                    if (ParseInt(arg, Value(), 1, out int keys, out error))
                        c.FlushLoopKeys = keys;
                    break;
                case "--x-crash-in-frame":
                    c.CrashInFrame = true;
                    break;
                case "--x-crash-at-top":
                    c.CrashAtTop = true;
                    break;
                default:
                    // An inline value has already been cut off, so "--foo=3" is reported as
                    // '--foo'.
                    return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'." : $"unexpected argument '{arg}'.", out error);
            }
            // The helpers that set error do not leave Parse themselves, so a new case using them
            // must break to this point.
            if (error != null)
                return null;
        }
        return c;
    }

    /// <summary>
    /// Typed as CommandLine? though it only returns null, so that Parse can set the message and
    /// leave in one return statement.
    /// </summary>
    static CommandLine? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }

    static string? Missing(string option, string what, out string? error)
    {
        error = $"{option} needs {what} (an empty value names none).";
        return null;
    }

    /// <summary>
    /// Accepts digits with an optional leading sign, in the same form under every system locale;
    /// spaces, separators, decimals and numbers beyond int fail. Callers may use value only when
    /// the result is true, as a number below min is still passed out.
    /// </summary>
    static bool ParseInt(string option, string? text, int min, out int value, out string? error)
    {
        error = null;
        if (text == null || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            // Needed because a null text skips TryParse, which would otherwise have assigned
            // value.
            value = 0;
            error = $"{option} needs a whole number{(text != null ? $", not '{text}'" : "")}.";
            return false;
        }
        if (value < min)
        {
            error = $"{option} must be at least {min.ToString(CultureInfo.InvariantCulture)}, not {value.ToString(CultureInfo.InvariantCulture)}.";
            return false;
        }
        return true;
    }

    static bool ParseSeconds(string option, string? text, out double value, out string? error)
    {
        error = null;
        // The Float style takes "0.5" and "1e2" (100), with a point as decimal mark under every
        // locale. IsFinite is needed beside the comparison because "NaN" parses and NaN <= 0 is
        // false.
        if (text == null || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) ||
            !double.IsFinite(value) || value <= 0)
        {
            value = 0;
            error = $"{option} needs a positive number of seconds{(text != null ? $", not '{text}'" : "")}.";
            return false;
        }
        return true;
    }
}
