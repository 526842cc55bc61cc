using System.Collections.Concurrent;
using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.App.Tests;

/// <summary>The tuning against every maze the game can show, and the balls under the solver.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class GameplayTuningTests
{
    /// <summary>The solver keeps this skin around every wall piece (Aether's polygon radius).</summary>
    const float SolverSkin = 0.01f;
    /// <summary>Room a ball gets on top, for the heap pushing and the corners of chorded rings.</summary>
    const float Margin = 0.015f;

    [Fact]
    public void EveryOpeningOfEveryShippedAndSpeedMazeLetsABallThrough()
    {
        var mazes = Mazes.Every().ToList();
        Assert.True(mazes.Count > 108, "the shipped levels were not found");
        var blocked = new ConcurrentBag<string>();
        float clearance = Tuning.BallSize * 0.5f + SolverSkin + Margin;
        // The mazes are built one by one (the engine's objects are not shared between threads); the
        // fields are plain arrays and are flooded side by side.
        var walls = mazes.Select(m => (m.Name, Walls: MazeField.BuildWalls(m.Maze))).ToList();
        Parallel.ForEach(walls, maze =>
        {
            if (!MazeField.Escapes(maze.Walls, clearance, 0.0125f)) blocked.Add(maze.Name);
        });
        Assert.True(blocked.IsEmpty, "no way out for a ball in " + string.Join(", ", blocked.Order()));
    }

    [Fact]
    public void TheFieldTellsAClosedMazeFromAnOpenOne()
    {
        var closed = new LevelData(Circle(removedCircle: ""));
        var open = new LevelData(Circle(removedCircle: "0_0_1_0"));
        float clearance = Tuning.BallSize * 0.5f + SolverSkin + Margin;
        Assert.False(MazeField.Escapes(MazeField.BuildWalls(closed), clearance, 0.0125f));
        Assert.True(MazeField.Escapes(MazeField.BuildWalls(open), clearance, 0.0125f));
        // A ball as wide as the whole opening does not get through it.
        Assert.False(MazeField.Escapes(MazeField.BuildWalls(open), 0.8f, 0.0125f));
    }

    [Fact]
    public void TheBallsStackInSixLayersBetweenThePlates()
    {
        Assert.True(Tuning.BallSize <= 2f * Tuning.WallLength);
        Assert.Equal(6, (int)MathF.Floor(2f * Tuning.WallLength / Tuning.BallSize + 1e-4f));
    }

    [Fact]
    public void AHeapOfBallsComesToRestAndStaysStill()
    {
        using var game = new GameplayHarness();
        var parts = game.Start(levels: [[Circle(removedCircle: "")]], configure: p => p.Game.startingBalls = 150);
        game.Step(240);
        var balls = parts.Game.ActiveMainLevelObject.GetComponentsInChildren<Sphere>();
        Assert.Equal(150, balls.Count);
        var before = balls.Select(b => b.Transform.LocalPosition).ToList();
        game.Step(120);
        float moved = balls.Select((b, i) => Vector3.Distance(before[i], b.Transform.LocalPosition)).Max();
        Assert.True(moved < 1e-3f, $"a resting ball moved {moved} in two seconds");
        Assert.All(balls, b => Assert.True(b.GetComponent<Rigidbody>()!.IsSleeping, "a resting ball is still awake"));
    }

    [Fact]
    public void BallsThatFallTheWidthOfTheMazeNeverPassThroughItsRim()
    {
        // The centre room opens into one wide ring whose rim is closed: the balls drop five units
        // onto the rim, again and again, as the maze turns over and over.
        using var game = new GameplayHarness();
        var parts = game.Start("wait 30\ndrag 1440 480\ndrag -1440 240\nwait 60\nlog\n",
            levels: [[Circle(removedCircle: "0_0_0_1", removedStraight: "0_0_0_1_0_2_0_3")]]);
        float fastest = 0f;
        var balls = parts.Game.ActiveMainLevelObject.GetComponentsInChildren<Sphere>();
        for (int i = 0; i < 900 && !game.Script!.Finished; i++)
        {
            game.Step();
            foreach (var b in balls) fastest = MathF.Max(fastest, b.GetComponent<Rigidbody>()!.Velocity.Length());
        }
        Assert.Equal("BALLS LEFT: 15", parts.Hud.BallsLeft.Value);
        float rim = 6f - Tuning.WallThickness - Tuning.BallSize * 0.5f + 0.005f;
        Assert.All(balls, b =>
        {
            var p = b.Transform.LocalPosition;
            Assert.True(new Vector2(p.X, p.Y).Length() < rim, $"a ball at {p} is beyond the rim");
        });
        // They fell fast enough that the solver had to sweep their steps.
        Assert.True(fastest > 0.75f * Tuning.BallSize * 0.5f / Tuning.FixedTimeStep, $"the fastest ball only reached {fastest} units a second");
    }

    /// <summary>A circle maze with no inner rings and four sections: the centre room and one ring around it.</summary>
    static string Circle(string removedCircle, string removedStraight = "") =>
        "{\"levelType\":0,\"numInnerRings\":0,\"numStraightWalls\":4,\"removedCircleSections\":\"" + removedCircle
        + "\",\"removedStraightSections\":\"" + removedStraight + "\"}";
}
