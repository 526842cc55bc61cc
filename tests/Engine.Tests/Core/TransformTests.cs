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
}
