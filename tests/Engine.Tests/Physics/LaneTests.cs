using System.Numerics;

namespace Quorbit.Engine.Tests.Physics;

/// <summary>Bodies of depths that never overlap are solved apart; what can touch stays together.</summary>
[Collection(PhysicsCollection.Name)]
public class LaneTests
{
    static Vector2 Plane(Rigidbody rb) => new(rb.Transform.LocalPosition.X, rb.Transform.LocalPosition.Y);

    static PhysicsWorld WithFloor()
    {
        var w = new PhysicsWorld();
        w.Wall(new Vector3(0f, -1f, 0f), new Vector3(8f, 0.1f, 2f));
        return w;
    }

    [Theory]
    // Layers of a spawn grid just meet: one lane each.
    [InlineData(new[] { -0.3f, 0f, 0.3f }, 3)]
    // Overlapping depths chain into one lane.
    [InlineData(new[] { 0f, 0.2f, 0.4f }, 1)]
    [InlineData(new[] { 0f, 0.2f, 0.8f }, 2)]
    public void BodiesShareALaneOnlyThroughOverlappingDepths(float[] depths, int lanes)
    {
        using var w = WithFloor();
        for (int i = 0; i < depths.Length; i++) w.Ball(new Vector3(0.4f * i, 0f, depths[i]));

        w.Seconds(0.1f);

        Assert.Equal(lanes, w.Space.LaneCount);
        Assert.Equal(1, w.Space.StaticPieceCount);
    }

    [Fact]
    public void ABallMovedIntoAnotherLayerMeetsItsBalls()
    {
        using var w = WithFloor();
        var resting = w.Ball(new Vector3(0f, -0.8f, 0f));
        var falling = w.Ball(new Vector3(0.05f, 0.5f, 0.3f));
        w.Seconds(0.05f);
        Assert.Equal(2, w.Space.LaneCount);

        falling.Transform.LocalPosition = new Vector3(0.05f, 0.5f, 0f);
        w.Seconds(2f);

        Assert.True(Vector2.Distance(Plane(resting), Plane(falling)) > 0.29f, "the moved ball fell through the ball of its new layer");
        Assert.Equal(0f, falling.Transform.LocalPosition.Z);
    }

    [Fact]
    public void AKinematicBodyAcrossAllLayersPushesEveryLayer()
    {
        using var w = WithFloor();
        var balls = new[] { -0.3f, 0f, 0.3f }.Select(z => w.Ball(new Vector3(0f, -0.8f, z))).ToList();
        var paddleObj = w.Maze.AddChild("paddle");
        paddleObj.Transform.LocalPosition = new Vector3(-1f, -0.5f, 0f);
        paddleObj.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.8f, 1f);
        var paddle = paddleObj.AddComponent<Rigidbody>();
        paddle.IsKinematic = true;
        w.Seconds(0.2f);
        Assert.Equal(1, w.Space.LaneCount);

        for (int frame = 0; frame < 60; frame++)
        {
            paddleObj.Transform.LocalPosition += new Vector3(1.5f / 60f, 0f, 0f);
            w.Host.Step();
        }

        float paddleX = paddleObj.Transform.LocalPosition.X;
        Assert.All(balls, b => Assert.True(b.Transform.LocalPosition.X > paddleX + 0.2f, $"a ball at {b.Transform.LocalPosition} was left behind the paddle at {paddleX}"));
    }

    [Fact]
    public void BallsTakenOutKeepTheRestOfTheirLayerInPlay()
    {
        using var w = WithFloor();
        var balls = new List<Rigidbody>();
        foreach (float z in new[] { -0.3f, 0f, 0.3f })
            for (int i = 0; i < 4; i++) balls.Add(w.Ball(new Vector3(-0.6f + 0.31f * i, -0.8f, z)));
        w.Seconds(0.5f);

        // Out as the game takes a ball out: collider off, kinematic.
        foreach (var b in balls.Where((_, i) => i % 4 == 0))
        {
            b.GetComponent<SphereCollider>()!.Enabled = false;
            b.IsKinematic = true;
        }
        var dropped = w.Ball(new Vector3(-0.29f, 0.5f, 0f));
        w.Seconds(2f);

        Assert.Equal(3, w.Space.LaneCount);
        Assert.True(Plane(dropped).Y > -0.8f + 0.2f, $"the new ball at {Plane(dropped)} fell into the ball below it");
    }

    [Fact]
    public void ASleepingHeapIsNotSteppedUntilTheMazeTurns()
    {
        using var w = new PhysicsWorld();
        w.SquareBox(0.8f, 0.2f, mesh: true);
        w.Plates(3f);
        var balls = w.SpawnGrid(24, 0.3f, 0.45f);
        // One ball taken out as the game does it: parked, kinematic, without its collider.
        balls[0].GetComponent<SphereCollider>()!.Enabled = false;
        balls[0].IsKinematic = true;
        var heap = balls.Skip(1).ToList();
        Assert.True(w.Host.StepUntil(() => heap.All(b => b.IsSleeping), 60 * 20), "the heap never came to rest");

        long stepped = w.Space.LanesStepped;
        var resting = heap.Select(Plane).ToList();
        w.Seconds(1f);
        Assert.Equal(stepped, w.Space.LanesStepped);
        Assert.Equal(resting, heap.Select(Plane));

        w.Maze.Transform.Rotate(Vector3.UnitZ, 90f);
        w.Seconds(1f);
        Assert.True(w.Space.LanesStepped > stepped);
        Assert.Contains(heap, b => Vector2.Distance(Plane(b), resting[heap.IndexOf(b)]) > 0.1f);
    }
}
