namespace Quorbit.Engine;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> of the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with a material, placed by the
/// object's transform, for every camera whose culling mask holds the object's layer.
/// <para>
/// A <see cref="Static"/> renderer promises not to move relative to the nearest
/// <see cref="StaticBatchRoot"/> above it: it is then merged with the root's other static
/// renderers of the same material into one mesh that is drawn with the root's placement. Moving
/// it anyway is noticed and costs a rebuild of the merged mesh.
/// </para>
/// </summary>
public sealed class MeshRenderer : Component, IRenderListed
{
    MeshFilter? filter;
    RenderWorld? world;

    public Material? Material { get; set; }

    /// <summary>Does not move relative to its batch root; may be merged with its neighbours.</summary>
    public bool Static { get; set; }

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
    public StaticBatchRoot? BatchRoot => frameRoot;

    int IRenderListed.ListIndex { get; set; } = -1;

    protected override void OnEnabled()
    {
        world = RenderWorld.For(Scene!);
        world.Renderers.Add(this);
    }

    protected override void OnDisabled()
    {
        world?.Renderers.Remove(this);
        world = null;
        frameRoot = null;
    }

    // State of the last merge that took this renderer in, compared frame by frame.
    internal StaticBatchRoot? frameRoot;
    internal StaticBatchRoot? builtRoot;
    internal int builtId;
    internal Mesh? builtMesh;
    internal int builtMeshVersion;
    internal Material? builtMaterial;
    internal int builtLayer;
    internal PlacementLink[] builtChain = [];
    internal int builtChainLength;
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
