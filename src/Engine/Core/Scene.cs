namespace Quorbit.Engine;

/// <summary>
/// An engine system that runs around the component frame hooks (physics, tweens). Systems run in
/// the order of their <see cref="Order"/> (see <see cref="SystemOrder"/>), whatever order they
/// joined the scene in; systems of equal order run in the order they joined.
/// </summary>
public interface ISceneSystem
{
    /// <summary>Where the system runs among the scene's systems, lowest first, in both halves of the frame.</summary>
    int Order => SystemOrder.Default;

    /// <summary>Before the frame hooks of the components.</summary>
    void BeforeUpdate(Scene scene);
    /// <summary>After the frame hooks and routines, before the late hooks.</summary>
    void AfterUpdate(Scene scene);
}

/// <summary>
/// The scene: root objects, the frame loop and deferred destruction. A host builds the scene,
/// calls <see cref="Start"/>, then <see cref="Frame"/> once per frame, and <see cref="Shutdown"/> at the end.
/// </summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();
    readonly HookList active = new(HookList.Kind.Active);
    // The active components whose type has a frame hook or a late hook of its own: the frame walks
    // only these (most components, walls and labels, have neither). Same order as the active list.
    readonly HookList frameHooks = new(HookList.Kind.Frame), lateHooks = new(HookList.Kind.Late);
    readonly List<Component> pendingStart = new();
    readonly List<Routine> routines = new();
    readonly List<SceneObject> destroyObjects = new();
    readonly List<Component> destroyComponents = new();
    readonly List<ISceneSystem> systems = new();

    /// <summary>The scene that is running; services that search "the loaded scene" look here.</summary>
    public static Scene? Current { get; private set; }

    public string Name { get; }
    public bool IsRunning { get; private set; }
    public bool IsPaused { get; private set; }
    public IReadOnlyList<SceneObject> RootObjects => roots;
    internal List<SceneObject> RootList => roots;

    public Scene(string name = "scene") { Name = name; }

    /// <summary>Creates a root object.</summary>
    public SceneObject CreateObject(string name)
    {
        var o = new SceneObject(name);
        o.SetParent(this, false);
        return o;
    }

    public void AddRoot(SceneObject obj) => obj.SetParent(this, false);

    /// <summary>Adds a system at its place in the declared order (after those of the same order).</summary>
    public void AddSystem(ISceneSystem system)
    {
        if (systems.Contains(system)) return;
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Order > system.Order) at--;
        systems.Insert(at, system);
    }

    public void RemoveSystem(ISceneSystem system) => systems.Remove(system);
    public T? GetSystem<T>() where T : class, ISceneSystem => systems.OfType<T>().FirstOrDefault();

    /// <summary>Runs every created hook of the scene, then every enabled hook; first-run hooks run at the first frame.</summary>
    public void Start()
    {
        if (IsRunning) return;
        Current = this;
        IsRunning = true;
        var woken = new List<Component>();
        foreach (var root in roots.ToArray()) root.CollectForStart(woken);
        foreach (var c in woken) c.RunCreated();
        foreach (var c in woken) c.ActivateIfReady();
        RunPendingStarts();
    }

    /// <summary>One frame: time, first-run hooks, systems, frame hooks, routines, late hooks, destruction.</summary>
    public void Frame(float unscaledDelta)
    {
        if (!IsRunning) return;
        Current = this;
        Time.Advance(unscaledDelta);
        RunPendingStarts();

        foreach (var s in systems) s.BeforeUpdate(this);

        // Components switched on by a system just now have not had their first-run hook: the walk
        // of every active component gives it to them in their turn, as each one's frame comes.
        var walk = pendingStart.Count == 0 ? frameHooks : active;
        int count = walk.Count;
        for (int i = 0; i < count; i++)
        {
            var c = walk[i];
            if (c != null && c.IsActiveAndEnabled) c.RunUpdate();
        }

        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.Finished) r.Step();
        }
        routines.RemoveAll(static r => r.Finished);

        foreach (var s in systems) s.AfterUpdate(this);

        count = lateHooks.Count;
        for (int i = 0; i < count; i++)
        {
            var c = lateHooks[i];
            if (c != null && c.IsActiveAndEnabled) c.RunLateUpdate();
        }

        FlushDestroyed();
        Compact();
    }

    /// <summary>Sends the pause hook (true: the application goes to the background) to every active component.</summary>
    public void Pause(bool paused)
    {
        IsPaused = paused;
        foreach (var c in ActiveComponentsSnapshot()) c.OnPause(paused);
    }

    /// <summary>Destroys every object; destroyed hooks run (the save manager writes here).</summary>
    public void Shutdown()
    {
        if (!IsRunning) return;
        FlushDestroyed();
        foreach (var root in roots.ToArray()) root.DestroyNow();
        IsRunning = false;
        if (Current == this) Current = null;
    }

    /// <summary>The first active component of a type, in tree order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(false);
            if (found != null && (found is not Component c || c.Owner.ActiveInHierarchy)) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in roots) list.AddRange(root.GetComponentsInChildren<T>(false));
        return list;
    }

    public SceneObject? Find(string name)
    {
        foreach (var root in roots)
        {
            var f = FindIn(root, name);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name && o.ActiveInHierarchy) return o;
        foreach (var c in o.Children)
        {
            var f = FindIn(c, name);
            if (f != null) return f;
        }
        return null;
    }

    // ---------------------------------------------------------------- plumbing

    internal void AddActive(Component c)
    {
        active.Add(c);
        if (c.hooks.Frame && !c.updatesPaused) frameHooks.Add(c);
        if (c.hooks.Late) lateHooks.Add(c);
        if (c.NeedsStart) pendingStart.Add(c);
    }

    internal void UpdatesPausedChanged(Component c)
    {
        if (!c.hooks.Frame) return;
        if (c.updatesPaused) frameHooks.Remove(c);
        else if (c.frameIndex < 0) frameHooks.Add(c);
    }

    internal void RemoveActive(Component c)
    {
        active.Remove(c);
        frameHooks.Remove(c);
        lateHooks.Remove(c);
    }

    internal void AddRoutine(Routine r) => routines.Add(r);

    internal void QueueDestroy(SceneObject o) => destroyObjects.Add(o);
    internal void QueueDestroy(Component c) => destroyComponents.Add(c);

    void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch) c.RunStart();
        }
    }

    void FlushDestroyed()
    {
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            var comps = destroyComponents.ToArray();
            destroyComponents.Clear();
            foreach (var c in comps) c.DestroyNow();
            var objs = destroyObjects.ToArray();
            destroyObjects.Clear();
            foreach (var o in objs) o.DestroyNow();
        }
    }

    void Compact()
    {
        active.Compact();
        frameHooks.Compact();
        lateHooks.Compact();
    }

    List<Component> ActiveComponentsSnapshot()
    {
        var list = new List<Component>(active.Count);
        for (int i = 0; i < active.Count; i++) if (active[i] is { } c) list.Add(c);
        return list;
    }

    /// <summary>
    /// Components in the order they joined, with holes where some left (filled by compaction at
    /// the end of a frame, which keeps the order), so that a walk by index never skips or repeats
    /// one when others come and go during it. Each component remembers its place in each list.
    /// </summary>
    sealed class HookList(HookList.Kind kind)
    {
        public enum Kind { Active, Frame, Late }

        readonly List<Component?> items = new();
        int holes;

        public int Count => items.Count;
        public Component? this[int i] => items[i];

        ref int Slot(Component c)
        {
            if (kind == Kind.Active) return ref c.updateIndex;
            if (kind == Kind.Frame) return ref c.frameIndex;
            return ref c.lateIndex;
        }

        public void Add(Component c)
        {
            Slot(c) = items.Count;
            items.Add(c);
        }

        public void Remove(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot >= 0 && slot < items.Count && items[slot] == c) { items[slot] = null; holes++; }
            slot = -1;
        }

        public void Compact()
        {
            if (holes < 64 && holes * 4 < items.Count) return;
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                Slot(c) = w;
                items[w++] = c;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
    }
}

