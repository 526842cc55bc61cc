using System.Numerics;

namespace Quorbit.Engine;

/// <summary>
/// The scene's key light, shining along its object's forward axis (+z), with the ambient light
/// that reaches every surface. The renderers use the first active one; without any they use
/// <see cref="DefaultDirection"/>, white and <see cref="DefaultAmbient"/>.
/// </summary>
public sealed class Light : Component, IRenderListed
{
    /// <summary>From the viewer's upper left into the scene.</summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.35f, -0.55f, 1f));
    public static readonly Color DefaultAmbient = new(0.38f, 0.4f, 0.45f);

    RenderWorld? world;

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color AmbientColor { get; set; } = DefaultAmbient;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    int listIndex = -1;
    ref int IRenderListed.ListSlot(int list) => ref listIndex;

    protected override void OnEnabled()
    {
        world = RenderWorld.For(Scene!);
        world.Lights.Add(this);
    }

    protected override void OnDisabled()
    {
        world?.Lights.Remove(this);
        world = null;
    }

    /// <summary>Points the light along a world direction.</summary>
    public void PointAlong(Vector3 direction)
    {
        direction = Vector3.Normalize(direction);
        var axis = Vector3.Cross(Vector3.UnitZ, direction);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitZ, direction), -1f, 1f);
        Transform.Rotation = axis.LengthSquared() < 1e-12f
            ? (dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
