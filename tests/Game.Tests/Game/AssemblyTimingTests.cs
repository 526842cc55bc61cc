using System.Diagnostics;
using System.Reflection;
using Corvane.Quorbit;
using Quorbit.Engine;
using Xunit.Abstractions;
using static Quorbit.Game.Tests.Game.GeometryScene;

namespace Quorbit.Game.Tests.Game;

public sealed class AssemblyTimingTests : IDisposable
{
    readonly GeometryScene world = new();
    readonly ITestOutputHelper output;

    public AssemblyTimingTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose() => world.Dispose();

    /// <summary>Standing wall pieces of a circle maze with the default ten chords per section.</summary>
    static int CirclePieces(LevelData d) =>
        10 * d.RemovedCircleWalls!.Sum(row => row.Count(removed => !removed))
        + d.RemovedStraightWalls!.Sum(row => row.Count(removed => !removed));

    /// <summary>The texts of the three shipped circle mazes with the most wall pieces.</summary>
    static List<string> LargestShippedCircles()
    {
        var files = LevelManifest.Load(LevelManifest.DefaultFolder).SelectMany(l => l.levelFiles!).ToList();
        return files
            .Select(f => (Text: f.ReadText(), Data: new LevelData(f)))
            .Where(x => x.Data.LevelType == LevelData.Type.Circle)
            .OrderByDescending(x => CirclePieces(x.Data))
            .Take(3)
            .Select(x => x.Text)
            .ToList();
    }

    /// <summary>Milliseconds of each build of a fresh level of these mazes, the level destroyed between builds.</summary>
    List<double> TimeBuilds(IReadOnlyList<string> mazes, int runs)
    {
        var times = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            var level = new GameManager.LevelInfo();
            foreach (var text in mazes) level.LevelDatas.Add(new LevelData(text));
            long start = Stopwatch.GetTimestamp();
            world.Game.CreateLevelObjectsFor(level, 0);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            world.Scene.RootObjects.Single(o => o.Name == "level-container").Destroy();
            world.Host.Step();
        }
        return times;
    }

    /// <summary>
    /// The budget holds for optimised code; an unoptimised (Debug) build runs several times slower
    /// and is held to a looser bound that still catches a build that grows out of proportion.
    /// </summary>
    static readonly bool Optimised =
        typeof(GameManager).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled != true;

    [Fact]
    public void Building_the_three_largest_circle_mazes_stays_within_the_level_start_budget()
    {
        double budget = Optimised ? 10.0 : 40.0;
        var shipped = LargestShippedCircles();
        // The speed run's circle mazes: five inner rings of seven sections.
        var speed = new[] { 11, 22, 33 }.Select(seed => GeneratedCircle(5, 7, seed)).ToList();
        // Warm up until the hot paths run in their final compiled form.
        TimeBuilds(shipped, 20);

        foreach (var (name, mazes) in new[] { ("shipped", shipped), ("speed run", speed) })
        {
            var times = TimeBuilds(mazes, 15);
            times.Sort();
            double best = times[0], median = times[times.Count / 2];
            int pieces = mazes.Sum(t => CirclePieces(new LevelData(t)));
            output.WriteLine($"{name}: {pieces} pieces, best {best:F2} ms, median {median:F2} ms ({(Optimised ? "optimised" : "unoptimised")})");
            Assert.Equal(pieces, world.Game.ActiveWallPieces.Count);
            // The best of several builds: a collection or a busy machine may slow any single one.
            Assert.True(best <= budget, $"{name}: building {pieces} pieces took at best {best:F2} ms (budget {budget} ms)");
        }
    }
}
