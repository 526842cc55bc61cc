using System.Globalization;
using System.Text;

namespace Quorbit.Engine;

/// <summary>
/// One game per data folder: the game holds an exclusive lock on "quorbit.lock" in its data folder
/// for as long as it runs, so a second copy started on the same folder sees it and stops instead
/// of overwriting the first one's save. The lock belongs to the open file, and the operating system
/// lets go of it when the process ends in any way, a kill included; a lock file left by a crashed
/// copy therefore never blocks the next start. The file holds the owner's process id, for people.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quorbit.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>What came of trying to take the lock.</summary>
    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Acquired,
        /// <summary>Another running process holds the folder.</summary>
        InUse,
        /// <summary>The lock file cannot be made (a folder that cannot be written): nothing can be saved there either.</summary>
        Unavailable,
    }

    /// <summary>Tries to take the folder; <paramref name="problem"/> says why not when it is not <see cref="Outcome.Acquired"/>.</summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string? problem)
    {
        held = null;
        problem = null;
        var path = Path.Combine(folder, FileName);
        FileStream? stream = null;
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
            held = new DataFolderLock(stream, path);
            return Outcome.Acquired;
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            stream?.Dispose();
            problem = "another copy of Quorbit is running with the data folder " + folder;
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            problem = "cannot take the data folder " + folder + ": " + e.Message;
            return Outcome.Unavailable;
        }
    }

    /// <summary>Whether an open failed because another open file holds the lock.</summary>
    static bool HeldElsewhere(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33; // sharing or lock violation
        return code is 11 or 35; // EWOULDBLOCK on Linux, on macOS
    }

    /// <summary>Lets go of the folder. The file stays; it means nothing without the lock.</summary>
    public void Dispose() => stream.Dispose();
}
