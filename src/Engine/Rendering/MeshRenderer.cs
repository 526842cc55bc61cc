namespace Quorbit.Engine;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> of the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (mesh == value) return;
            mesh = value;
            Notify();
        }
    }

    protected override void OnEnabled() => Notify();
    protected override void OnDisabled() => Notify();

    void Notify()
    {
        if (Owner?.GetComponent<MeshRenderer>() is { } r) r.MeshChanged();
    }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with a material, placed by the
/// object's transform, for every camera whose culling mask holds the object's layer.
/// <para>
/// A <see cref="Static"/> renderer promises not to move relative to the nearest
/// <see cref="StaticBatchRoot"/> above it: it is then merged with the root's other static
/// renderers of the same material into one mesh that is drawn with the root's placement. Moving
/// it anyway is noticed within a few frames and costs a rebuild of the merged mesh.
/// </para>
/// </summary>
public sealed class MeshRenderer : Component, IRenderListed
{
    internal const int AloneList = 0, LooseList = 1, MemberList = 2;

    MeshFilter? filter;
    RenderWorld? world;
    Material? material;
    bool isStatic;
    int aloneIndex = -1, looseIndex = -1, memberIndex = -1;

    public Material? Material
    {
        get => material;
        set
        {
            if (material == value) return;
            material = value;
            memberOf?.MarkDirty();
        }
    }

    /// <summary>Does not move relative to its batch root; may be merged with its neighbours.</summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            isStatic = value;
            world?.Place(this);
        }
    }

    /// <summary>The filter on the same object, or none.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (filter == null || filter.IsDestroyed || filter.Owner != Owner) filter = Owner.GetComponent<MeshFilter>();
            return filter;
        }
    }

    public Mesh? Mesh => Filter?.Mesh;

    /// <summary>The batch root whose merged mesh draws this renderer, or none when it draws alone.</summary>
    public StaticBatchRoot? BatchRoot => memberOf;

    ref int IRenderListed.ListSlot(int list)
    {
        if (list == AloneList) return ref aloneIndex;
        if (list == LooseList) return ref looseIndex;
        return ref memberIndex;
    }

    protected override void OnEnabled()
    {
        world = RenderWorld.For(Scene!);
        world.Place(this);
    }

    protected override void OnDisabled()
    {
        world?.Unplace(this);
        world = null;
    }

    internal void MeshChanged()
    {
        filter = null;
        memberOf?.MarkDirty();
    }

    internal RenderWorld? World => world;

    // Membership and the state of the last merge that took this renderer in.
    internal StaticBatchRoot? memberOf;
    internal Mesh? builtMesh;
    internal int builtLayer;
    internal PlacementLink[] builtChain = [];
    internal int builtChainLength = -1;
}

/// <summary>The local placement of one object between a static renderer and its batch root.</summary>
internal struct PlacementLink
{
    public Transform Transform;
    public System.Numerics.Vector3 Position;
    public System.Numerics.Quaternion Rotation;
    public System.Numerics.Vector3 Scale;

    public readonly bool Matches(Transform t) =>
        Transform == t && Position == t.LocalPosition && Rotation == t.LocalRotation && Scale == t.LocalScale;
}
