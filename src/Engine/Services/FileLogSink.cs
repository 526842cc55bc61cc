using System.Globalization;
using System.Text;

namespace Quorbit.Engine;

/// <summary>
/// Writes the log to "quorbit.log" in the data folder (or a given folder). Lines are
/// "{UTC time} {LEVEL} {message}" and are buffered: they reach the file when the frame ends
/// (<see cref="PlatformServices.Flush"/>), when an error is logged, when the buffer grows large,
/// and on dispose. Once the file passes <see cref="MaxBytes"/> it is renamed to "quorbit.log.1"
/// (older files shift up) and a fresh one begins; <see cref="KeepFiles"/> files are kept in all.
/// Safe to use from any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "quorbit.log";
    const int FlushAtChars = 64 * 1024;

    static readonly List<FileLogSink> open = new();
    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly object bufferGate = new();
    readonly object fileGate = new();
    StringBuilder buffer = new();
    StringBuilder spare = new();
    bool disposed;
    bool failed;

    /// <param name="folder">Where the log goes; the data folder when null.</param>
    /// <param name="maxBytes">Size at which the file is rotated.</param>
    /// <param name="keepFiles">Files kept, the current one included (2: quorbit.log and quorbit.log.1).</param>
    public FileLogSink(string? folder = null, long maxBytes = 1024 * 1024, int keepFiles = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(keepFiles, 1);
        FilePath = Path.Combine(folder ?? DataFolder.Path, FileName);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        lock (open) open.Add(this);
    }

    public string FilePath { get; }
    public long MaxBytes { get; }
    public int KeepFiles { get; }

    public void Write(LogLevel level, string message)
    {
        bool flushNow;
        lock (bufferGate)
        {
            if (disposed) return;
            buffer.Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
                .Append(' ')
                .Append(level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " })
                .Append(' ')
                .Append(message.ReplaceLineEndings("\n    "))
                .Append('\n');
            flushNow = level == LogLevel.Error || buffer.Length >= FlushAtChars;
        }
        if (flushNow) Flush();
    }

    /// <summary>Writes the buffered lines to the file.</summary>
    public void Flush()
    {
        lock (fileGate)
        {
            StringBuilder pending;
            lock (bufferGate)
            {
                if (buffer.Length == 0) return;
                pending = buffer;
                buffer = spare;
                spare = pending;
            }
            try
            {
                if (!failed) Append(utf8.GetBytes(pending.ToString()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log cannot report its own failure through the log; say it once on the console.
                failed = true;
                Console.Error.WriteLine("warning: the log file " + FilePath + " cannot be written: " + e.Message);
            }
            pending.Clear();
        }
    }

    void Append(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var info = new FileInfo(FilePath);
        if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes) Rotate();
        using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        stream.Write(bytes);
    }

    void Rotate()
    {
        if (KeepFiles == 1) { File.Delete(FilePath); return; }
        File.Delete(FilePath + "." + (KeepFiles - 1));
        for (int n = KeepFiles - 2; n >= 1; n--)
        {
            var from = FilePath + "." + n;
            if (File.Exists(from)) File.Move(from, FilePath + "." + (n + 1), overwrite: true);
        }
        File.Move(FilePath, FilePath + ".1", overwrite: true);
    }

    public void Dispose()
    {
        Flush();
        lock (bufferGate) disposed = true;
        lock (open) open.Remove(this);
    }

    /// <summary>Flushes every open file sink.</summary>
    internal static void FlushAll()
    {
        FileLogSink[] sinks;
        lock (open) sinks = open.ToArray();
        foreach (var s in sinks) s.Flush();
    }
}
