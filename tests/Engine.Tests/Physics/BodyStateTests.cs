using System.Numerics;
using PhysicsSettings = Quorbit.Engine.Physics;

namespace Quorbit.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class BodyStateTests
{
    /// <summary>Moves its object along local x at a steady speed.</summary>
    sealed class Slider : Component
    {
        public float Speed;
        protected override void OnUpdate() => Transform.LocalPosition += new Vector3(Speed * Time.DeltaTime, 0f, 0f);
    }

    const float FloorTop = -0.95f;

    static PhysicsWorld WithFloor()
    {
        var w = new PhysicsWorld();
        w.Wall(new Vector3(0f, -1f, 0f), new Vector3(8f, 0.1f, 2f));
        return w;
    }

    static float Y(Rigidbody rb) => rb.Transform.LocalPosition.Y;

    [Fact]
    public void KinematicBodyIgnoresGravityAndPushesWhatItMeets()
    {
        using var w = WithFloor();
        var ball = w.Ball(new Vector3(0f, FloorTop + 0.15f, 0f));
        var paddleObj = w.Maze.AddChild("paddle");
        paddleObj.Transform.LocalPosition = new Vector3(-1f, -0.5f, 0f);
        paddleObj.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.8f, 1f);
        var paddle = paddleObj.AddComponent<Rigidbody>();
        paddle.IsKinematic = true;

        w.Seconds(0.5f);
        Assert.Equal(new Vector3(-1f, -0.5f, 0f), paddleObj.Transform.LocalPosition);

        paddleObj.AddComponent<Slider>().Speed = 1.5f;
        w.Seconds(1f);

        float paddleX = paddleObj.Transform.LocalPosition.X;
        Assert.Equal(-0.5f, paddleObj.Transform.LocalPosition.Y);
        Assert.True(ball.Transform.LocalPosition.X > paddleX + 0.1f + 0.15f - 0.03f,
            $"the ball at {ball.Transform.LocalPosition.X} was not pushed ahead of the paddle at {paddleX}");
    }

    [Theory]
    [InlineData("body")]
    [InlineData("collider")]
    public void SwitchedOffCollisionsLetTheBallFallThrough(string how)
    {
        using var w = WithFloor();
        var ball = w.Ball(Vector3.Zero);
        var collider = ball.GetComponent<SphereCollider>()!;
        void Collide(bool on)
        {
            if (how == "body") ball.DetectCollisions = on;
            else collider.Enabled = on;
        }

        Collide(false);
        w.Seconds(1f);
        Assert.True(Y(ball) < -2f, $"fell only to {Y(ball)}");

        ball.Transform.LocalPosition = Vector3.Zero;
        ball.Velocity = Vector3.Zero;
        Collide(true);
        w.Seconds(2f);
        Assert.True(MathF.Abs(Y(ball) - (FloorTop + 0.15f)) < 0.02f, $"rests at {Y(ball)}");
    }

    [Fact]
    public void KinematicSwitchHoldsTheBallAndReleasesItWhereItIs()
    {
        using var w = new PhysicsWorld();
        var ball = w.Ball(Vector3.Zero);
        w.Seconds(0.25f);

        ball.IsKinematic = true;
        w.Host.Step();
        float held = Y(ball);
        w.Seconds(0.5f);
        Assert.Equal(held, Y(ball));
        Assert.Equal(Vector3.Zero, ball.Velocity);

        ball.IsKinematic = false;
        w.Seconds(0.25f);
        Assert.True(Y(ball) < held - 0.2f, $"released at {held}, now at {Y(ball)}");
    }

    [Theory]
    [InlineData("collider")]
    [InlineData("body")]
    [InlineData("space")]
    public void BouncinessComesFromTheNearestMaterial(string where)
    {
        using var w = WithFloor();
        var ball = w.Ball(Vector3.Zero);
        var bouncy = new PhysicsMaterial(Friction: 0.4f, Bounciness: 0.9f);
        switch (where)
        {
            case "collider": ball.GetComponent<SphereCollider>()!.Material = bouncy; break;
            case "body": ball.Material = bouncy; break;
            default: w.Space.DefaultMaterial = bouncy; break;
        }

        // Falls 0.65 to the floor, then should climb most of the way back.
        float highest = float.NegativeInfinity;
        bool landed = false;
        for (int i = 0; i < 60; i++)
        {
            w.Host.Step();
            if (Y(ball) < FloorTop + 0.2f) landed = true;
            else if (landed) highest = MathF.Max(highest, Y(ball));
        }
        Assert.True(highest > -0.3f, $"bounced only to {highest}");
    }

    [Fact]
    public void SleepingBodyWaitsForWakeUp()
    {
        using var w = new PhysicsWorld();
        var ball = w.Ball(Vector3.Zero);
        ball.Sleep();
        w.Seconds(0.5f);
        Assert.True(ball.IsSleeping);
        Assert.Equal(0f, Y(ball));

        ball.WakeUp();
        w.Seconds(0.5f);
        Assert.False(ball.IsSleeping);
        Assert.True(Y(ball) < -1f);
    }

    [Fact]
    public void VelocityIsInTheSpaceFrame()
    {
        using var w = new PhysicsWorld();
        PhysicsSettings.Gravity = Vector3.Zero;
        w.Maze.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        var ball = w.Ball(Vector3.Zero);
        ball.Velocity = new Vector3(1f, 0.5f, 0f);

        w.Seconds(1f);

        var p = ball.Transform.LocalPosition;
        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, 0f), p) < 1e-3f, $"moved to {p}");
        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, 0f), ball.Velocity) < 1e-5f);
    }

    [Fact]
    public void BodyMovedOutOfTheSpaceStopsAndJoinsAgainWhenMovedBack()
    {
        using var w = new PhysicsWorld();
        var ball = w.Ball(Vector3.Zero);
        w.Seconds(0.25f);
        Assert.Same(w.Space, ball.Space);

        ball.Owner.SetParent((SceneObject?)null, keepWorld: true);
        w.Host.Step();
        var parked = ball.Transform.Position;
        w.Seconds(0.5f);
        Assert.Null(ball.Space);
        Assert.Equal(parked, ball.Transform.Position);

        ball.Owner.SetParent(w.Maze, keepWorld: true);
        w.Seconds(0.25f);
        Assert.Same(w.Space, ball.Space);
        Assert.True(ball.Transform.Position.Y < parked.Y - 0.2f);
    }
}
