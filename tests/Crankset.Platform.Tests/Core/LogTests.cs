/*
 * Checks that the engine log outlives a file it cannot write, shortens runs of equal lines and
 * escapes control characters. The tests hand Log.OpenStream a stream of their own in place of a
 * file and call Log.CloseFile before they look at the outcome, since Kept fills its text only when
 * the log disposes it. Log is static, so whatever a test opens must be closed again before the
 * next one.
 */
using System.Text;

namespace Crankset.Platform.Tests.Core;

/// <summary>The log file: never a reason to crash, and kept readable however much is thrown at it.</summary>
public sealed class LogTests : EngineTest
{
    /// <summary>A stream that fails like a full disk on every write.</summary>
    sealed class FullDisk : MemoryStream
    {
        /// <summary>
        /// Counts attempts, not successes: it goes up before the exception, in both Write
        /// overloads, since a writer may call either.
        /// </summary>
        public int Writes;

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes++;
            throw new IOException("No space left on device");
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Writes++;
            throw new IOException("No space left on device");
        }
    }

    sealed class Kept : MemoryStream
    {
        public string Text = "";

        /// <summary>
        /// Captures the text at the moment the log closes its file; until then Text stays empty.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            Text = Encoding.UTF8.GetString(ToArray());
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// Cuts each line after its first ']' and the space behind it, so "[x] A" gives "A". The final
    /// newline adds no entry, because empty pieces are removed.
    /// </summary>
    static string[] Body(Kept k) => k.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => l[(l.IndexOf(']', StringComparison.Ordinal) + 2)..]).ToArray();

    /// <summary>
    /// Closes the file that a failed assertion may have left open. After a test that closed it, or
    /// opened none, CloseFile has to cope with having nothing to close.
    /// </summary>
    public override void Dispose()
    {
        Log.CloseFile();
        base.Dispose();
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_said_once_on_stderr_and_logging_goes_on_in_memory()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            var disk = new FullDisk();
            Log.OpenStream(disk, "full.log");
            for (int i = 0; i < 50; i++)
                Log.Error("frame " + i);
            // Closed before counting, so that a write held back until the end would be counted
            // too.
            Log.CloseFile();
            Assert.Equal(1, disk.Writes);
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is put back even when an assertion
            // fails.
            Console.SetError(old);
        }
        Assert.Equal(50, Log.Errors);
        Assert.True(Log.Contains("frame 49", LogLevel.Error));
        Assert.Equal(1, err.ToString().Split('\n').Count(l => l.Contains("'full.log' cannot be written", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row holds a label, the lines logged and the lines expected in the file. The count
    /// leaves out the line already written, so four A's give "A" and "repeated 3 times". A prefix
    /// of "m:", "w:" or "e:" picks the level, and equal text at another level starts a new run.
    /// </summary>
    public static TheoryData<string, string[], string[]> Sequences => new()
    {
        { "a run of one line", ["A", "A", "A", "A"], ["A", "… repeated 3 times"] },
        { "runs of two lines", ["A", "A", "B", "B", "B", "A"], ["A", "… repeated 1 times", "B", "… repeated 2 times", "A"] },
        { "alternating lines", ["A", "B", "A", "B"], ["A", "B", "A", "B"] },
        { "one line of each level", ["m:A", "w:A", "e:A"], ["A", "A", "A"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Repeated_lines_are_written_once_then_counted(string _, string[] lines, string[] written)
    {
        var file = new Kept();
        Log.OpenStream(file, "mem.log");
        foreach (var l in lines)
        {
            var level = l.StartsWith("w:", StringComparison.Ordinal) ? LogLevel.Warning : l.StartsWith("e:", StringComparison.Ordinal) ? LogLevel.Error : LogLevel.Message;
            // Strips the level prefix only where there is one; a bare "A" is logged whole, as a
            // message.
            Log.Write(level, l.Length > 2 && l[1] == ':' ? l[2..] : l);
        }
        Log.CloseFile();
        Assert.Equal(written, Body(file));
        // Counts and kept lines still see every one.
        Assert.Equal(lines.Length, Log.Entries.Count);
    }

    /// <summary>
    /// Tab and newline pass through, while a carriage return is escaped. Other control characters
    /// become \x and two hex digits, and a surrogate pair stays whole.
    /// </summary>
    [Theory]
    [InlineData("plain text 中文 ünï", "plain text 中文 ünï")]
    [InlineData("tab\tand\nnewline", "tab\tand\nnewline")]
    [InlineData("\u001b[31mred\u001b[0m", "\\x1B[31mred\\x1B[0m")]
    [InlineData("bell\a nul\0 cr\r", "bell\\x07 nul\\0 cr\\r")]
    [InlineData("c1 \u0085 del \u007f", "c1 \\x85 del \\x7F")]
    [InlineData("pair 😀 ok", "pair 😀 ok")]
    public void Bytes_that_are_not_text_are_escaped(string text, string written) => Assert.Equal(written, Log.Escape(text));

    [Fact]
    public void A_lone_surrogate_is_escaped()
    {
        // Built here: a test runner's own serialisation would mend a lone surrogate given as data.
        string lone = "lone " + (char)0xD800 + " surrogate " + (char)0xDC00 + " end " + (char)0xD83D;
        // Covers a high half before a space, a low half with no high one, and a high half with
        // nothing after it.
        Assert.Equal("lone \\uD800 surrogate \\uDC00 end \\uD83D", Log.Escape(lone));
    }
}
