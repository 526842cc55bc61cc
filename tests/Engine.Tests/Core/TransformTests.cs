using System.Numerics;
using Quorbit.Engine;

namespace Quorbit.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 30f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 300f)]
    [InlineData(350f, 45f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Transform.FromEuler(x, y, z);
        var back = Transform.FromEuler(Transform.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        var q = Transform.FromEuler(90f, 90f, 90f);
        // z first: x axis -> y axis; then x: y -> z; then y: z -> x.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        // A positive turn about z takes +x towards +y (counter-clockwise seen from -z).
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Transform.FromEuler(0, 0, 90)));
    }

    [Fact]
    public void ParentingKeepsWorldOrLocalPlacement()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("child");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        child.SetParent(parent, keepWorld: true);
        Near(new Vector3(1, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 4.5f, 0), child.Transform.LocalPosition);

        var other = scene.CreateObject("other");
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        other.SetParent(parent, keepWorld: false);
        Near(new Vector3(1, 0, 0), other.Transform.LocalPosition);
        Near(new Vector3(10, 2, 0), other.Transform.Position);

        parent.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, 2, 0), other.Transform.Position);
        Near(other.Transform.Position, parent.Transform.TransformPoint(other.Transform.LocalPosition));
        Near(other.Transform.LocalPosition, parent.Transform.InverseTransformPoint(other.Transform.Position));
    }

    /// <summary>
    /// Moves, turns, reparents and destroys objects of a small tree at random, reading some of
    /// them in between, and checks every world placement against the chain of local placements:
    /// a change must reach every child whose placement was read since, however the tree changed.
    /// </summary>
    [Fact]
    public void WorldPlacementFollowsEveryChangeUpTheChain()
    {
        var scene = new Scene();
        var rng = new Random(7);
        var objects = new List<SceneObject>();
        for (int i = 0; i < 24; i++)
        {
            var o = scene.CreateObject("o" + i);
            if (i > 0 && rng.Next(4) != 0) o.SetParent(objects[rng.Next(objects.Count)], keepWorld: false);
            o.Transform.LocalPosition = new Vector3(rng.Next(-5, 6), rng.Next(-5, 6), 0);
            objects.Add(o);
        }

        static Vector3 FromLocals(SceneObject o)
        {
            var p = Vector3.Zero;
            for (var x = o; x != null; x = x.Parent)
                p = Vector3.Transform(p * x.Transform.LocalScale, x.Transform.LocalRotation) + x.Transform.LocalPosition;
            return p;
        }

        for (int step = 0; step < 3000; step++)
        {
            var live = objects.FindAll(o => !o.IsDestroyed);
            var o = live[rng.Next(live.Count)];
            switch (rng.Next(10))
            {
                case 0: case 1: case 2:
                    o.Transform.Rotate(Vector3.UnitZ, rng.Next(1, 90));
                    break;
                case 3: case 4:
                    o.Transform.LocalPosition += new Vector3(rng.Next(-2, 3), rng.Next(-2, 3), 0);
                    break;
                case 5:
                {
                    var to = live[rng.Next(live.Count)];
                    bool cycle = false;
                    for (var p = to; p != null; p = p.Parent) cycle |= p == o;
                    if (!cycle) o.SetParent(to, keepWorld: rng.Next(2) == 0);
                    else o.SetParent(scene);
                    // Keeping the world placement can take the local one far out; bring it back
                    // so that rounding stays well below the offsets that a missed change leaves.
                    if (o.Transform.LocalPosition.Length() > 20) o.Transform.LocalPosition = new Vector3(rng.Next(-5, 6), 0, 0);
                    break;
                }
                case 6:
                    if (live.Count > 12 && o.ChildCount == 0) o.Destroy();
                    break;
                default:
                    // Reading caches the placement of the object and of everything above it.
                    _ = o.Transform.Position;
                    break;
            }
            if (step % 25 != 0) continue;
            foreach (var x in objects)
                if (!x.IsDestroyed) Near(FromLocals(x), x.Transform.Position, 1e-2f);
        }
    }

    [Fact]
    public void ChildrenComingAndGoingUnderAStillParentStillFollowItsTurn()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent");
        var other = scene.CreateObject("other");
        var stays = scene.CreateObject("stays");
        var visits = scene.CreateObject("visits");
        stays.SetParent(parent, keepWorld: false);
        stays.Transform.LocalPosition = new Vector3(1, 0, 0);
        visits.Transform.LocalPosition = new Vector3(0, 2, 0);
        _ = stays.Transform.Position;
        // Far more visits than the parent has children, read each time it is back.
        for (int i = 0; i < 40; i++)
        {
            visits.SetParent(parent, keepWorld: false);
            _ = visits.Transform.Position;
            if (i < 39) visits.SetParent(other, keepWorld: false);
        }
        parent.Transform.Rotate(Vector3.UnitZ, 90);
        Near(new Vector3(0, 1, 0), stays.Transform.Position);
        Near(new Vector3(-2, 0, 0), visits.Transform.Position);
    }

    [Fact]
    public void TurningReadingAndReparentingAllocateNothing()
    {
        var scene = new Scene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");
        var children = Enumerable.Range(0, 50).Select(i => a.AddChild("c" + i)).ToList();
        void Round()
        {
            a.Transform.Rotate(Vector3.UnitZ, 3);
            foreach (var c in children) _ = c.Transform.Position;
            children[7].SetParent(b, keepWorld: false);
            _ = children[7].Transform.Position;
            children[7].SetParent(a, keepWorld: false);
        }
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
