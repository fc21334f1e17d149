namespace Crankset.Platform;

/// <summary>
/// An exclusive claim on a data folder for the life of the process. Two games on one folder
/// would each keep their own copy of the wallet and the last flush would win, so the second one
/// is told the folder is taken. The claim is an OS lock on a file in the folder: it ends with the
/// process however that ends (a crash or a kill never leaves the folder locked).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The file the lock is held on, in the data folder.</summary>
    public const string FileName = "crankset.lock";

    FileStream? stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Claims folder (created when missing). Null when another process holds it (busy true), or
    /// when the folder cannot hold a lock file at all (busy false, problem says why: the store
    /// then finds out for itself whether it can save).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool busy, out string problem)
    {
        busy = false;
        problem = "";
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
        try
        {
            // On Linux .NET takes an exclusive advisory lock (flock) for FileShare.None.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(fs);
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
            return null;
        }
        catch (IOException e)
        {
            // A sharing violation means another process holds the lock; anything else is the disk.
            busy = File.Exists(path) && IsSharingViolation(e);
            problem = e.Message;
            return null;
        }
    }

    static bool IsSharingViolation(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021) || e.Message.Contains("used by another process", StringComparison.Ordinal);

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
