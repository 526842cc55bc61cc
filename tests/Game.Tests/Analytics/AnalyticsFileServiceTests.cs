/*
 * Tests the service that turns analytics events into lines of JSON in a file, using a temporary
 * folder and a clock the test moves by hand. LogEvent hands an event over and returns, and a
 * background thread writes it, so the tests dispose the service before they read the complete
 * file. A stream factory passed to the constructor lets a test stall the disk or make opening
 * fail. The clock and the log are global, so the fixture replaces them for one test and puts them
 * back in Dispose.
 */
using System.Text.Json;
using Quorbit.Analytics;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Analytics;

public sealed class AnalyticsFileServiceTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("quorbit-analytics-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier clock by the
    /// time the constructor replaces it.
    /// </summary>
    readonly IClock oldClock = Clock.Current;
    readonly ManualClock clock = new(new DateTime(2025, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc));
    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();

    public AnalyticsFileServiceTests() => Clock.Current = clock;

    public void Dispose()
    {
        log.Dispose();
        Clock.Current = oldClock;
        Directory.Delete(folder, true);
    }

    string FilePath => Path.Combine(folder, "analytics.jsonl");

    /// <summary>
    /// A missing file counts as no lines, so a test can check that nothing was written before the
    /// file exists.
    /// </summary>
    string[] Lines() => File.Exists(FilePath) ? File.ReadAllLines(FilePath) : [];

    /// <summary>A file stream whose writes wait for a gate, as a stalled disk would.</summary>
    sealed class GatedStream(Stream inner, ManualResetEventSlim gate, Action onWrite) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Signals before waiting, so the test can see that the writer has arrived while the
            // gate still holds the data back.
            onWrite();
            gate.Wait();
            inner.Write(buffer);
        }
        public override void Flush() => inner.Flush();
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// Shared for reading and writing, so Lines can open the file while the writer still has it
    /// open.
    /// </summary>
    static FileStream Append(string path) => new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    [Fact]
    public void EachEventIsOneCompactLineWithTimeNameParameterAndValue()
    {
        using (var service = new AnalyticsFileService(folder))
        {
            service.LogEvent("level_start", "level_name", "0");
            // The clock moves by 1.5 seconds, so 05.678 becomes 07.178 in the next two lines. The
            // quantity stays a bare number, while text is quoted and escaped.
            clock.Advance(TimeSpan.FromSeconds(1.5));
            service.LogEvent("earn_virtual_currency", "quantity", 250);
            service.LogEvent("click_rewarded_ads", "location", "say \"hi\"\n");
        }
        Assert.Equal(new[]
        {
            "{\"time\":\"2025-01-02T03:04:05.678Z\",\"event\":\"level_start\",\"parameter\":\"level_name\",\"value\":\"0\"}",
            "{\"time\":\"2025-01-02T03:04:07.178Z\",\"event\":\"earn_virtual_currency\",\"parameter\":\"quantity\",\"value\":250}",
            "{\"time\":\"2025-01-02T03:04:07.178Z\",\"event\":\"click_rewarded_ads\",\"parameter\":\"location\",\"value\":\"say \\\"hi\\\"\\n\"}",
        }, Lines());
        Assert.Equal("say \"hi\"\n", JsonDocument.Parse(Lines()[2]).RootElement.GetProperty("value").GetString());
    }

    [Fact]
    public async Task LoggingReturnsAtOnceWhileTheFileIsStalledAndDisposeWritesEverythingInOrder()
    {
        using var gate = new ManualResetEventSlim(false);
        int callerThread = Environment.CurrentManagedThreadId, writerThread = -1;
        var service = new AnalyticsFileService(folder, path => new GatedStream(Append(path), gate, () => writerThread = Environment.CurrentManagedThreadId));

        // If logging waited for the file, this would not finish while the gate is shut.
        var logging = Task.Run(() =>
        {
            for (int i = 0; i < 200; i++) service.LogEvent("level_start", "level_name", i.ToString());
        });
        // WhenAny returns whichever task ends first. Getting logging back means that all 200 calls
        // returned within ten seconds with the gate shut.
        Assert.Same(logging, await Task.WhenAny(logging, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.True(SpinWait.SpinUntil(() => writerThread != -1, TimeSpan.FromSeconds(10)));
        Assert.Empty(Lines());

        // The gate opens before Dispose because Dispose waits for the writer to empty the queue.
        gate.Set();
        service.Dispose();
        var lines = Lines();
        Assert.Equal(200, lines.Length);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => i.ToString()),
            lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("value").GetString()));
        Assert.NotEqual(callerThread, writerThread);

        service.LogEvent("level_end", "level_name", "late"); // after disposal: dropped, no error
        Assert.Equal(200, Lines().Length);
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsReportedOnceAndNothingThrows()
    {
        int attempts = 0;
        using var gate = new ManualResetEventSlim(true);
        var service = new AnalyticsFileService(folder, path =>
        {
            // The first two attempts to open the file fail and the third succeeds.
            if (Interlocked.Increment(ref attempts) <= 2) throw new IOException("disk full");
            return Append(path);
        });
        service.LogEvent("a", "p", 1);
        // Waiting for the attempt keeps the events apart. Logged together, a and b could share one
        // failed open, and c would then meet the second failure.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref attempts) >= 1, TimeSpan.FromSeconds(10)));
        service.LogEvent("b", "p", 2);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref attempts) >= 2, TimeSpan.FromSeconds(10)));
        service.LogEvent("c", "p", 3);
        service.Dispose();

        var warning = Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal("[Analytics] Could not write to " + FilePath + ": disk full", warning.Message);
        // Events a and b are lost with their failed attempts and are not written later. The two
        // failures give one warning.
        Assert.Equal("c", JsonDocument.Parse(Assert.Single(Lines())).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public async Task TheCheckMakesTheFolderAndReportsTheServiceAvailable()
    {
        var nested = Path.Combine(folder, "a", "b");
        using var service = new AnalyticsFileService(nested);
        Assert.Equal(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(Directory.Exists(nested));

        // A plain file stands where a parent folder is needed, so the folder cannot be made. The
        // check reports that as a status and does not throw.
        File.WriteAllText(Path.Combine(folder, "file"), "");
        using var blocked = new AnalyticsFileService(Path.Combine(folder, "file", "sub"));
        Assert.Equal(DependencyStatus.UnavailableMissing, await blocked.CheckAndFixDependenciesAsync().WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void TheFileIsCappedLikeTheLogWithOneOlderFileKept()
    {
        // A line here is 96 bytes plus its line end, so 300 bytes hold three lines. Twelve events
        // therefore fill the file several times over, and each round's new service must count what
        // is already in the file towards the cap.
        for (int round = 0; round < 6; round++)
        {
            using var service = new AnalyticsFileService(folder) { MaxBytes = 300 };
            for (int i = 0; i < 2; i++) service.LogEvent("level_start", "level_name", round + "-" + i);
        }
        var older = FilePath + ".1";
        Assert.True(File.Exists(older));
        Assert.False(File.Exists(FilePath + ".2"));
        Assert.True(new FileInfo(FilePath).Length <= 300, "the current file grew past its cap");
        Assert.True(new FileInfo(older).Length <= 300, "the older file grew past its cap");
        // Whole lines only, the newest events last.
        foreach (var line in File.ReadAllLines(older).Concat(Lines())) JsonDocument.Parse(line).Dispose();
        Assert.EndsWith("\"value\":\"5-1\"}", Lines()[^1]);
    }

    [Fact]
    public void NothingIsWrittenWhileTheSaveNeedsTheDisk()
    {
        // Less free space than the reserve kept for the save: every disk has less than this.
        using (var service = new AnalyticsFileService(folder) { ReserveBytes = long.MaxValue })
        {
            service.LogEvent("level_start", "level_name", "0");
            service.LogEvent("level_start", "level_name", "1");
        }
        Assert.False(File.Exists(FilePath));
        // Two events are dropped, but the warning comes once.
        Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not written while the save needs the disk"));

        bool saveFailing = true;
        using (var service = new AnalyticsFileService(folder) { HoldBack = () => saveFailing })
        {
            service.LogEvent("level_start", "level_name", "2");
            // The using block disposes the service again, so a second Dispose must do no harm.
            service.Dispose();
        }
        Assert.False(File.Exists(FilePath));
        saveFailing = false;
        using (var service = new AnalyticsFileService(folder) { HoldBack = () => saveFailing })
            service.LogEvent("level_start", "level_name", "3");
        // One line, not two: event 2 was dropped while held back and is not kept for a later
        // service.
        Assert.Single(Lines());
    }
}
