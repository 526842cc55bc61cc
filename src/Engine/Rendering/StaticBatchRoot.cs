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
/// joins or leaves, or changes its mesh (or the mesh's contents), material, layer or placement
/// relative to this object.
/// </summary>
public sealed class StaticBatchRoot : Component, IRenderListed
{
    RenderWorld? world;
    List<StaticBatch> batches = new();
    readonly RenderList<MeshRenderer> members = new(MeshRenderer.MemberList);
    bool dirty = true;
    int checkCursor, listIndex = -1;
    // The change counters at the last look, and how many members were checked since they last moved.
    int seenLocalChanges = -1, seenParentChanges = -1, seenLayerChanges = -1, quietChecks;

    /// <summary>
    /// Drops pairs of coincident triangles that face each other, such as the touching end faces
    /// of neighbouring wall pieces: inside a union of closed solids they are never seen. Turn it
    /// off for members that are open surfaces laid back to back.
    /// </summary>
    public bool RemoveHiddenFaces { get; set; } = true;

    /// <summary>The merged meshes of the last build.</summary>
    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>How many times the merged meshes were built.</summary>
    public int BuildCount { get; private set; }

    /// <summary>Renderers currently merged here (or waiting for the next build).</summary>
    public int MemberCount => members.Count;

    /// <summary>Asks for a rebuild before the next draw.</summary>
    public void MarkDirty() => dirty = true;

    ref int IRenderListed.ListSlot(int list) => ref listIndex;

    protected override void OnEnabled()
    {
        world = RenderWorld.For(Scene!);
        world.BatchRoots.Add(this);
        dirty = true;
        // Take over the static renderers below that an outer root holds; loose ones come in with
        // the next update.
        for (int i = 0; i < world.BatchRoots.Count; i++)
        {
            var other = world.BatchRoots[i];
            if (other == this) continue;
            for (int m = other.members.Count - 1; m >= 0; m--)
            {
                var r = other.members[m];
                if (StaticBatchTracking.FindRoot(r, out _) == this) world.Place(r);
            }
        }
    }

    protected override void OnDisabled()
    {
        var w = world;
        world = null;
        if (w == null) return;
        w.BatchRoots.Remove(this);
        foreach (var b in batches) w.RetiredMeshes.Add(b.Mesh);
        batches = new List<StaticBatch>();
        while (members.Count > 0)
        {
            var r = members[members.Count - 1];
            Leave(r);
            if (r.World is { } rw) rw.Place(r);
        }
        dirty = true;
    }

    internal void Join(MeshRenderer r)
    {
        members.Add(r);
        r.memberOf = this;
        StaticBatchTracking.Forget(r);
        dirty = true;
    }

    internal void Leave(MeshRenderer r)
    {
        members.Remove(r);
        if (r.memberOf == this) r.memberOf = null;
        StaticBatchTracking.Forget(r);
        dirty = true;
    }

    /// <summary>
    /// Looks at the next <paramref name="count"/> members, round robin: one that now belongs to
    /// another root (or none) moves there; one whose layer, mesh or placement relative to this
    /// root differs from the last build asks for a rebuild. Once every member was looked at with
    /// no object reparented, no layer changed and no transform of a member's chain set since,
    /// there is nothing to find, and it looks no more until one of those happens.
    /// </summary>
    internal void Check(int count)
    {
        int local = Transform.WatchedLocalChanges, parents = SceneObject.ParentChanges, layers = SceneObject.LayerChanges;
        if (local != seenLocalChanges || parents != seenParentChanges || layers != seenLayerChanges)
        {
            seenLocalChanges = local;
            seenParentChanges = parents;
            seenLayerChanges = layers;
            quietChecks = 0;
        }
        else if (quietChecks >= members.Count) return;
        count = Math.Min(count, members.Count);
        quietChecks += count;
        for (int n = 0; n < count && members.Count > 0; n++)
        {
            if (checkCursor >= members.Count) checkCursor = 0;
            var r = members[checkCursor];
            var root = StaticBatchTracking.FindRoot(r, out bool placementKept);
            if (root != this)
            {
                r.World?.Place(r);
                continue;
            }
            if (!placementKept || r.builtLayer != r.Owner.Layer || r.builtMesh != r.Mesh) dirty = true;
            checkCursor++;
        }
    }

    internal bool NeedsRebuild => dirty;

    internal void Rebuild(List<Mesh> retired)
    {
        BuildCount++;
        var groups = new List<(Material Material, int Layer, List<MeshRenderer> Members)>();
        for (int i = 0; i < members.Count; i++)
        {
            var r = members[i];
            StaticBatchTracking.Record(r, this);
            var mesh = r.Mesh;
            var material = r.Material;
            mesh?.AddWatcher(this);
            if (mesh == null || material == null || mesh.TriangleCount == 0) continue;
            int layer = r.Owner.Layer;
            int g = groups.Count - 1;
            while (g >= 0 && (groups[g].Material != material || groups[g].Layer != layer)) g--;
            if (g < 0) { groups.Add((material, layer, new List<MeshRenderer>())); g = groups.Count - 1; }
            groups[g].Members.Add(r);
        }

        var next = new List<StaticBatch>(groups.Count);
        foreach (var (material, layer, list) in groups)
        {
            int old = batches.Count - 1;
            while (old >= 0 && (batches[old].Material != material || batches[old].Layer != layer)) old--;
            Mesh mesh;
            if (old >= 0) { mesh = batches[old].Mesh; batches.RemoveAt(old); }
            else mesh = new Mesh($"{Owner.Name} ({material.Name})");
            StaticBatchBuilder.Merge(Transform, list, mesh, RemoveHiddenFaces);
            next.Add(new StaticBatch(material, layer, mesh, list.Count));
        }
        foreach (var b in batches) retired.Add(b.Mesh);
        batches = next;
        dirty = false;
    }
}

/// <summary>Finding a static renderer's batch root and recording what a merge took from it.</summary>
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

    public static void Record(MeshRenderer r, StaticBatchRoot root)
    {
        Forget(r);
        r.builtMesh = r.Mesh;
        r.builtLayer = r.Owner.Layer;
        int k = 0;
        for (var o = r.Owner; o != null && o != root.Owner; o = o.Parent)
        {
            if (k == r.builtChain.Length) Array.Resize(ref r.builtChain, Math.Max(4, k * 2));
            var t = o.Transform;
            r.builtChain[k++] = new PlacementLink { Transform = t, Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };
            // A change of these local values is counted, which wakes the root's checks.
            t.placementWatchers++;
        }
        r.builtChainLength = k;
    }

    /// <summary>Drops what the last merge recorded of the renderer (its chain is watched no more).</summary>
    public static void Forget(MeshRenderer r)
    {
        for (int k = 0; k < r.builtChainLength; k++)
        {
            r.builtChain[k].Transform.placementWatchers--;
            r.builtChain[k] = default;
        }
        r.builtChainLength = -1;
    }
}
