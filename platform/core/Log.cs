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
    static string? filePath;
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
        text ??= "";
        var entry = new LogEntry(level, text, Time.RealTimeSinceStartup);
        bool echo;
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
            // A line written every frame says no more the thousandth time: the outputs show it
            // once and then how often it came (the kept entries and the counts still have all).
            if (level == lastLevel && string.Equals(text, lastText, StringComparison.Ordinal))
            {
                repeats++;
                echo = false;
            }
            else
            {
                FlushRepeatsLocked();
                lastLevel = level;
                lastText = text;
                string clean = Escape(text);
                WriteFileLocked(level, clean);
                echo = EchoToConsole && level != LogLevel.Message;
                if (echo)
                    WriteStderr($"[{Tag(level)}] {clean}");
            }
        }
        try
        {
            Written?.Invoke(entry);
        }
        catch (Exception e)
        {
            // A listener's fault must not turn logging into a crash (the log is what reports crashes).
            WriteStderr($"[error] a log listener failed: {e.Message}");
        }
    }

    // The previous line shown, and how many times it came again since.
    static string? lastText;
    static LogLevel lastLevel;
    static int repeats;
    static bool fileFailed;

    static void FlushRepeatsLocked()
    {
        if (repeats == 0)
            return;
        string note = $"… repeated {repeats.ToString(CultureInfo.InvariantCulture)} times";
        WriteFileLocked(lastLevel, note);
        if (EchoToConsole && lastLevel != LogLevel.Message)
            WriteStderr($"[{Tag(lastLevel)}] {note}");
        repeats = 0;
    }

    static void WriteFileLocked(LogLevel level, string text)
    {
        if (file == null)
            return;
        try
        {
            file.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{Tag(level)}] {text}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // Disk full or the file gone: say so once where someone may see it and carry on in memory.
            DropFileLocked();
            if (!fileFailed)
            {
                fileFailed = true;
                WriteStderr($"crankset: the log file '{filePath}' cannot be written ({e.Message}); the log goes on in memory only.");
            }
        }
    }

    static void DropFileLocked()
    {
        var f = file;
        file = null;
        try
        {
            f?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // Disposing flushes what is buffered, which fails the same way; the file is let go either way.
        }
    }

    static void WriteStderr(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // Nowhere left to say it: the line stays in memory.
        }
    }

    /// <summary>
    /// The line as written out: control characters other than tab and newline, lone surrogates
    /// and other non-characters become escapes, so a binary name or a stray terminal sequence
    /// cannot garble the file or the terminal.
    /// </summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text, i))
            i++;
        if (i == text.Length)
            return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (NeedsEscape(text, i))
            {
                sb.Append(c switch
                {
                    '\r' => "\\r",
                    '\0' => "\\0",
                    _ when c < 0x100 => "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture),
                    _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
                });
            }
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    static bool NeedsEscape(string s, int i)
    {
        char c = s[i];
        if (c is '\n' or '\t')
            return false;
        if (c < 0x20 || c is >= (char)0x7F and <= (char)0x9F || c is '\uFFFE' or '\uFFFF')
            return true;
        if (char.IsHighSurrogate(c))
            return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        if (char.IsLowSurrogate(c))
            return i == 0 || !char.IsHighSurrogate(s[i - 1]);
        return false;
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
            OpenStream(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warning($"Log file '{path}' cannot be written ({e.Message}); logging to memory only.");
        }
    }

    /// <summary>Appends to a stream from now on (the log file, or a test's failing stream).</summary>
    internal static void OpenStream(Stream stream, string name)
    {
        var w = new StreamWriter(stream) { AutoFlush = true };
        lock (gate)
        {
            FlushRepeatsLocked();
            DropFileLocked();
            file = w;
            filePath = name;
            fileFailed = false;
            lastText = null;
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            FlushRepeatsLocked();
            DropFileLocked();
            lastText = null;
        }
    }

    /// <summary>Forgets kept lines and counts (tests start each case clean).</summary>
    public static void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            Messages = Warnings = Errors = 0;
            lastText = null;
            repeats = 0;
        }
    }
}