/// <summary>
/// The declared order of the engine's systems, lowest first; each runs its before-hook in this
/// order before the components' frame hooks and its after-hook in this order after the routines.
/// <list type="table">
/// <item><term><see cref="Probe"/></term><description>Measuring probes (the bench's frame clock): before everything they time.</description></item>
/// <item><term><see cref="Ui"/></term><description>The UI's event router: fits the canvases to the window and routes the frame's pointer to the UI first, so that components know in their frame hook whether the UI took the press; after the hooks it lays out what they changed.</description></item>
/// <item><term><see cref="Physics"/></term><description>Steps the spaces with the places the last frame left (so input read by a hook reaches the bodies a frame later), writes the bodies back and fires the triggers, before the hooks that read where the balls are.</description></item>
/// <item><term><see cref="Tweens"/></term><description>Moves tweened objects in scaled game time after the step, so the hooks see this frame's places.</description></item>
/// <item><term><see cref="Default"/></term><description>Systems that declare nothing.</description></item>
/// <item><term><see cref="Services"/></term><description>Flushes the preferences and the log: last, after everything else has written.</description></item>
/// </list>
/// </summary>
public static class SystemOrder
{
    public const int Probe = -1000;
    public const int Ui = 100;
    public const int Physics = 200;
    public const int Tweens = 300;
    public const int Default = 500;
    public const int Services = 1000;
}
