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

    /// <summary>The shipped mazes and the speed run's circle mazes (five inner rings of seven sections).</summary>
    static IEnumerable<LevelData> Shipped() => LevelManifest.Load(LevelManifest.DefaultFolder).SelectMany(l => l.LevelDatas);
    static IEnumerable<LevelData> SpeedRun() => new[] { 11, 22, 33 }.Select(seed => new LevelData(GeneratedCircle(5, 7, seed)));

    /// <summary>Milliseconds of each build of the heaviest level of these mazes.</summary>
    List<double> TimeBuilds(List<LevelData> mazes, int runs)
    {
        var times = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            times.Add(world.Game.TimeCreateLevelObjects(world.Game.HeaviestCircleLevel(mazes)));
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
        var shipped = Shipped().ToList();
        var speed = SpeedRun().ToList();
        // Warm up until the hot paths run in their final compiled form.
        TimeBuilds(shipped, 20);

        foreach (var (name, mazes) in new[] { ("shipped", shipped), ("speed run", speed) })
        {
            var times = TimeBuilds(mazes, 15);
            times.Sort();
            double best = times[0], median = times[times.Count / 2];
            int pieces = world.Game.HeaviestCircleLevel(mazes).LevelDatas.Sum(world.Game.CircleWallPieceCount);
            output.WriteLine($"{name}: {pieces} pieces, best {best:F2} ms, median {median:F2} ms ({(Optimised ? "optimised" : "unoptimised")})");
            Assert.Equal(pieces, world.Game.ActiveWallPieces.Count);
            Assert.Single(world.Scene.RootObjects, o => o.Name == "level-container");
            // The best of several builds: a collection or a busy machine may slow any single one.
            Assert.True(best <= budget, $"{name}: building {pieces} pieces took at best {best:F2} ms (budget {budget} ms)");
        }
    }
}
