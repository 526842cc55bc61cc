namespace Quorbit.Engine;

/// <summary>
/// A named object of the scene: an active flag, a parent, ordered children, a transform and
/// components. Objects built outside a running scene (templates being assembled, a scene being
/// composed) are dormant: their components' hooks run once they join a running scene.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    /// <summary>Graphics and masks among the components: an object with none and no children has nothing to draw.</summary>
    internal int drawnParts;
    bool activeSelf = true;
    bool activeInHierarchy;

    public SceneObject(string name = "object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    /// <summary>Drawing layer; the backends use it to choose what a camera draws.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            LayerChanges++;
        }
    }
    int layer;

    /// <summary>Grows whenever an object changes its layer (batch roots look for members that did only then).</summary>
    internal static int LayerChanges;
    public string Tag { get; set; } = "";
    public bool IsDestroyed { get; internal set; }
    internal bool destroyQueued;

    public IReadOnlyList<SceneObject> Children => children;
    internal List<SceneObject> ChildList => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;
    /// <summary>Active itself and every parent active, in a running scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;
    bool ParentActive => Parent == null ? Scene is { IsRunning: true } : Parent.activeInHierarchy;

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? Scene?.RootList.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children ?? Scene?.RootList;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        UI.LayoutRebuilder.ChildListChanged(Parent);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public SceneObject? FindChild(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("a/b/c").</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.FindChild(part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Makes room for a number of children up front, so that adding them later allocates nothing.</summary>
    public void ReserveChildren(int capacity)
    {
        if (children.Capacity < capacity) children.Capacity = capacity;
    }

    public SceneObject AddChild(string name)
    {
        var child = new SceneObject(name);
        child.SetParent(this, false);
        return child;
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException("A component belongs to one object.");
        component.Owner = this;
        components.Add(component);
        if (component is UI.Graphic or UI.RectMask) drawnParts++;
        if (component is UI.RectTransform rect) rect.Attached();
        if (activeInHierarchy) component.Awaken();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>On this object or the nearest parent that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>On this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene is { IsRunning: true }) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>
    /// Moves the object under a new parent (null: a root of the parent's scene or of its current
    /// scene). With <paramref name="keepWorld"/> the world placement is kept, otherwise the local one.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true) => SetParent(parent, keepWorld, null);

    /// <summary>Grows whenever any object anywhere gets a new parent: what depends on the hierarchy alone need not look again while it stays.</summary>
    internal static int ParentChanges => Volatile.Read(ref parentChanges);
    static int parentChanges;

    /// <summary>Makes the object a root of a scene.</summary>
    public void SetParent(Scene scene, bool keepWorld = true) => SetParent(null, keepWorld, scene);

    void SetParent(SceneObject? parent, bool keepWorld, Scene? rootScene)
    {
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be parented under itself.");

        System.Numerics.Vector3 worldPos = default, worldScale = default;
        System.Numerics.Quaternion worldRot = default;
        if (keepWorld)
        {
            worldPos = Transform.Position;
            worldRot = Transform.Rotation;
            worldScale = Transform.LossyScale;
        }

        var oldParent = Parent;
        var oldScene = Scene;
        Transform.LeavingParent();
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RootList.Remove(this);

        Parent = parent;
        Interlocked.Increment(ref parentChanges);
        var newScene = parent?.Scene ?? rootScene ?? (parent == null ? Scene : null);
        if (parent != null) parent.children.Add(this);
        else newScene?.RootList.Add(this);

        if (newScene != Scene) SetSceneRecursive(newScene);
        Transform.JoinedParent();

        if (keepWorld)
        {
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
            Transform.Rotation = worldRot;
            Transform.Position = worldPos;
        }
        // The rectangles (this one, or the whole subtree when it just joined a running scene) and
        // the layouts of both parents follow.
        if (newScene is { IsRunning: true } && oldScene != newScene) UI.RectTransform.MarkTreeDirty(this);
        else GetComponent<UI.RectTransform>()?.ParentChanged();
        UI.LayoutRebuilder.ChildListChanged(oldParent);
        if (parent != oldParent) UI.LayoutRebuilder.ChildListChanged(parent);
        RefreshActive();
    }

    void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in children) child.SetSceneRecursive(scene);
    }

    // ---------------------------------------------------------------- activation

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        UI.LayoutRebuilder.ChildListChanged(Parent);
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = activeSelf && ParentActive && !IsDestroyed;
        if (now == activeInHierarchy) return;
        if (now)
        {
            activeInHierarchy = true;
            // Created hooks for the whole subtree run before any enabled hook, as with a copy of a template.
            var woken = ListPool<Component>.Rent();
            CollectWakeable(woken);
            foreach (var c in woken) c.RunCreated();
            foreach (var c in woken) c.ActivateIfReady();
            ListPool<Component>.Return(woken);
        }
        else
        {
            Deactivate();
        }
    }

    internal void CollectForStart(List<Component> list) => CollectWakeable(list);

    void CollectWakeable(List<Component> list)
    {
        activeInHierarchy = activeSelf && ParentActive && !IsDestroyed;
        if (!activeInHierarchy) return;
        list.AddRange(components);
        foreach (var child in children) child.CollectWakeable(list);
    }

    void Deactivate()
    {
        if (!activeInHierarchy) return;
        activeInHierarchy = false;
        var comps = ListPool<Component>.Rent(components);
        foreach (var c in comps) c.Deactivated();
        ListPool<Component>.Return(comps);
        var kids = ListPool<SceneObject>.Rent(children);
        foreach (var child in kids) child.Deactivate();
        ListPool<SceneObject>.Return(kids);
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || destroyQueued) return;
        if (Scene is { IsRunning: true } scene) { destroyQueued = true; scene.QueueDestroy(this); }
        else DestroyNow();
    }

    public static void Destroy(SceneObject? obj) => obj?.Destroy();

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        Deactivate();
        DestroyTree();
        var oldParent = Parent;
        Transform.LeavingParent();
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RootList.Remove(this);
        Parent = null;
        Interlocked.Increment(ref parentChanges);
        UI.LayoutRebuilder.ChildListChanged(oldParent);
        SetSceneRecursive(null);
    }

    void DestroyTree()
    {
        foreach (var child in children.ToArray()) child.DestroyTree();
        foreach (var c in components.ToArray()) c.RunDestroyed();
        IsDestroyed = true;
        activeInHierarchy = false;
    }

    public override string ToString() => Name;
}

