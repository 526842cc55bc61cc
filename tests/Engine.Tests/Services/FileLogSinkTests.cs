/*
 * Checks the log file from the buffer to the disk. Write holds lines in memory until a flush, an
 * error or Dispose brings them to the file, and a size limit moves the full file to a ".1" name.
 * The tests read the file back to prove the line format, the order across the two files and that
 * parallel writers lose nothing. A temporary data folder keeps the real log out of it.
 */
using System.Text.RegularExpressions;

namespace Quorbit.Engine.Tests.Services;

public class FileLogSinkTests : IDisposable
{
    readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    string LogFile => folder.File(FileLogSink.FileName);

    [Fact]
    public void LinesAreBufferedUntilFlushAndCarryTimeAndLevel()
    {
        using (var sink = new FileLogSink())
        {
            Assert.Equal(LogFile, sink.FilePath);
            sink.Write(LogLevel.Info, "[SaveManager] Saved");
            // A line break inside a message gives a second line in the file, indented by four
            // spaces and without time or level, so two messages become three lines.
            sink.Write(LogLevel.Warning, "two\nlines");
            Assert.False(File.Exists(LogFile));
            // The shared flush reaches the sink although the test never handed it over.
            PlatformServices.Flush();
            var lines = File.ReadAllLines(LogFile);
            Assert.Equal(3, lines.Length);
            Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO  \[SaveManager\] Saved$"), lines[0]);
            Assert.Matches(new Regex(@"^\S+Z WARN  two$"), lines[1]);
            Assert.Equal("    lines", lines[2]);

            sink.Write(LogLevel.Error, "at once"); // errors are not held back
            Assert.EndsWith("ERROR at once", File.ReadAllLines(LogFile)[^1]);
            // This stays in the buffer, so finding it after the block shows that Dispose flushes.
            sink.Write(LogLevel.Info, "last words");
        }
        Assert.EndsWith("INFO  last words", File.ReadAllLines(LogFile)[^1]);
    }

    [Fact]
    public void TheFileRotatesAndOnlyTwoAreKept()
    {
        using var sink = new FileLogSink(maxBytes: 1000);
        for (int i = 0; i < 100; i++)
        {
            // A line takes 24 characters of time, a space, 6 of level and 58 of message, so 89
            // plus the line end. About eleven fit in 1000 bytes, and 100 lines force several
            // rotations.
            sink.Write(LogLevel.Info, "line " + i.ToString("D3") + new string('.', 50));
            sink.Flush();
        }
        Assert.Equal([FileLogSink.FileName, FileLogSink.FileName + ".1"], folder.Names());
        foreach (var name in folder.Names()) Assert.True(new FileInfo(folder.File(name)).Length <= 1000);
        var current = File.ReadAllLines(LogFile);
        var previous = File.ReadAllLines(LogFile + ".1");
        Assert.Contains("line 099", current[^1]);
        // The two files hold the newest lines, in order, without a gap.
        var numbers = previous.Concat(current).Select(l => int.Parse(Regex.Match(l, @"line (\d+)").Groups[1].Value)).ToArray();
        // The first number depends on where the older file begins, so the check is for an unbroken
        // run from there.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    [Fact]
    public void WritersOnManyThreadsLoseAndMixNothing()
    {
        var sink = new FileLogSink();
        Log.AddSink(sink);
        try
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 500; i++)
                {
                    Log.Info("t" + t + " n" + i);
                    // Each worker flushes ten times in its 500 messages, so flushes compete with
                    // writes from the other threads.
                    if (i % 50 == 0) sink.Flush();
                }
            });
        }
        finally
        {
            // Removed before it is disposed, so that the global log no longer passes lines to a
            // closed sink.
            Log.RemoveSink(sink);
            sink.Dispose();
        }
        // The text after the level is cut out. Thread and index make the 8 x 500 = 4000 messages
        // distinct, so a lost, doubled or mixed line shows in one of the three checks.
        var messages = File.ReadAllLines(LogFile).Select(l => l[(l.IndexOf("INFO  ", StringComparison.Ordinal) + 6)..]).ToList();
        Assert.Equal(4000, messages.Count);
        Assert.Equal(4000, messages.Distinct().Count());
        Assert.All(messages, m => Assert.Matches(@"^t\d n\d+$", m));
    }
}
