using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Quorbit.Engine;

/// <summary>A file refused for its size before it was read whole.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long length, long maxBytes)
        : base(length >= 0
            ? $"{Path.GetFileName(path)} is {length} bytes, more than the {maxBytes} bytes allowed"
            : $"{Path.GetFileName(path)} holds more than the {maxBytes} bytes allowed")
    {
        Length = length;
        MaxBytes = maxBytes;
    }

    /// <summary>The file's size in bytes; -1 when it has none (a device, a pipe).</summary>
    public long Length { get; }
    public long MaxBytes { get; }
}

/// <summary>
/// Whole-file storage. Every write goes to a temporary file in the target's folder, is flushed
/// to the disk and then renamed over the target, so a crash at any moment leaves either the old
/// or the new content, never a torn file. Temporary files are named
/// ".{target name}.{random}.quorbit-tmp"; ones left behind by a crash are removed the first time
/// the process writes into their folder.
/// </summary>
public static class FileStore
{
    /// <summary>The ending of every temporary file name.</summary>
    public const string TempSuffix = ".quorbit-tmp";

    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);
    static readonly ConcurrentDictionary<string, byte> inFlight = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, byte> cleanedFolders = new(StringComparer.Ordinal);

    /// <summary>A temporary file older than this belongs to no running write.</summary>
    internal static TimeSpan StaleAfter = TimeSpan.FromMinutes(1);
    internal static int RenameAttempts = 6;
    internal static int FirstBackoffMilliseconds = 10;
    /// <summary>The rename step (source, target); tests replace it to provoke failures.</summary>
    internal static Action<string, string> Rename = static (source, target) => File.Move(source, target, overwrite: true);

    public static void WriteAllTextAtomic(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytesAtomic(path, utf8.GetBytes(text));
    }

    public static void WriteAllBytesAtomic(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAtomic(path, stream => stream.Write(bytes, 0, bytes.Length));
    }

    /// <summary>
    /// Replaces the file with what <paramref name="write"/> puts into the stream. When the writer
    /// or the rename fails, the old file is untouched, the temporary file is removed and the
    /// error is thrown on.
    /// </summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target) ?? throw new ArgumentException("The path has no folder: " + path, nameof(path));
        var name = Path.GetFileName(target);
        if (name.Length == 0) throw new ArgumentException("The path names a folder: " + path, nameof(path));

        Directory.CreateDirectory(folder);
        if (cleanedFolders.TryAdd(folder, 0)) CleanStaleTemps(folder);

        var temp = Path.Combine(folder, "." + name + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        inFlight.TryAdd(temp, 0);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16 * 1024))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            RenameWithRetry(temp, target);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        finally
        {
            inFlight.TryRemove(temp, out _);
        }
    }

    static void RenameWithRetry(string temp, string target)
    {
        int delay = FirstBackoffMilliseconds;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                Rename(temp, target);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && attempt < RenameAttempts)
            {
                // A virus scanner, an indexer or a reader without delete sharing can hold the
                // target for a moment (on Windows); try again shortly.
                Thread.Sleep(delay);
                delay *= 2;
            }
        }
    }

    public static string ReadAllText(string path) => File.ReadAllText(path, utf8);

    /// <summary>
    /// Reads a whole text file of at most <paramref name="maxBytes"/> bytes; a larger one is refused
    /// with <see cref="FileTooLargeException"/> before anything of it is read.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 16 * 1024);
        // Devices and pipes have no length; they are read up to the limit and refused past it.
        long length = stream.CanSeek ? stream.Length : -1;
        if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        using var bytes = new MemoryStream(length > 0 ? (int)length : 4096);
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (bytes.Length + read > maxBytes) throw new FileTooLargeException(path, -1, maxBytes);
            bytes.Write(buffer, 0, read);
        }
        var all = bytes.GetBuffer();
        int start = bytes.Length >= 3 && all[0] == 0xEF && all[1] == 0xBB && all[2] == 0xBF ? 3 : 0;
        return utf8.GetString(all, start, (int)bytes.Length - start);
    }

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>Deletes a file; a missing file is not an error. Returns whether a file was removed.</summary>
    public static bool Delete(string path)
    {
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>The files of a folder (full paths, ordinal order), without temporary files; none when the folder is missing.</summary>
    public static string[] ListFiles(string folder, string searchPattern = "*")
    {
        if (!Directory.Exists(folder)) return [];
        var files = Directory.GetFiles(folder, searchPattern).Where(f => !IsTempFile(f)).ToArray();
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>The sub-folders of a folder (full paths, ordinal order); none when the folder is missing.</summary>
    public static string[] ListFolders(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var folders = Directory.GetDirectories(folder);
        Array.Sort(folders, StringComparer.Ordinal);
        return folders;
    }

    /// <summary>
    /// Moves a damaged file out of the way, to "{path}.damaged-{UTC yyyyMMddTHHmmss}" (with "-2",
    /// "-3" … added when that name is taken), so that nothing is lost when a fresh file replaces it.
    /// Returns the new path, or null when the file could not be moved.
    /// </summary>
    public static string? MoveAsideDamaged(string path)
    {
        var stem = path + ".damaged-" + Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            var aside = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken in the meantime: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Removes temporary files that no running write owns and that are old enough to be left-overs. Returns how many went.</summary>
    public static int CleanStaleTemps(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        var now = DateTime.UtcNow;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + TempSuffix))
        {
            if (!IsTempFile(file) || inFlight.ContainsKey(file)) continue;
            try
            {
                if (now - File.GetLastWriteTimeUtc(file) < StaleAfter) continue;
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still in use by someone: it is not stale after all.
            }
        }
        return removed;
    }

    /// <summary>Whether a path names one of our temporary files.</summary>
    public static bool IsTempFile(string path)
    {
        var name = Path.GetFileName(path);
        return name.Length > TempSuffix.Length + 1 && name[0] == '.' && name.EndsWith(TempSuffix, StringComparison.Ordinal);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
