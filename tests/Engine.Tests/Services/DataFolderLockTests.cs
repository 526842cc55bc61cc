/*
 * Checks that one holder at a time can take a data folder, using a scratch folder that is deleted
 * after the test. The tests drive TryAcquire to its three outcomes: success hands out a lock to
 * dispose, while a refusal gives a null lock and a problem text.
 */
namespace Quorbit.Engine.Tests.Services;

public sealed class DataFolderLockTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("quorbit-lock-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void AHeldFolderIsRefusedUntilItsHolderLetsGo()
    {
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folder, out var first, out _));
        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryAcquire(folder, out var second, out var problem));
        Assert.Null(second);
        Assert.Contains(folder, problem);

        first!.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folder, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void ALockFileLeftByAProcessThatIsGoneDoesNotBlock()
    {
        // The file's presence alone is no lock. The old text is replaced by this process's id and
        // a newline, and the file is still there to read after the lock is disposed.
        File.WriteAllText(Path.Combine(folder, DataFolderLock.FileName), "999999\nleft over\n");
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(folder, out var held, out _));
        held!.Dispose();
        Assert.Equal(Environment.ProcessId + "\n", File.ReadAllText(Path.Combine(folder, DataFolderLock.FileName)));
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsUnavailableNotInUse()
    {
        // A plain file stands where a parent directory is needed, so the folder below it cannot be
        // created.
        var file = Path.Combine(folder, "file");
        File.WriteAllText(file, "");
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryAcquire(Path.Combine(file, "data"), out var held, out var problem));
        Assert.Null(held);
        Assert.StartsWith("cannot take the data folder", problem);
    }
}
