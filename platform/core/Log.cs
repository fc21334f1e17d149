using System.Globalization;

namespace Crankset.Platform;

/// <summary>The engine's three log levels.</summary>
public enum LogLevel
{
    Message,
    Warning,
    Error,
}

/// <summary>One line of the log, kept in memory so tests and the run report can read it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, double RealTime);

/// <summary>
/// The game's log: message, warning and error. Lines are kept in memory (bounded), counted per
/// level, echoed to stderr for warnings and errors, and appended to a log file when one is set.
/// </summary>
public static class Log
{
    const int MaxKept = 20000;
    static readonly List<LogEntry> entries = new();
    static StreamWriter? file;
    static readonly object gate = new();

    public static int Messages { get; private set; }
    public static int Warnings { get; private set; }
    public static int Errors { get; private set; }

    /// <summary>Whether warnings and errors are also written to stderr.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>The kept lines, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>Raised after every line; tests and overlays can listen.</summary>
    public static event Action<LogEntry>? Written;

    public static void Message(string text) => Write(LogLevel.Message, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, Time.RealTimeSinceStartup);
        lock (gate)
        {
            switch (level)
            {
                case LogLevel.Message: Messages++; break;
                case LogLevel.Warning: Warnings++; break;
                default: Errors++; break;
            }
            if (entries.Count >= MaxKept)
                entries.RemoveRange(0, MaxKept / 10);
            entries.Add(entry);
            if (file != null)
            {
                file.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{Tag(level)}] {text}"));
            }
        }
        if (EchoToConsole && level != LogLevel.Message)
            Console.Error.WriteLine($"[{Tag(level)}] {text}");
        Written?.Invoke(entry);
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Message => "message",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>Whether a kept line of that level contains the text.</summary>
    public static bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
        {
            foreach (var e in entries)
                if ((level == null || e.Level == level) && e.Text.Contains(text, StringComparison.Ordinal))
                    return true;
        }
        return false;
    }

    /// <summary>Starts appending to a log file (the folder is created). A failure is logged, not thrown.</summary>
    public static void OpenFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var w = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            lock (gate)
            {
                file?.Dispose();
                file = w;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Log file '{path}' cannot be written ({e.Message}); logging to memory only.");
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>Forgets kept lines and counts (tests start each case clean).</summary>
    public static void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            Messages = Warnings = Errors = 0;
        }
    }
}
