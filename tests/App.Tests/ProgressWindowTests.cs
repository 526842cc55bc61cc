using System.Text.Json;
using Quorbit.Engine;

namespace Quorbit.App.Tests;

/// <summary>
/// The real game in a real (virtual) window, stopped the ways a machine stops it, and started twice
/// on one data folder: progress made in play reaches the save, and a second copy touches nothing.
/// </summary>
public sealed class ProgressWindowTests
{
    static readonly TimeSpan timeout = TimeSpan.FromSeconds(120);

    /// <summary>Mazes cleared according to the save on disk; -1 while there is no whole save.</summary>
    static int SavedMazes(string data)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "save.json")));
            return doc.RootElement.GetProperty("game").GetProperty("activeLevelTotalIndex").GetInt32();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException) { return -1; }
    }

    [WindowTheory]
    [InlineData("SIGHUP")]
    [InlineData("SIGTERM")]
    [InlineData("lost display")]
    public void WhateverStopsThePlayingGameTheSaveHoldsItsProgress(string how)
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        using var app = AppRunner.Start(["--demo", "--data-dir", data]);
        // The demo plays a moment (saves during play are tested headless, where time is exact).
        Assert.True(app.WaitForStderr("First frame presented", timeout), app.Stderr);
        Thread.Sleep(500);
        var stopped = DateTime.UtcNow;
        Thread.Sleep(50); // a file time after the stop is a write after it
        switch (how)
        {
            case "SIGHUP": app.Signal(1); break;
            case "SIGTERM": app.Signal(15); break;
            default: app.KillDisplay(); break;
        }
        var run = app.WaitForExit(timeout);

        var save = Path.Combine(data, "save.json");
        Assert.True(File.GetLastWriteTimeUtc(save) > stopped, "the game did not save on its way out\n" + run);
        Assert.True(SavedMazes(data) >= 0, "the save is not a whole record\n" + run);
        if (how == "lost display")
            Assert.Contains("The connection to the display was lost; saving before the end.", run.Stderr);
        else
            Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Save file path", File.ReadAllText(Path.Combine(data, "quorbit.log")));
    }

    [WindowFact]
    public void ASecondCopyOnAFolderInUseSaysSoAndChangesNothing()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        using var first = AppRunner.Start(["--data-dir", data]);
        Assert.True(first.WaitForStderr("First frame presented", timeout), first.Stderr);
        first.Signal(19); // SIGSTOP: the first copy writes nothing while the second one runs
        var before = Snapshot(data);
        try
        {
            var second = AppRunner.Run(["--data-dir", data], timeout);
            Assert.True(second.ExitCode == 1, second.ToString());
            Assert.Contains("Quorbit is already running with the data folder " + data, second.Stderr);
            Assert.Equal(before, Snapshot(data));
        }
        finally
        {
            first.Signal(18); // SIGCONT
        }

        // The first copy plays on and saves as usual; once it is gone, the folder is free again.
        first.Terminate();
        Assert.True(first.WaitForExit(timeout).ExitCode == 0);
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(data, out var held, out _));
        held!.Dispose();
    }

    /// <summary>Every file of the folder with its size, time and bytes (the lock file, held by the first copy, without its bytes).</summary>
    static string Snapshot(string folder) => string.Join("\n", Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f =>
    {
        var info = new FileInfo(f);
        string bytes = info.Name == DataFolderLock.FileName ? "" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)));
        return $"{info.Name} {info.Length} {info.LastWriteTimeUtc.Ticks} {bytes}";
    }));
}
