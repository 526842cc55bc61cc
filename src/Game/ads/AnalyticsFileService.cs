using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.Channels;
using Quorbit.Engine;

namespace Quorbit.Analytics;

/// <summary>
/// The desktop's analytics: each event becomes one line of compact JSON appended to
/// "analytics.jsonl" in the data folder, for example
/// <c>{"time":"2025-01-02T03:04:05.678Z","event":"level_start","parameter":"level_name","value":"0"}</c>
/// (text values as strings, integers as numbers, the time in UTC from <see cref="Clock"/>).
/// Logging only queues the line; one worker appends the queue to the file in order, so a slow
/// disk never holds up a frame. <see cref="Dispose"/> writes what is still queued.
/// The file is capped like the log: past <see cref="MaxBytes"/> it becomes "analytics.jsonl.1"
/// (replacing the one before) and a fresh file begins. The save comes first: while the last save
/// failed, or while the disk has less than <see cref="ReserveBytes"/> free, events are dropped
/// rather than written, so the analytics never take the last blocks the save needs.
/// </summary>
public sealed class AnalyticsFileService : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";

    const string Tag = "Analytics";
    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);
    // The lines are read as data, never pasted into a web page: plain JSON escapes suffice.
    static readonly JsonWriterOptions lineFormat = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Channel<string> queue = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    readonly Func<string, Stream> openForAppend;
    readonly Task worker;
    int disposed;
    bool failing;
    bool holding;

    /// <summary>Size at which the file is rotated; two files are kept, so the analytics take at most twice this.</summary>
    public long MaxBytes { get; init; } = 1024 * 1024;

    /// <summary>Free space on the disk below which nothing is written: room kept for the save.</summary>
    public long ReserveBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Whether writing must wait; by default while the save fails or the disk is nearly full.</summary>
    internal Func<bool> HoldBack { get; init; }

    /// <param name="folder">Where the file goes; the data folder when null.</param>
    public AnalyticsFileService(string? folder = null) : this(folder, null) { }

    /// <param name="openForAppend">Opens the file at the end for writing (tests slow it down).</param>
    internal AnalyticsFileService(string? folder, Func<string, Stream>? openForAppend)
    {
        FilePath = Path.Combine(folder ?? DataFolder.Path, FileName);
        this.openForAppend = openForAppend ?? OpenForAppend;
        HoldBack = () => Corvane.SaveManager.WritesFailing || FreeSpace(FilePath) < ReserveBytes;
        worker = Task.Run(Drain);
    }

    public string FilePath { get; }

    /// <summary>How long <see cref="Dispose"/> waits for the queue to reach the file.</summary>
    public TimeSpan FlushTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public AnalyticsApp DefaultInstance { get; } = new("desktop");

    /// <summary>Makes sure the file's folder exists; available when it does.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailableMissing;
        }
    });

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Enqueue(name, parameterName, w => w.WriteStringValue(parameterValue ?? ""));

    public void LogEvent(string name, string parameterName, long parameterValue) =>
        Enqueue(name, parameterName, w => w.WriteNumberValue(parameterValue));

    /// <summary>Stops taking events and waits (up to <see cref="FlushTimeout"/>) until the queued ones are written.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        queue.Writer.TryComplete();
        if (!worker.Wait(FlushTimeout))
            Log.Warning(Log.Tagged(Tag, "Not every event reached " + FilePath + " before the end."));
    }

    void Enqueue(string name, string parameterName, Action<Utf8JsonWriter> writeValue)
    {
        var buffer = new ArrayBufferWriter<byte>(160);
        using (var w = new Utf8JsonWriter(buffer, lineFormat))
        {
            w.WriteStartObject();
            w.WriteString("time", Clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", name ?? "");
            w.WriteString("parameter", parameterName ?? "");
            w.WritePropertyName("value");
            writeValue(w);
            w.WriteEndObject();
        }
        // After disposal the queue is closed and the event is dropped.
        queue.Writer.TryWrite(utf8.GetString(buffer.WrittenSpan));
    }

    async Task Drain()
    {
        var reader = queue.Reader;
        var batch = new StringBuilder();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (reader.TryRead(out var line)) batch.Append(line).Append('\n');
            Append(batch.ToString());
        }
    }

    void Append(string lines)
    {
        if (HoldBack())
        {
            if (!holding) Log.Warning(Log.Tagged(Tag, "Events are not written while the save needs the disk (the last save failed, or little space is left)."));
            holding = true;
            return;
        }
        holding = false;
        try
        {
            var bytes = utf8.GetBytes(lines);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes)
                File.Move(FilePath, FilePath + ".1", overwrite: true);
            using var stream = openForAppend(FilePath);
            stream.Write(bytes);
            stream.Flush();
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures; the events of a failed write are lost.
            if (!failing) Log.Warning(Log.Tagged(Tag, "Could not write to " + FilePath + ": " + e.Message));
            failing = true;
        }
    }

    /// <summary>Bytes free on the disk that holds the file; unknown counts as plenty.</summary>
    static long FreeSpace(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            return Directory.Exists(folder) ? new DriveInfo(folder).AvailableFreeSpace : long.MaxValue;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }

    static Stream OpenForAppend(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }
}
