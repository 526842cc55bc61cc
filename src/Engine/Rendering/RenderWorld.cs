using System.Runtime.CompilerServices;

namespace Quorbit.Engine;

/// <summary>A component that a <see cref="RenderWorld"/> lists while it is active and enabled.</summary>
internal interface IRenderListed
{
    int ListIndex { get; set; }
}

/// <summary>An unordered list with constant-time removal; each member remembers its slot.</summary>
internal sealed class RenderList<T> where T : class, IRenderListed
{
    readonly List<T> items = new();

    public int Count => items.Count;
    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.ListIndex >= 0) return;
        item.ListIndex = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.ListIndex;
        if (i < 0 || i >= items.Count || items[i] != item) return;
        int last = items.Count - 1;
        if (i != last)
        {
            var moved = items[last];
            items[i] = moved;
            moved.ListIndex = i;
        }
        items.RemoveAt(last);
        item.ListIndex = -1;
    }
}

/// <summary>
/// What a scene has to draw: its active cameras, lights, mesh renderers, batch roots and particle
/// bursts, kept up to date by the components themselves so that a backend never searches the
/// tree. <see cref="UpdateBatches"/> keeps the merged meshes of the batch roots current.
/// </summary>
internal sealed class RenderWorld
{
    static readonly ConditionalWeakTable<Scene, RenderWorld> worlds = new();

    public static RenderWorld For(Scene scene) => worlds.GetValue(scene, static _ => new RenderWorld());

    public static RenderWorld? Find(Scene? scene) =>
        scene != null && worlds.TryGetValue(scene, out var world) ? world : null;

    public readonly RenderList<Camera> Cameras = new();
    public readonly RenderList<Light> Lights = new();
    public readonly RenderList<MeshRenderer> Renderers = new();
    public readonly RenderList<StaticBatchRoot> BatchRoots = new();
    public readonly RenderList<ParticleBurst> Particles = new();

    /// <summary>Merged meshes no longer drawn; a backend frees its copies and clears the list.</summary>
    public readonly List<Mesh> RetiredMeshes = new();

    int frame;

    /// <summary>
    /// Sorts the static renderers into their batch roots and rebuilds the merged meshes of every
    /// root whose members changed: a renderer joined or left, or a member's mesh (or its version),
    /// material, layer or placement relative to the root is not what the last build used.
    /// Returns the number of roots rebuilt. Renderers outside any root are left to draw alone.
    /// </summary>
    public int UpdateBatches()
    {
        frame++;
        for (int i = 0; i < BatchRoots.Count; i++) BatchRoots[i].BeginFrame();

        for (int i = 0; i < Renderers.Count; i++)
        {
            var r = Renderers[i];
            r.frameRoot = null;
            if (!r.Static) continue;
            var root = StaticBatchTracking.FindRoot(r, out bool placementKept);
            if (root == null) continue;
            r.frameRoot = root;
            root.Track(r, placementKept && StaticBatchTracking.SameAsBuilt(r, root));
        }

        int rebuilt = 0;
        for (int i = 0; i < BatchRoots.Count; i++)
        {
            var root = BatchRoots[i];
            if (!root.NeedsRebuild) continue;
            root.Rebuild(RetiredMeshes);
            rebuilt++;
        }
        return rebuilt;
    }

    public int Frame => frame;
}
