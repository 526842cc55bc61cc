using System.Numerics;

namespace Quorbit.Engine;

/// <summary>
/// A collision shape. Below a <see cref="PhysicsSpace"/>, a solid collider becomes part of a body in
/// the space's plane: of the nearest <see cref="Rigidbody"/> on its object or above it, or else of
/// the space's static pieces (one set, copied into each lane whose depths it meets). Its outline
/// in the plane is the shape projected along the space's z axis, and it keeps the z range it covers: two colliders touch only when their z ranges overlap.
/// <para>
/// A trigger (<see cref="IsTrigger"/>) is never part of a body. Box triggers are tested in world
/// space, anywhere in the scene, against the solid sphere colliders of the scene, and report each
/// entry once to the components of their object (<see cref="Component.OnTriggerEntered"/>).
/// </para>
/// <para>
/// A plane limit (<see cref="IsPlaneLimit"/>) is a solid that bounds the plane itself, such as the
/// plates in front of and behind a maze: bodies stay in the plane anyway, so it makes no outline.
/// </para>
/// Static colliders are read when the space rebuilds its static body: after a collider is added,
/// switched on or off, or has a property changed, and after one moves relative to its own parent.
/// Moving an object between a static collider and its space calls for <see cref="Refresh"/>.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger, isPlaneLimit;
    PhysicsMaterial? material;

    internal PhysicsSystem? system;
    internal int systemIndex = -1;
    internal Rigidbody? attached;
    /// <summary>The space whose static body holds this collider (no body above it).</summary>
    internal PhysicsSpace? staticSpace;
    internal int staticIndex = -1, attachedIndex = -1;
    /// <summary>Z range in the space's frame, filled when the outline is built.</summary>
    internal float zMin = float.NegativeInfinity, zMax = float.PositiveInfinity;
    /// <summary>Own local placement when the static body was last built.</summary>
    internal Vector3 snapPosition, snapScale;
    internal Quaternion snapRotation;

    /// <summary>A volume that reports entries instead of blocking.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; system?.RoleChanged(this); }
    }

    /// <summary>A plate that bounds the plane: it makes no outline in the plane.</summary>
    public bool IsPlaneLimit
    {
        get => isPlaneLimit;
        set { if (isPlaneLimit == value) return; isPlaneLimit = value; system?.RoleChanged(this); }
    }

    /// <summary>Surface values; when not set, the body's, then the space's default.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set { if (material == value) return; material = value; ShapeChanged(); }
    }

    /// <summary>The body this collider is part of (none for static colliders and triggers).</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>The space that simulates this collider's outline (none for triggers and plane limits).</summary>
    public PhysicsSpace? Space => attached != null ? attached.space : staticSpace;

    /// <summary>Solid and part of a plane: not a trigger and not a plane limit.</summary>
    internal bool MakesOutline => !isTrigger && !isPlaneLimit;

    /// <summary>Asks the space to read this collider again at its next step.</summary>
    public void Refresh() => ShapeChanged();

    protected void ShapeChanged() => system?.ShapeChanged(this);

    protected override void OnEnabled() => PhysicsSystem.For(Owner.Scene!).Register(this);
    protected override void OnDisabled() => system?.Unregister(this);

    /// <summary>
    /// Adds this collider's outline to <paramref name="shapes"/>, given its placement in the body's
    /// frame (z along the space's z); returns the z range it covers, or false when it has no area.
    /// </summary>
    internal abstract bool BuildOutline(in Matrix4x4 toBody, PlaneShapeList shapes, List<Vector2> scratch, out float zLow, out float zHigh);

    internal static bool HullOutline(ReadOnlySpan<Vector3> corners, in Matrix4x4 toBody, PlaneShapeList shapes, List<Vector2> scratch, out float zLow, out float zHigh)
    {
        scratch.Clear();
        zLow = float.PositiveInfinity;
        zHigh = float.NegativeInfinity;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toBody);
            scratch.Add(new Vector2(p.X, p.Y));
            zLow = MathF.Min(zLow, p.Z);
            zHigh = MathF.Max(zHigh, p.Z);
        }
        return scratch.Count > 0 && shapes.AddHull(scratch, PhysicsSpace.WeldDistance, PhysicsSpace.MaxPolygonCorners);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/> (local units; the largest axis scale applies).</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    Vector3 center;
    /// <summary>Slot in the scene's list of spheres tested against triggers.</summary>
    internal int sphereSlot = -1;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; ShapeChanged(); }
    }

    /// <summary>Centre and radius in world space.</summary>
    public (Vector3 Center, float Radius) WorldSphere
    {
        get
        {
            var m = Transform.LocalToWorld;
            return (Vector3.Transform(center, m), radius * PlaneGeometry.MaxScale(m));
        }
    }

    internal override bool BuildOutline(in Matrix4x4 toBody, PlaneShapeList shapes, List<Vector2> scratch, out float zLow, out float zHigh)
    {
        var c = Vector3.Transform(center, toBody);
        float r = radius * PlaneGeometry.MaxScale(toBody);
        zLow = c.Z - r;
        zHigh = c.Z + r;
        if (!(r > PhysicsSpace.WeldDistance)) return false;
        shapes.AddCircle(new Vector2(c.X, c.Y), r);
        return true;
    }
}

/// <summary>An axis-aligned box of <see cref="Size"/> around <see cref="Center"/> in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center, size = Vector3.One;
    /// <summary>Which spheres are inside this trigger, by sphere slot.</summary>
    internal ulong[] inside = Array.Empty<ulong>();
    internal int triggerIndex = -1;

    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = value; ShapeChanged(); }
    }

    internal override bool BuildOutline(in Matrix4x4 toBody, PlaneShapeList shapes, List<Vector2> scratch, out float zLow, out float zHigh)
    {
        var h = size * 0.5f;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        return HullOutline(corners, toBody, shapes, scratch, out zLow, out zHigh);
    }
}

/// <summary>
/// A convex solid given by its corner points in local units (for example a mesh's vertices). Its
/// outline in a plane is the convex hull of the points' projection; a concave point set is taken
/// by its hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = Array.Empty<Vector3>();

    /// <summary>The points; setting copies them.</summary>
    public IReadOnlyList<Vector3> Vertices
    {
        get => vertices;
        set { vertices = value.ToArray(); ShapeChanged(); }
    }

    /// <summary>Always true: the shape is taken as the convex hull of its points.</summary>
    public bool Convex => true;

    internal override bool BuildOutline(in Matrix4x4 toBody, PlaneShapeList shapes, List<Vector2> scratch, out float zLow, out float zHigh)
        => HullOutline(vertices, toBody, shapes, scratch, out zLow, out zHigh);
}
