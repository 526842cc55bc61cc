/*
 * Checks that saved files are replaced whole or not at all. FileStore writes to a temporary file
 * and then renames it over the target, so tests make the writer or the rename fail and then expect
 * the old content and no leftovers. The rename step is a static delegate that a test may swap.
 * Other tests cover cleaning and listing a folder, moving damaged files aside under a name taken
 * from the clock, and reads with a byte limit.
 */
using System.Text;

namespace Quorbit.Engine.Tests.Services;

public class FileStoreTests : IDisposable
{
    readonly TempDataFolder folder = new();
    readonly Action<string, string> realRename = FileStore.Rename;

    public void Dispose()
    {
        FileStore.Rename = realRename;
        folder.Dispose();
    }

    [Fact]
    public void WriteReplacesTheWholeFileAndLeavesNoTemporaryFile()
    {
        var path = folder.File("save.json");
        // The long text goes first, so a write that did not replace the whole file would leave a
        // tail of x after the short one.
        FileStore.WriteAllTextAtomic(path, new string('x', 10_000));
        FileStore.WriteAllTextAtomic(path, "short ü");
        Assert.Equal("short ü", FileStore.ReadAllText(path));
        Assert.Equal(Encoding.UTF8.GetBytes("short ü"), File.ReadAllBytes(path)); // no byte-order mark
        Assert.Equal(["save.json"], folder.Names());

        // Neither a nor b exists yet; the write creates the missing directories.
        var nested = Path.Combine(folder.Path, "a", "b", "data.bin");
        FileStore.WriteAllBytesAtomic(nested, [0, 1, 2, 255]);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, FileStore.ReadAllBytes(nested));
    }

    [Fact]
    public void AWriterThatFailsHalfWayLeavesTheOldContent()
    {
        var path = folder.File("save.json");
        FileStore.WriteAllTextAtomic(path, "old");
        // The writer throws after part of the data has gone to the stream. The exception reaches
        // the caller unchanged, and the half-written temporary file is removed.
        var e = Assert.Throws<InvalidOperationException>(() => FileStore.WriteAtomic(path, stream =>
        {
            stream.Write("new content, half of it"u8);
            throw new InvalidOperationException("disk gone");
        }));
        Assert.Equal("disk gone", e.Message);
        Assert.Equal("old", FileStore.ReadAllText(path));
        Assert.Equal(["save.json"], folder.Names());
    }

    [Fact]
    public void ABlockedRenameIsRetriedThenGivenUpWithTheOldContentKept()
    {
        var path = folder.File("save.json");
        FileStore.WriteAllTextAtomic(path, "old");

        int calls = 0;
        FileStore.Rename = (source, target) =>
        {
            // Calls one and two fail and the third does the real rename, so the write succeeds
            // with calls at 3. This needs RenameAttempts to be at least 3.
            if (++calls < 3) throw new IOException("The process cannot access the file because it is being used by another process.");
            realRename(source, target);
        };
        FileStore.WriteAllTextAtomic(path, "new");
        Assert.Equal(3, calls);
        Assert.Equal("new", FileStore.ReadAllText(path));

        calls = 0;
        // UnauthorizedAccessException is retried like IOException. When the attempts are used up
        // it reaches the caller, and the temporary file is cleaned away.
        FileStore.Rename = (_, _) => { calls++; throw new UnauthorizedAccessException("Access to the path is denied."); };
        Assert.Throws<UnauthorizedAccessException>(() => FileStore.WriteAllTextAtomic(path, "newer"));
        Assert.Equal(FileStore.RenameAttempts, calls);
        Assert.Equal("new", FileStore.ReadAllText(path));
        Assert.Equal(["save.json"], folder.Names());
    }

    [Fact]
    public void ConcurrentWritersNeverTearTheFile()
    {
        var path = folder.File("save.json");
        var texts = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 50_000)).ToArray();
        // 64 writes share eight texts, each of a single repeated letter. Which one ends up in the
        // file is open, but it must equal one of them in full; a mix of letters would match none.
        Parallel.For(0, 64, i => FileStore.WriteAllTextAtomic(path, texts[i % texts.Length]));
        Assert.Contains(FileStore.ReadAllText(path), texts);
        Assert.Equal(["save.json"], folder.Names());
    }

    [Fact]
    public void StaleTemporaryFilesAreCleanedAndOthersKept()
    {
        // Both names have the form of a temporary file, a leading dot and the suffix, and differ
        // in age. A recent one may belong to a write still under way, so it has to stay.
        var stale = folder.File(".save.json.0badf00d" + FileStore.TempSuffix);
        var fresh = folder.File(".save.json.1badf00d" + FileStore.TempSuffix);
        var foreign = folder.File("notes" + FileStore.TempSuffix); // not ours: no leading dot
        foreach (var f in new[] { stale, fresh, foreign }) File.WriteAllText(f, "partial");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - TimeSpan.FromHours(1));

        Assert.Equal(1, FileStore.CleanStaleTemps(folder.Path));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(foreign));

        // Listing never shows temporary files.
        FileStore.WriteAllTextAtomic(folder.File("b.json"), "{}");
        FileStore.WriteAllTextAtomic(folder.File("a.json"), "{}");
        // The result is sorted by name, not by time of writing. The fresh temporary file is left
        // out, while the foreign one with the same suffix is listed.
        Assert.Equal([folder.File("a.json"), folder.File("b.json"), foreign], FileStore.ListFiles(folder.Path));
        // A missing folder gives an empty list, not an exception.
        Assert.Empty(FileStore.ListFiles(folder.File("missing")));
    }

    [Fact]
    public void ADamagedFileIsMovedAsideUnderATimeStampedName()
    {
        var savedClock = Clock.Current;
        // The fixed clock makes the name predictable: 05:06:07 on 4 March 2025 becomes
        // 20250304T050607. As time stands still, the second move meets a taken name and gets "-2"
        // instead of overwriting the first copy.
        Clock.Current = new ManualClock(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        try
        {
            var path = folder.File("save.json");
            File.WriteAllText(path, "first");
            Assert.Equal(path + ".damaged-20250304T050607", FileStore.MoveAsideDamaged(path));
            File.WriteAllText(path, "second");
            Assert.Equal(path + ".damaged-20250304T050607-2", FileStore.MoveAsideDamaged(path));
            Assert.Equal("first", File.ReadAllText(path + ".damaged-20250304T050607"));
            Assert.Equal("second", File.ReadAllText(path + ".damaged-20250304T050607-2"));
            Assert.False(File.Exists(path));
            // With no file left to move the answer is null.
            Assert.Null(FileStore.MoveAsideDamaged(path));
        }
        finally { Clock.Current = savedClock; }
    }

    /// <summary>
    /// The limit counts bytes, not characters: "héllo" has 5 characters but 6 bytes and just fits
    /// 6. The BOM row is 3 + 2 = 5 bytes on disk, and the mark is missing from the text. A file of
    /// exactly the limit is read; one byte more is refused.
    /// </summary>
    [Theory]
    // bytes in the file (BOM = a UTF-8 byte-order mark first), limit, text read or null when refused
    [InlineData("héllo", 6, "héllo")]
    [InlineData("BOM{}", 5, "{}")]
    [InlineData("12345", 5, "12345")]
    [InlineData("123456", 5, null)]
    public void ALimitedReadRefusesAFileOverItsLimitBeforeReadingIt(string content, int limit, string? expected)
    {
        var path = System.IO.Path.Combine(folder.Path, "doc.json");
        byte[] bytes = content.StartsWith("BOM", StringComparison.Ordinal)
            ? [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(content[3..])]
            : System.Text.Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(path, bytes);
        if (expected != null)
        {
            Assert.Equal(expected, FileStore.ReadAllText(path, limit));
            return;
        }
        var refused = Assert.Throws<FileTooLargeException>(() => FileStore.ReadAllText(path, limit));
        // The exception carries the file's real size, 6 for the refused row.
        Assert.Equal(bytes.Length, refused.Length);
        Assert.Contains($"more than the {limit} bytes allowed", refused.Message);
    }

    [Fact]
    public void ALimitedReadOfAnEndlessDeviceStopsAtTheLimit()
    {
        // The device reports no useful length and never ends, so the limit must also hold while
        // reading; a size check beforehand would let it through.
        if (!OperatingSystem.IsLinux()) return;
        var refused = Assert.Throws<FileTooLargeException>(() => FileStore.ReadAllText("/dev/zero", 100_000));
        Assert.Equal(100_000, refused.MaxBytes);
    }
}
