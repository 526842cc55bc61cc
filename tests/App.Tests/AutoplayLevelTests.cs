/*
 * Starts the app once for each level or seed, collects the JSON that each run prints and asserts
 * on the merged results. RunAll does the parallel work and returns sorted lists, Read turns one
 * JSON entry into a Played, and Describe makes the line used in both the test output and the
 * failure messages. One test covers the level list, the other the fixed seeds. Both write their
 * times before asserting, so the figures are there when a test fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Quorbit.App.Tests;

/// <summary>
/// The autoplay player against every shipped level and a set of speed levels, headless, each
/// level in a process of its own (the engine's state is global), as many at once as the machine
/// has cores.
/// </summary>
public sealed class AutoplayLevelTests(ITestOutputHelper output)
{
    /// <summary>
    /// The limit for one process, not for the whole test. When it passes, the runner kills the
    /// process tree and throws, which ends RunAll without reaching its list of failures.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(20);

    /// <summary>Fixed seeds for the speed levels: small and large, all three shapes, the generator's slowest searches (7274, 29458).</summary>
    static readonly int[] SpeedSeeds =
    {
        1, 7, 42, 99, 123, 1000, 2024, 4242, 7274, 9999, 12345, 29458, 31337, 65536, 100000, 424242, 1000000,
        20251224, 1917480000, 2147483646,
    };

    /// <summary>
    /// Seed is null for an entry without a seed, and Describe then labels it by its level.
    /// MazeSeconds holds one time for each maze.
    /// </summary>
    sealed record Played(int Level, int? Seed, bool Cleared, double Seconds, int BallsOut, int BallsTotal, double[] MazeSeconds);

    /// <summary>Runs each argument list as "quorbit autoplay --headless ... --json"; the entries of every run and the watchdog's count.</summary>
    static (List<Played> Levels, List<Played> Speed, int Watchdog) RunAll(IEnumerable<string[]> runs)
    {
        var levels = new List<Played>();
        var speed = new List<Played>();
        int watchdog = 0;
        var failures = new List<string>();
        var gate = new object();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) }, args =>
        {
            // The app runs outside the lock, so only the merging of results is serialised; the
            // lists and the counter are not thread-safe.
            var run = AppRunner.RunWithoutDisplay(["autoplay", "--headless", .. args, "--json"], Timeout);
            lock (gate)
            {
                // Empty output marks a failed run, and the return leaves just this iteration, so
                // the other runs go on and the failures are reported together. A run that printed
                // JSON is parsed whatever its exit code.
                if (run.Stdout.Trim().Length == 0)
                {
                    failures.Add(string.Join(' ', args) + ": " + run);
                    return;
                }
                using var json = JsonDocument.Parse(run.Stdout);
                levels.AddRange(json.RootElement.GetProperty("levels").EnumerateArray().Select(Read));
                speed.AddRange(json.RootElement.GetProperty("speed").EnumerateArray().Select(Read));
                watchdog += json.RootElement.GetProperty("watchdog").GetInt32();
            }
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Runs finish in any order. Sorting here lets the tests compare the result directly with
        // an ascending sequence.
        return (levels.OrderBy(l => l.Level).ToList(), speed.OrderBy(s => s.Seed).ToList(), watchdog);
    }

    /// <summary>
    /// ToArray copies the times out at once, because the JsonDocument behind the element is
    /// disposed when its run has been merged.
    /// </summary>
    static Played Read(JsonElement e) => new(
        e.GetProperty("level").GetInt32(),
        e.TryGetProperty("seed", out var seed) ? seed.GetInt32() : null,
        e.GetProperty("cleared").GetBoolean(),
        e.GetProperty("simulatedSeconds").GetDouble(),
        e.GetProperty("ballsOut").GetInt32(),
        e.GetProperty("ballsTotal").GetInt32(),
        e.GetProperty("mazeSeconds").EnumerateArray().Select(m => m.GetDouble()).ToArray());

    static string Describe(Played p) => string.Format(CultureInfo.InvariantCulture, "{0}: {1} in {2:0.0} s, {3}/{4} balls, mazes {5}",
        p.Seed is int s ? "seed " + s : "level " + p.Level, p.Cleared ? "cleared" : "NOT cleared", p.Seconds, p.BallsOut, p.BallsTotal,
        string.Join(", ", p.MazeSeconds.Select(m => m.ToString("0.0", CultureInfo.InvariantCulture))));

    [Fact]
    public void EveryShippedLevelIsClearedHeadlessWithinNinetySecondsAMazeAndTheWatchdogEndsNoBall()
    {
        // The count comes from the level list, so a level added there is tested without a change
        // here.
        int count = LevelList.Load().Count;
        var clock = Stopwatch.StartNew();
        // The last levels are the longest: they start first.
        var (levels, _, watchdog) = RunAll(Enumerable.Range(1, count).Reverse().Select(l => new[] { "--levels", l.ToString(CultureInfo.InvariantCulture) }));
        clock.Stop();

        foreach (var l in levels) output.WriteLine(Describe(l));
        // The list must be sorted for the minimum, median and maximum below to be read by index.
        // With 64 times the median is entry 32, the upper of the two middle ones. Levels not
        // cleared are left out, and the list may then be empty, hence the check that follows.
        var times = levels.Where(l => l.Cleared).Select(l => l.Seconds).Order().ToList();
        if (times.Count > 0)
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "clear times: min {0:0.0} s, median {1:0.0} s, max {2:0.0} s; hardest: {3}",
                times[0], times[times.Count / 2], times[^1],
                string.Join(", ", levels.OrderByDescending(l => l.MazeSeconds.Max()).Take(5).Select(l => $"{l.Level} ({l.MazeSeconds.Max():0.0} s)"))));
        output.WriteLine($"{count} levels on {Environment.ProcessorCount} cores in {clock.Elapsed.TotalSeconds:0} s");

        // Catches a level that is missing from the results as well as one reported twice.
        Assert.Equal(Enumerable.Range(1, count), levels.Select(l => l.Level));
        var failed = levels.Where(l => !l.Cleared).ToList();
        Assert.True(failed.Count == 0, "not cleared within 90 s a maze:\n" + string.Join("\n", failed.Select(Describe)));
        // The 90 seconds apply to each maze, not to the level: three mazes of 80 s make 240 s and
        // still pass.
        Assert.All(levels, l => Assert.All(l.MazeSeconds, m => Assert.True(m <= 90.0, Describe(l))));
        Assert.Equal(0, watchdog);
    }

    [Fact]
    public void TheSpeedLevelsOfTwentyFixedSeedsAreClearedThroughTheNormalLevelFlow()
    {
        var (_, speed, watchdog) = RunAll(SpeedSeeds.Select(s => new[] { "--speed-seeds", s.ToString(CultureInfo.InvariantCulture) }));
        foreach (var s in speed) output.WriteLine(Describe(s));

        // SpeedSeeds is sorted to match RunAll's order, so new seeds can go anywhere in the array.
        Assert.Equal(SpeedSeeds.Order(), speed.Select(s => s.Seed!.Value));
        // Three mazes each, played from the first one on with the level's own ball count.
        Assert.All(speed, s => Assert.True(s.MazeSeconds.Length == 3 || !s.Cleared, Describe(s)));
        var failed = speed.Where(s => !s.Cleared).ToList();
        Assert.True(failed.Count == 0, "not cleared:\n" + string.Join("\n", failed.Select(Describe)));
        Assert.Equal(0, watchdog);
    }
}
