/*
 * Kills a playing game again and again and checks the save after each kill. The test shares the
 * kills among parallel workers, each with its own data folder, random source and Tally, so the
 * workers need no lock for their counts. KillOnce starts the game, follows the "start", "ready"
 * and "progress" lines on its output, kills it, then compares save.json with the last report and
 * with the save from the kill before. It returns null when all is well or a text that names the
 * problem, and the test asserts on the collected texts and summed tallies once all workers are
 * done.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Quorbit.App.Tests;

/// <summary>
/// The whole game, headless, played by the autoplay player and killed (SIGKILL: none of its
/// handlers run) at random moments, again and again on the same data folder. Every kill must leave
/// a whole save that holds at least the progress the game had reported before it died; the next
/// start must take the folder (the dead copy's lock is gone) and go on from that save.
/// </summary>
public sealed class GameKillTests(ITestOutputHelper output)
{
    const int Kills = 200;

    /// <summary>
    /// The members expected in the save's "game" object. They are compared as a sequence, so a
    /// changed order fails as surely as a missing or added name.
    /// </summary>
    static readonly string[] RecordKeys =
    [
        "activeLevelIndex", "activeLevelTotalIndex", "activeLevelObjIndex", "numSpheresTotal", "numSpheresOut", "score",
        "numLevelsLeftTillBallIncrease", "unlockedSkinIndices", "usedSkinIndices", "skinIndex", "coins", "dailyRefreshTime",
        "hasDailyChallengeHint", "triedSkinIndices",
    ];

    /// <summary>What the game had reached: mazes cleared in all, the level index, coins, score.</summary>
    readonly record struct Progress(int Mazes, int Level, int Coins, int Score)
    {
        /// <summary>
        /// The first word is the line's tag and is skipped: "progress 12 3 40 180" gives 12 mazes,
        /// level index 3, 40 coins and a score of 180.
        /// </summary>
        public static Progress Parse(string[] words) =>
            new(int.Parse(words[1]), int.Parse(words[2]), int.Parse(words[3]), int.Parse(words[4]));
    }

    sealed class Tally
    {
        /// <summary>
        /// Only Damaged, MazesLost and CoinsLost go with a failure. SavedAhead is merely reported,
        /// and MostMazes is the highest count seen on disk, not a sum.
        /// </summary>
        public int Kills, DuringPlay, Damaged, MazesLost, CoinsLost, SavedAhead, MostMazes;
    }

    [LinuxFact]
    public void KillingThePlayingGameLeavesAWholeSaveWithEverythingItHadReported()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Quorbit.SaveStress.dll");
        Assert.True(File.Exists(child), "the crash test program is built beside the tests: " + child);
        // Half the processors, held between 2 and 4: 2 processors still give 2 workers, and 16
        // give 4.
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 4);
        var tallies = new Tally[workers];
        var failures = new ConcurrentQueue<string>();
        using var temp = new TempFolder();
        var clock = Stopwatch.StartNew();

        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, worker =>
        {
            // The folder stays the same for all of a worker's kills, so each start meets what the
            // last kill left behind.
            var folder = temp.File("w" + worker);
            var tally = tallies[worker] = new Tally();
            var random = new Random(4200 + worker);
            Progress? saved = null;
            // Workers take turns over the kill numbers: with 4 workers, worker 1 takes 1, 5, 9 and
            // so on up to 197. Together they cover each number once, which the later check against
            // Kills depends on.
            for (int kill = worker; kill < Kills; kill += workers)
            {
                var problem = KillOnce(child, folder, random, tally, ref saved);
                // A failure ends this worker only, since its next kill would build on a bad save;
                // the others carry on.
                if (problem != null) { failures.Enqueue($"worker {worker}, kill {kill}: {problem}"); return; }
            }
        });

        int kills = tallies.Sum(t => t.Kills), duringPlay = tallies.Sum(t => t.DuringPlay);
        output.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:0} s ({workers} at a time), {duringPlay} of them during play; "
            + $"damaged saves {tallies.Sum(t => t.Damaged)}; mazes lost {tallies.Sum(t => t.MazesLost)}, coins lost {tallies.Sum(t => t.CoinsLost)}; "
            + $"saves one maze ahead of the last report {tallies.Sum(t => t.SavedAhead)}; mazes cleared per folder {string.Join(", ", tallies.Select(t => t.MostMazes))}");
        Assert.Empty(failures);
        Assert.Equal(Kills, kills);
        // The kills landed while the game played and cleared mazes, not only while it started.
        Assert.True(duringPlay >= Kills / 2, $"only {duringPlay} kills landed during play");
        Assert.True(tallies.Sum(t => t.MostMazes) >= 10, "the games cleared hardly any maze between the kills");
    }

    /// <summary>
    /// One start, kill and check. The saved argument carries the progress found on disk from one
    /// call to the next and is replaced only when every check has passed; it is null until a first
    /// save has been read.
    /// </summary>
    static string? KillOnce(string child, string folder, Random random, Tally tally, ref Progress? saved)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add("play");
        start.ArgumentList.Add(folder);
        var lines = new ConcurrentQueue<string>();
        var stderr = new ConcurrentQueue<string>();
        var ready = new ManualResetEventSlim();
        var cleared = new ManualResetEventSlim();
        // Set from the "start" line, so that only a maze cleared in this run sets the cleared
        // event: after "start 12", "progress 12" does nothing and "progress 13" sets it.
        int startMazes = -1;
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lines.Enqueue(e.Data);
            if (e.Data == "ready") ready.Set();
            var words = e.Data.Split(' ');
            if (words[0] == "start") startMazes = int.Parse(words[1]);
            else if (words[0] == "progress" && int.Parse(words[1]) > startMazes) cleared.Set();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) stderr.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // Some kills land while the game is still starting (and reading the save), some at any
        // moment of play, and the rest just after a maze was cleared, while its save is written.
        double pick = random.NextDouble();
        // Picks below 0.15 die during the start, those up to 0.6 at any moment of play, and the
        // remaining 40 percent after a clear. About 170 of 200 kills are thus meant for play, well
        // above the half that the test demands.
        bool inPlay = pick >= 0.15;
        if (!inPlay)
        {
            Thread.Sleep(random.Next(0, 600));
        }
        else
        {
            if (!ready.Wait(TimeSpan.FromSeconds(60))) { Stop(process); return "the game did not start: " + string.Join('\n', stderr); }
            // If no maze is cleared within the 8 seconds of the other branch, the game is killed
            // at once and the checks below still apply.
            if (pick < 0.6) Thread.Sleep(random.Next(0, 1500));
            else if (cleared.Wait(TimeSpan.FromSeconds(8))) Thread.Sleep(random.Next(0, 40));
        }
        Stop(process);
        tally.Kills++;

        if (stderr.FirstOrDefault(l => l.StartsWith("lock:", StringComparison.Ordinal) || l.Contains("Save abandoned")) is { } trouble)
            return trouble;

        // The last line wins, so reported ends as the newest progress the game printed. It stays
        // null when the kill came before any report.
        Progress? reported = null, started = null;
        foreach (var line in lines)
        {
            var words = line.Split(' ');
            if (words[0] == "start") started = reported = Progress.Parse(words);
            else if (words[0] == "progress") reported = Progress.Parse(words);
        }
        if (reported != null && inPlay) tally.DuringPlay++;
        // The game started from what the kill before left in the file.
        if (started is { } s && saved is { } before && (s.Mazes, s.Coins, s.Score) != (before.Mazes, before.Coins, before.Score))
            return $"the game started at {s}, the save held {before}";

        var path = Path.Combine(folder, "save.json");
        // A missing file is accepted only if no earlier kill left a save and the game had reported
        // no cleared maze.
        if (!File.Exists(path))
            return saved == null && (reported == null || reported.Value.Mazes == 0) ? null : "the save is gone";
        var text = File.ReadAllText(path);
        Progress onDisk;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var game = doc.RootElement.GetProperty("game");
            if (game.EnumerateObject().Select(m => m.Name).ToArray() is var keys && !keys.SequenceEqual(RecordKeys))
                return "the record holds " + string.Join(",", keys);
            onDisk = new Progress(game.GetProperty("activeLevelTotalIndex").GetInt32(), game.GetProperty("activeLevelIndex").GetInt32(),
                game.GetProperty("coins").GetInt32(), game.GetProperty("score").GetInt32());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            tally.Damaged++;
            return $"the save does not parse ({text.Length} chars): {e.Message}";
        }

        if (reported is { } r)
        {
            tally.MazesLost += Math.Max(0, r.Mazes - onDisk.Mazes);
            tally.CoinsLost += Math.Max(0, r.Coins - onDisk.Coins);
            // The save may be ahead of the report, because a kill can land after the write and
            // before the line is printed. Only a save behind the report is a failure.
            if (onDisk.Mazes > r.Mazes) tally.SavedAhead++;
            if (onDisk.Mazes < r.Mazes || onDisk.Coins < r.Coins)
                return $"the game had reported {r}, the save holds {onDisk}";
        }
        // This also covers a run that died before reporting anything, where the comparison above
        // has nothing to work with.
        if (saved is { } last && onDisk.Mazes < last.Mazes)
            return $"the save went back from {last} to {onDisk}";
        saved = onDisk;
        tally.MostMazes = Math.Max(tally.MostMazes, onDisk.Mazes);
        return null;
    }

    static void Stop(Process process)
    {
        try { process.Kill(); } catch (InvalidOperationException) { }
        // Without a time limit this also waits until the redirected output has been read to its
        // end, so KillOnce finds its line queues complete.
        process.WaitForExit();
    }

    /// <summary>
    /// Prefers the host named by DOTNET_HOST_PATH if that file exists; otherwise "dotnet" is looked
    /// up by name when the process starts.
    /// </summary>
    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
