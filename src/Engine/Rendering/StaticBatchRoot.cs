namespace Quorbit.Engine;

/// <summary>One merged mesh of a batch root: every static renderer below it with one material and layer.</summary>
public sealed class StaticBatch
{
    internal StaticBatch(Material material, int layer, Mesh mesh, int rendererCount)
    {
        Material = material;
        Layer = layer;
        Mesh = mesh;
        RendererCount = rendererCount;
    }

    public Material Material { get; }
    public int Layer { get; }
    /// <summary>The merged geometry in the root's local space.</summary>
    public Mesh Mesh { get; }
    public int RendererCount { get; }
}

/// <summary>
/// Marks an object whose <see cref="MeshRenderer.Static"/> renderers below it (and on it) are
/// drawn as one merged mesh per material and layer, placed by this object's current transform.
/// The object itself may move and turn freely. The merged meshes are rebuilt only when a member
/// joins, leaves or changes its mesh, material, layer or placement relative to this object.
/// </summary>
public sealed class StaticBatchRoot : Component, IRenderListed
{
    RenderWorld? world;
    List<StaticBatch> batches = new();
    internal readonly List<MeshRenderer> frameMembers = new();
    int builtMemberCount;
    bool dirty = true, frameChanged;
    internal int buildId;

    /// <summary>The merged meshes of the last build.</summary>
    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>How many times the merged meshes were built.</summary>
    public int BuildCount { get; private set; }

    /// <summary>Asks for a rebuild before the next draw.</summary>
    public void MarkDirty() => dirty = true;

    int IRenderListed.ListIndex { get; set; } = -1;

    protected override void OnEnabled()
    {
        world = RenderWorld.For(Scene!);
        world.BatchRoots.Add(this);
        dirty = true;
    }

    protected override void OnDisabled()
    {
        if (world != null)
        {
            world.BatchRoots.Remove(this);
            foreach (var b in batches) world.RetiredMeshes.Add(b.Mesh);
        }
        world = null;
        batches = new List<StaticBatch>();
        frameMembers.Clear();
        builtMemberCount = 0;
        buildId++;
        dirty = true;
    }

    internal void BeginFrame()
    {
        frameMembers.Clear();
        frameChanged = false;
    }

    internal void Track(MeshRenderer r, bool unchanged)
    {
        frameMembers.Add(r);
        if (!unchanged) frameChanged = true;
    }

    internal bool NeedsRebuild => dirty || frameChanged || frameMembers.Count != builtMemberCount;

    internal void Rebuild(List<Mesh> retired)
    {
        buildId++;
        BuildCount++;
        var groups = new List<(Material Material, int Layer, List<MeshRenderer> Members)>();
        foreach (var r in frameMembers)
        {
            StaticBatchTracking.Record(r, this);
            var mesh = r.Mesh;
            var material = r.Material;
            if (mesh == null || material == null || mesh.TriangleCount == 0) continue;
            int layer = r.Owner.Layer;
            int g = groups.FindIndex(x => x.Material == material && x.Layer == layer);
            if (g < 0) { groups.Add((material, layer, new List<MeshRenderer>())); g = groups.Count - 1; }
            groups[g].Members.Add(r);
        }

        var next = new List<StaticBatch>(groups.Count);
        foreach (var (material, layer, members) in groups)
        {
            int old = batches.FindIndex(b => b.Material == material && b.Layer == layer);
            Mesh mesh;
            if (old >= 0) { mesh = batches[old].Mesh; batches.RemoveAt(old); }
            else mesh = new Mesh($"{Owner.Name} ({material.Name})");
            StaticBatchBuilder.Merge(Transform, members, mesh);
            next.Add(new StaticBatch(material, layer, mesh, members.Count));
        }
        foreach (var b in batches) retired.Add(b.Mesh);
        batches = next;
        builtMemberCount = frameMembers.Count;
        dirty = false;
        frameChanged = false;
    }
}

/// <summary>Finding a static renderer's batch root and telling whether it changed since it was merged.</summary>
internal static class StaticBatchTracking
{
    /// <summary>
    /// The nearest active root on the renderer's object or above it. <paramref name="placementKept"/>
    /// tells whether every object from the renderer up to the root still has the local placement
    /// recorded at the last merge.
    /// </summary>
    public static StaticBatchRoot? FindRoot(MeshRenderer r, out bool placementKept)
    {
        placementKept = true;
        int k = 0;
        for (var o = r.Owner; o != null; o = o.Parent)
        {
            var root = o.GetComponent<StaticBatchRoot>();
            if (root != null && root.IsActiveAndEnabled)
            {
                if (k != r.builtChainLength) placementKept = false;
                return root;
            }
            if (k >= r.builtChainLength || !r.builtChain[k].Matches(o.Transform)) placementKept = false;
            k++;
        }
        placementKept = false;
        return null;
    }

    public static bool SameAsBuilt(MeshRenderer r, StaticBatchRoot root)
    {
        var mesh = r.Mesh;
        return r.builtRoot == root && r.builtId == root.buildId
            && r.builtMesh == mesh && (mesh == null || r.builtMeshVersion == mesh.Version)
            && r.builtMaterial == r.Material && r.builtLayer == r.Owner.Layer;
    }

    public static void Record(MeshRenderer r, StaticBatchRoot root)
    {
        var mesh = r.Mesh;
        r.builtRoot = root;
        r.builtId = root.buildId;
        r.builtMesh = mesh;
        r.builtMeshVersion = mesh?.Version ?? 0;
        r.builtMaterial = r.Material;
        r.builtLayer = r.Owner.Layer;
        int k = 0;
        for (var o = r.Owner; o != null && o != root.Owner; o = o.Parent)
        {
            if (k == r.builtChain.Length) Array.Resize(ref r.builtChain, Math.Max(4, k * 2));
            var t = o.Transform;
            r.builtChain[k++] = new PlacementLink { Transform = t, Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };
        }
        r.builtChainLength = k;
    }
}
