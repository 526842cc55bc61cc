using System.Runtime.CompilerServices;

namespace Quorbit.Engine;

/// <summary>A component that <see cref="RenderList{T}"/>s hold; each list it may be on has its own slot.</summary>
internal interface IRenderListed
{
    ref int ListSlot(int list);
}

/// <summary>An unordered list with constant-time removal; each member remembers its index in slot <c>list</c>.</summary>
internal sealed class RenderList<T> where T : class, IRenderListed
{
    readonly List<T> items = new();
    readonly int list;
    readonly Action<T, int> setSlot;

    public RenderList(int list = 0)
    {
        this.list = list;
        setSlot = (item, i) => item.ListSlot(list) = i;
    }

    public int Count => items.Count;
    public T this[int index] => items[index];
    public bool Contains(T item) { int i = item.ListSlot(list); return i >= 0 && i < items.Count && items[i] == item; }

    public void Add(T item)
    {
        if (!Contains(item)) SlotList.Add(items, item, ref item.ListSlot(list));
    }

    public void Remove(T item)
    {
        if (Contains(item)) SlotList.Remove(items, item, ref item.ListSlot(list), setSlot);
    }
}

/// <summary>
/// What a scene has to draw: its active cameras, lights, batch roots, particle bursts and the mesh
/// renderers that draw alone, kept up to date by the components themselves so that a backend
/// never searches the tree. Static renderers below an active <see cref="StaticBatchRoot"/> are
/// held by that root instead; <see cref="UpdateBatches"/> keeps the roots' merged meshes current.
/// </summary>
internal sealed class RenderWorld
{
    /// <summary>Members of each root whose placement is checked again per frame.</summary>
    public const int ChecksPerFrame = 64;

    static readonly ConditionalWeakTable<Scene, RenderWorld> worlds = new();

    public static RenderWorld For(Scene scene) => worlds.GetValue(scene, static _ => new RenderWorld());

    public static RenderWorld? Find(Scene? scene) =>
        scene != null && worlds.TryGetValue(scene, out var world) ? world : null;

    public readonly RenderList<Camera> Cameras = new();
    public readonly RenderList<Light> Lights = new();
    public readonly RenderList<StaticBatchRoot> BatchRoots = new();
    public readonly RenderList<ParticleBurst> Particles = new();
    /// <summary>Renderers drawn one by one (grouped by mesh and material): every active one outside a batch.</summary>
    public readonly RenderList<MeshRenderer> Renderers = new(MeshRenderer.AloneList);
    /// <summary>The static renderers among <see cref="Renderers"/>, which may yet come under a root.</summary>
    public readonly RenderList<MeshRenderer> LooseStatic = new(MeshRenderer.LooseList);

    /// <summary>Merged meshes no longer drawn; a backend frees its copies and clears the list.</summary>
    public readonly List<Mesh> RetiredMeshes = new();

    /// <summary>Puts an active renderer where it draws: into its batch root, or alone.</summary>
    public void Place(MeshRenderer r)
    {
        Unplace(r);
        if (r.Static)
        {
            var root = StaticBatchTracking.FindRoot(r, out _);
            if (root != null) { root.Join(r); return; }
            LooseStatic.Add(r);
        }
        Renderers.Add(r);
    }

    public void Unplace(MeshRenderer r)
    {
        r.memberOf?.Leave(r);
        Renderers.Remove(r);
        LooseStatic.Remove(r);
    }

    /// <summary>
    /// Brings loose static renderers under a root that now stands above them, checks a share of
    /// every root's members for moves the root was not told about, and rebuilds the merged meshes
    /// of every root whose members changed. Returns the number of roots rebuilt.
    /// </summary>
    public int UpdateBatches()
    {
        for (int i = LooseStatic.Count - 1; i >= 0; i--)
        {
            var r = LooseStatic[i];
            if (StaticBatchTracking.FindRoot(r, out _) != null) Place(r);
        }

        int rebuilt = 0;
        for (int i = 0; i < BatchRoots.Count; i++)
        {
            var root = BatchRoots[i];
            root.Check(ChecksPerFrame);
            if (!root.NeedsRebuild) continue;
            root.Rebuild(RetiredMeshes);
            rebuilt++;
        }
        return rebuilt;
    }
}
