/*
 * Checks when a trigger reports a sphere: on the frame it is first found overlapping the box, and
 * not again until it has been outside. The tests place triggers and spheres, step the host, and
 * read what a Recorder on the trigger's object was handed through OnTriggerEntered. Spheres are
 * either moved by hand between frames or carried by a falling ball of the maze.
 */
using System.Numerics;

namespace Quorbit.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class TriggerTests
{
    sealed class Recorder : Component
    {
        public readonly List<Component> Entered = new();
        /// <summary>Switches the entering collider off, as an exit handler taking a ball out does.</summary>
        public bool TakeOut;
        protected internal override void OnTriggerEntered(Component other)
        {
            Entered.Add(other);
            if (TakeOut) ((Collider)other).Enabled = false;
        }
    }

    /// <summary>
    /// Without a parent the trigger stands at the root of the scene, outside the maze, and does not
    /// turn with it; under a parent, position and size are in the parent's space.
    /// </summary>
    static BoxCollider Trigger(Scene scene, Vector3 position, Vector3 size, SceneObject? parent = null)
    {
        var o = parent?.AddChild("trigger") ?? scene.CreateObject("trigger");
        o.Transform.LocalPosition = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    static SphereCollider Sphere(Scene scene, Vector3 position, float radius = 0.1f)
    {
        var o = scene.CreateObject("sphere");
        o.Transform.Position = position;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    [Fact]
    public void EntryIsReportedOncePerEntryToEveryEnabledComponentOfTheTrigger()
    {
        using var w = new PhysicsWorld();
        var trigger = Trigger(w.Scene, Vector3.Zero, Vector3.One);
        var first = trigger.AddComponent<Recorder>();
        var second = trigger.AddComponent<Recorder>();
        var off = trigger.AddComponent<Recorder>();
        off.Enabled = false;
        var sphere = Sphere(w.Scene, new Vector3(3f, 0f, 0f));

        // One place per frame. The box reaches 0.5 and the radius adds 0.1, so contact starts at
        // 0.6. Moves within that reach must add nothing, and the repeated 0.5 shows the same for a
        // sphere that stays put.
        var path = new[] { 3f, 0.55f, 0.3f, 0f, -0.3f, 0.2f, 2f, 0.5f, 0.5f };
        var counts = new List<int>();
        foreach (float x in path)
        {
            sphere.Transform.Position = new Vector3(x, 0f, 0f);
            w.Host.Step();
            counts.Add(first.Entered.Count);
        }

        // In at 0.55 (touching through the radius), out at 2, in again at 0.5.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 1, 2, 2 }, counts);
        Assert.Equal(first.Entered, second.Entered);
        Assert.All(first.Entered, c => Assert.Same(sphere, c));
        Assert.Empty(off.Entered);
    }

    /// <summary>
    /// Distances count along and across the slab, whose half sizes are 2, 0.2 and 2, and the sphere
    /// adds 0.1. The point (1, -1) lies 1.41 across it and is out, though within the slab's
    /// axis-aligned bounds, which reach about 1.56 in x and y; (0.1, -0.1) is 0.14 across and in.
    /// Along z, 2.2 is beyond 2.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, true)]
    [InlineData(-1.3f, -1.3f, 0f, true)]
    [InlineData(1f, -1f, 0f, false)]
    [InlineData(0.1f, -0.1f, 0f, true)]
    [InlineData(0f, 0f, 1.95f, true)]
    [InlineData(0f, 0f, 2.2f, false)]
    public void TriggersAreBoxesInWorldSpace(float x, float y, float z, bool inside)
    {
        using var w = new PhysicsWorld();
        var holder = w.Scene.CreateObject("holder");
        holder.Transform.LocalScale = new Vector3(2f);
        holder.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        // Under the turned, scaled holder: a flat slab along the diagonal x = y, 4 x 0.4 x 4 in the world.
        var trigger = Trigger(w.Scene, Vector3.Zero, new Vector3(2f, 0.2f, 2f), holder);
        var recorder = trigger.AddComponent<Recorder>();
        Sphere(w.Scene, new Vector3(x, y, z));

        w.Host.Step();

        Assert.Equal(inside ? 1 : 0, recorder.Entered.Count);
    }

    [Fact]
    public void FallingBallOfASpaceIsReportedByATriggerOutsideIt()
    {
        using var w = new PhysicsWorld();
        w.Maze.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        var trigger = Trigger(w.Scene, new Vector3(0f, -3f, 0f), new Vector3(4f, 1f, 4f));
        var recorder = trigger.AddComponent<Recorder>();
        // The space is upside down: local +y is world down.
        var ball = w.Ball(Vector3.Zero);

        // Long enough for the ball to fall right through the box, which spans -2.5 to -3.5 in the
        // world, so one entry must cover all the frames spent inside.
        w.Seconds(2f);

        Assert.Single(recorder.Entered);
        Assert.Same(ball.GetComponent<SphereCollider>(), recorder.Entered[0]);
        Assert.True(ball.Transform.Position.Y < -4f);
    }

    [Fact]
    public void SphereTakenOutByOneTriggerIsNotReportedByAnotherInTheSameFrame()
    {
        using var w = new PhysicsWorld();
        var a = Trigger(w.Scene, new Vector3(-0.5f, 0f, 0f), Vector3.One).AddComponent<Recorder>();
        var b = Trigger(w.Scene, new Vector3(0.5f, 0f, 0f), Vector3.One).AddComponent<Recorder>();
        a.TakeOut = b.TakeOut = true;
        Sphere(w.Scene, Vector3.Zero, radius: 0.2f);

        w.Host.Step();

        // The sphere overlaps both boxes, which meet at x = 0. Whichever trigger is told first
        // switches the collider off in its handler, and the other must notice; the sum is checked
        // so that their order does not matter.
        Assert.Equal(1, a.Entered.Count + b.Entered.Count);
    }

    [Fact]
    public void SphereOfABodyWithCollisionsOffIsNotReported()
    {
        using var w = new PhysicsWorld();
        var recorder = Trigger(w.Scene, new Vector3(0f, -1f, 0f), new Vector3(2f, 1f, 2f)).AddComponent<Recorder>();
        var ball = w.Ball(Vector3.Zero);
        ball.DetectCollisions = false;

        w.Seconds(1f);

        Assert.Empty(recorder.Entered);
        // Shows that the ball did cross the trigger, between -0.5 and -1.5, so the empty list is
        // not owed to a ball that stayed above it.
        Assert.True(ball.Transform.Position.Y < -2f);
    }

    [Fact]
    public void EachSphereIsTestedAtItsOwnPlaceWhateverSlotsAreFreeOrOff()
    {
        using var w = new PhysicsWorld();
        var recorder = Trigger(w.Scene, Vector3.Zero, Vector3.One).AddComponent<Recorder>();
        var spheres = Enumerable.Range(0, 5).Select(i => Sphere(w.Scene, new Vector3(5f + i, 0f, 0f))).ToList();
        w.Host.Step();
        // A free slot and a sphere whose body detects nothing lie before the one that enters.
        spheres[1].Owner.Destroy();
        var body = spheres[2].Owner.AddComponent<Rigidbody>();
        // Kinematic, so that gravity does not carry the sphere off between frames.
        body.IsKinematic = true;
        body.DetectCollisions = false;
        spheres[3].Transform.Position = Vector3.Zero;
        w.Host.Step();
        Assert.Equal(new Component[] { spheres[3] }, recorder.Entered);

        // Switched off while inside, it is outside: on again, it enters again.
        spheres[3].Owner.AddComponent<Rigidbody>().IsKinematic = true;
        w.Host.Step();
        spheres[3].AttachedRigidbody!.DetectCollisions = false;
        w.Host.Step();
        spheres[3].AttachedRigidbody!.DetectCollisions = true;
        w.Host.Step();
        Assert.Equal(new Component[] { spheres[3], spheres[3] }, recorder.Entered);
    }
}
