/*
 * Checks how balls move in a space's plane by building small scenes, stepping them through the
 * host and reading transforms and velocities back. Each scene lives in a PhysicsWorld whose
 * disposal resets the process-wide settings, so a gravity changed by one test does not reach the
 * next. Expected places are worked out from the geometry, or from gravity of 9.81 and the fixed
 * step of 1/120 s.
 */
using System.Numerics;
using PhysicsSettings = Quorbit.Engine.Physics;

namespace Quorbit.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class PlaneSimulationTests
{
    static Vector2 Plane(Rigidbody rb) => new(rb.Transform.LocalPosition.X, rb.Transform.LocalPosition.Y);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BallsStayInsideThinWallsThroughAFastTurn(bool meshWalls)
    {
        using var w = new PhysicsWorld();
        const float half = 1.2f;
        w.SquareBox(half, thickness: 0.05f, mesh: meshWalls);
        w.Plates(side: 4f);
        var balls = w.SpawnGrid(40, 0.3f, wallLength: 0.3f);
        var starts = balls.Select(Plane).ToList();
        w.Maze.AddComponent<Spinner>().DegreesPerSecond = 720f;

        // The farthest reach over all frames, so a ball that slips out and comes back is still
        // caught. The maze turns 12 degrees per frame.
        float worst = 0f;
        for (int frame = 0; frame < 180; frame++)
        {
            w.Host.Step();
            foreach (var b in balls)
            {
                var p = Plane(b);
                worst = MathF.Max(worst, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            }
        }

        Assert.Equal(4, w.Space.StaticPieceCount);
        // A centre can come to 1.2 - 0.15 = 1.05 when the ball touches a wall; 0.02 is allowed for
        // overlap.
        Assert.True(worst < half - 0.15f + 0.02f, $"a ball reached {worst} from the centre; the walls stand at {half}");
        float travelled = balls.Select((b, i) => Vector2.Distance(Plane(b), starts[i])).Average();
        Assert.True(travelled > 0.3f, $"the balls hardly moved ({travelled})");
    }

    /// <summary>
    /// At 150 units per second a step covers 1.25 units, over sixty times the wall's 0.02. Testing
    /// for overlap only at the end of each step would miss the wall: the ball would stand at 1.25,
    /// then at 2.5. Gravity is off to keep the path straight.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(13f)]
    [InlineData(40f)]
    [InlineData(150f)]
    public void FastBallStopsAtAThinWall(float speed)
    {
        using var w = new PhysicsWorld();
        PhysicsSettings.Gravity = Vector3.Zero;
        w.Wall(new Vector3(2f, 0f, 0f), new Vector3(0.02f, 4f, 1f));
        var ball = w.Ball(Vector3.Zero);
        ball.Velocity = new Vector3(speed, 0f, 0f);

        w.Seconds(1f);

        Assert.InRange(ball.Transform.LocalPosition.X, 1f, 2f - 0.01f - 0.15f + 0.01f);
    }

    /// <summary>
    /// Depth decides only whether two balls meet: with a diameter of 0.3, centres 0.2 apart in z
    /// touch, while those exactly 0.3 apart (0.15 and -0.15) do not. Balls that meet are held a
    /// full diameter apart in the plane, even with 0.2 between their depths, where true spheres
    /// could come within about 0.22.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.2f, true)]
    [InlineData(0.15f, -0.15f, false)]
    [InlineData(0f, 0.31f, false)]
    [InlineData(0f, -0.5f, false)]
    public void BallsTouchOnlyWhenTheirDepthsOverlap(float zResting, float zFalling, bool touch)
    {
        using var w = new PhysicsWorld();
        w.Wall(new Vector3(0f, -1f, 0f), new Vector3(4f, 0.1f, 2f));
        var resting = w.Ball(new Vector3(0f, -0.8f, zResting));
        var falling = w.Ball(new Vector3(0.05f, 0.5f, zFalling));

        w.Seconds(2f);

        float apart = Vector2.Distance(Plane(resting), Plane(falling));
        if (touch) Assert.True(apart > 0.29f, $"same layer, yet the centres are {apart} apart");
        else Assert.True(apart < 0.1f, $"different layers, yet the falling ball was held off ({apart})");
        Assert.Equal(zResting, resting.Transform.LocalPosition.Z);
        Assert.Equal(zFalling, falling.Transform.LocalPosition.Z);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void BallsAtRestStayStill(int count)
    {
        using var w = new PhysicsWorld();
        w.SquareBox(1.5f, 0.1f, mesh: true);
        var balls = count == 1 ? new List<Rigidbody> { w.Ball(new Vector3(0.3f, 0f, 0f)) } : w.SpawnGrid(count, 0.3f, wallLength: 0.15f);

        // A collapsing grid of round balls takes a few seconds to come to rest.
        w.Seconds(8f);
        var settled = balls.Select(b => b.Transform.LocalPosition).ToList();
        w.Seconds(1f);

        foreach (var b in balls) Assert.True(b.Velocity.Length() < 1e-3f, $"still moving at {b.Velocity}");
        for (int i = 0; i < balls.Count; i++)
            Assert.True(Vector3.Distance(settled[i], balls[i].Transform.LocalPosition) < 1e-4f, "a resting ball crept");
    }

    [Theory]
    [InlineData("polygon")]
    [InlineData("tilted box")]
    public void OutlineIsTheHullOfTheShapeSeenAlongTheSpaceNormal(string shape)
    {
        using var w = new PhysicsWorld();
        float top;
        if (shape == "polygon")
        {
            // Sixteen corners (more than one solver polygon holds), an inner point, at two depths.
            var points = new List<Vector3> { new(0.2f, 0.1f, 0f) };
            // The half-step offset puts a flat edge, not a corner, at the top: it joins the
            // corners at 78.75 and 101.25 degrees, at a height of cos(pi/16), about 0.981.
            for (int k = 0; k < 16; k++)
            {
                float a = (k + 0.5f) * MathF.Tau / 16;
                points.Add(new Vector3(MathF.Cos(a), MathF.Sin(a), -0.5f));
                points.Add(new Vector3(MathF.Cos(a), MathF.Sin(a), 0.5f));
            }
            w.Maze.AddChild("disc").AddComponent<MeshCollider>().Vertices = points;
            top = MathF.Cos(MathF.PI / 16);
        }
        else
        {
            var box = w.Wall(Vector3.Zero, new Vector3(2f, 0.2f, 2f));
            box.Transform.LocalEulerAngles = new Vector3(45f, 0f, 0f);
            // Half the height of the box's outline after the 45 degree tilt about x: the thickness
            // gives 0.141 and the depth 1.414, so the top is at 0.778.
            top = (0.2f * MathF.Cos(MathF.PI / 4) + 2f * MathF.Sin(MathF.PI / 4)) / 2f;
        }
        var ball = w.Ball(new Vector3(0f, 2f, 0f));

        w.Seconds(2f);

        Assert.Equal(shape == "polygon" ? 3 : 1, w.Space.StaticPieceCount);
        Assert.True(MathF.Abs(ball.Transform.LocalPosition.Y - (top + 0.15f)) < 0.02f, $"rests at {ball.Transform.LocalPosition.Y}, the top is {top}");
    }

    /// <summary>
    /// Each change takes the floor from under a ball already resting on it, and the ball must start
    /// to fall again. A second of free fall is about 4.9 units, well past the -2 checked at the
    /// end.
    /// </summary>
    [Theory]
    [InlineData("destroyed")]
    [InlineData("disabled")]
    [InlineData("moved")]
    [InlineData("moved within reach, then away")]
    [InlineData("turned into a trigger")]
    public void StaticBodyFollowsItsColliders(string change)
    {
        using var w = new PhysicsWorld();
        var floor = w.Wall(new Vector3(0f, -1f, 0f), new Vector3(4f, 0.1f, 1f));
        var ball = w.Ball(Vector3.Zero);
        w.Seconds(1f);
        Assert.True(ball.Transform.LocalPosition.Y > -1f);

        switch (change)
        {
            case "destroyed": floor.Owner.Destroy(); break;
            case "disabled": floor.Enabled = false; break;
            // The floor is 4 wide: at x = 5 it spans 3 to 7 and misses the ball at 0, while at 0.5
            // it still spans -1.5 to 2.5.
            case "moved": floor.Transform.LocalPosition = new Vector3(5f, -1f, 0f); break;
            case "moved within reach, then away":
                // The second move must be seen as well as the first.
                floor.Transform.LocalPosition = new Vector3(0.5f, -1f, 0f);
                w.Seconds(0.5f);
                Assert.True(ball.Transform.LocalPosition.Y > -1f, "the floor moved a little and the ball fell");
                floor.Transform.LocalPosition = new Vector3(5f, -1f, 0f);
                break;
            default: floor.IsTrigger = true; break;
        }
        w.Seconds(1f);

        Assert.True(ball.Transform.LocalPosition.Y < -2f, $"still at {ball.Transform.LocalPosition.Y}");
    }

    /// <summary>
    /// Neighbouring balls start closer than a diameter (0.16 across and 0.1 up is about 0.19), so
    /// they push each other from the start and a difference in the stepping can show in their
    /// places.
    /// </summary>
    static List<Vector3> FallForOneSecond(float frameTime)
    {
        using var w = new PhysicsWorld(frameTime);
        w.SquareBox(1f, 0.1f, mesh: false);
        var balls = Enumerable.Range(0, 10).Select(i => w.Ball(new Vector3(-0.7f + 0.16f * i, 0.1f * (i % 3), 0f))).ToList();
        long before = PhysicsSettings.StepCount;
        int frames = (int)MathF.Round(1f / frameTime);
        w.Host.Step(frames);
        Assert.Equal(120, PhysicsSettings.StepCount - before);
        return balls.Select(b => b.Transform.LocalPosition).ToList();
    }

    /// <summary>
    /// The 120 steps do not divide evenly among 45 or 144 frames: time left over from one frame
    /// must carry into the next, and at 144 some frames make no step. The places are compared
    /// exactly, without tolerance.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(45)]
    [InlineData(144)]
    public void PlacesDependOnGameTimeNotOnFrameRate(int fps)
    {
        var reference = FallForOneSecond(1f / 60f);
        var other = FallForOneSecond(1f / fps);
        Assert.Equal(reference, other);
    }

    /// <summary>
    /// Half a second holds 60 steps. The two steps of the ordinary frame that follows show that
    /// time beyond the cap is not caught up later.
    /// </summary>
    [Fact]
    public void ALongFrameTakesAtMostTheStepCap()
    {
        using var w = new PhysicsWorld();
        w.Ball(Vector3.Zero);
        w.Host.Step();
        long before = PhysicsSettings.StepCount;
        w.Host.FrameTime = 0.5f;
        w.Host.Step();
        Assert.Equal(PhysicsSettings.MaxStepsPerFrame, PhysicsSettings.StepCount - before);
        Assert.Equal(PhysicsSettings.MaxStepsPerFrame, w.Space.LastFrameSteps);
        w.Host.FrameTime = 1f / 60f;
        w.Host.Step();
        Assert.Equal(2, w.Space.LastFrameSteps);
    }

    /// <summary>
    /// The solver works at a scale of its own: what the space reads back is in its own units. A
    /// free fall covers half g t squared, and a ball comes to rest on a floor at its radius above
    /// the floor's top, whatever the ball's size.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.12f)]
    [InlineData(1f)]
    public void FallsAndRestsInTheSpacesUnits(float diameter)
    {
        using (var w = new PhysicsWorld(1f / 120f))
        {
            var ball = w.Ball(Vector3.Zero, diameter);
            w.Seconds(0.5f);
            // Stepping falls a little farther than this formula, about 1.247 against 1.226, which
            // the tolerance of 0.03 lets through.
            float expected = -0.5f * 9.81f * 0.25f;
            float y = ball.Transform.LocalPosition.Y;
            Assert.True(MathF.Abs(y - expected) < 0.03f, $"fell to {y}, free fall gives {expected}");
            Assert.True(MathF.Abs(ball.Velocity.Y + 9.81f * 0.5f) < 0.05f, $"falling at {ball.Velocity.Y}");
        }
        using (var w = new PhysicsWorld())
        {
            w.Wall(new Vector3(0f, -1f, 0f), new Vector3(4f, 0.1f, 1f));
            var ball = w.Ball(new Vector3(0f, -0.5f, 0f), diameter);
            w.Seconds(2f);
            float rest = -0.95f + diameter * 0.5f;
            float y = ball.Transform.LocalPosition.Y;
            Assert.True(MathF.Abs(y - rest) < 0.01f, $"rests at {y}, the floor's top and the radius give {rest}");
        }
    }

    /// <summary>
    /// With the maze turned by 90 degrees, world down is local -x: the ball must move along x in
    /// the space, yet straight down in the world.
    /// </summary>
    [Fact]
    public void GravityIsTurnedIntoTheSpacePlane()
    {
        using var w = new PhysicsWorld();
        w.Maze.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var ball = w.Ball(Vector3.Zero);
        var worldStart = ball.Transform.Position;

        w.Seconds(0.5f);

        Assert.True(Vector2.Distance(new Vector2(-9.81f, 0f), w.Space.PlaneGravity) < 1e-4f, $"plane gravity {w.Space.PlaneGravity}");
        var local = ball.Transform.LocalPosition;
        Assert.True(local.X < -1f && MathF.Abs(local.Y) < 1e-4f, $"fell to {local} in the space");
        var world = ball.Transform.Position;
        Assert.True(MathF.Abs(world.X - worldStart.X) < 1e-3f && world.Y < worldStart.Y - 1f, $"fell to {world} in the world");
    }

    [Fact]
    public void BallUnderAnIntermediateObjectFallsStraightDownInTheWorld()
    {
        using var w = new PhysicsWorld();
        var holder = w.Maze.AddChild("holder");
        holder.Transform.LocalPosition = new Vector3(1f, 0.5f, 0f);
        holder.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var ball = w.Ball(new Vector3(0.2f, 0f, 0.1f), parent: holder);
        var start = ball.Transform.Position;
        var startRotation = ball.Transform.Rotation;

        w.Seconds(0.5f);

        var p = ball.Transform.Position;
        // Each step adds g dt to the speed before moving, so step k falls k g dt squared; over 60
        // steps that sums to 60 * 61 / 2 = 1830 such parts, about 1.247. Half g t squared gives
        // 1.226 and would miss the 1e-3 tolerance.
        float drop = 9.81f * (1f / 120f) * (1f / 120f) * 60 * 61 / 2;
        Assert.True(MathF.Abs(p.X - start.X) < 1e-4f && MathF.Abs(p.Z - start.Z) < 1e-5f, $"drifted to {p} from {start}");
        Assert.True(MathF.Abs(start.Y - p.Y - drop) < 1e-3f, $"fell {start.Y - p.Y}, expected {drop}");
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(startRotation, ball.Transform.Rotation)) > 0.99999f, "a free ball turned");
    }
}
