using System.Collections;

namespace Quorbit.Engine;

/// <summary>
/// Behaviour attached to a scene object. Hooks, in the order they run for one component:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the object is first active in a running scene
/// (at start-up every created hook of the scene runs before any first-run hook);</item>
/// <item><see cref="OnEnabled"/> each time the component becomes active and enabled;</item>
/// <item><see cref="OnStart"/> once, before the component's first frame;</item>
/// <item><see cref="OnUpdate"/> each frame while active and enabled (and not paused, see
/// <see cref="UpdatesPaused"/>), then its routines advance;</item>
/// <item><see cref="OnLateUpdate"/> each frame, after every frame hook, routine and system;</item>
/// <item><see cref="OnPause"/> when the application is paused (true) or resumed (false);</item>
/// <item><see cref="OnDisabled"/> each time it stops being active and enabled;</item>
/// <item><see cref="OnDestroyed"/> once, when the object or the component is destroyed.</item>
/// </list>
/// <see cref="OnTriggerEntered"/> runs when a collider enters a trigger on the same object, inside
/// the physics step (before the frame hooks). The whole frame is on the engine's page (README.md).
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool created, started, isActive, destroyQueued, updatesPaused;
    internal int updateIndex = -1, frameIndex = -1, lateIndex = -1;
    /// <summary>Which of the per-frame hooks this component's type has its own of.</summary>
    internal readonly (bool Frame, bool Late) hooks;
    internal List<Routine>? routines;

    protected Component() => hooks = HookTypes.Of(GetType());

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public Scene? Scene => Owner?.Scene;
    public string Name => Owner.Name;
    public bool IsDestroyed { get; private set; }
    /// <summary>Active and enabled: the component receives frames.</summary>
    public bool IsActiveAndEnabled => isActive;

    /// <summary>Whether a reference points at a live component ("none" includes destroyed ones).</summary>
    public static bool Alive(Component? c) => c != null && !c.IsDestroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value) ActivateIfReady(); else if (isActive) SetInactive();
        }
    }

    /// <summary>
    /// Holds <see cref="OnUpdate"/> back while set: a component with nothing to do for a while (a
    /// flight that has landed, a value already applied) pauses it, and costs nothing per frame
    /// until it sets this back. Its routines and other hooks go on. A component resumed during
    /// the walk of the frame hooks has its first one in the next frame.
    /// </summary>
    protected bool UpdatesPaused
    {
        get => updatesPaused;
        set
        {
            if (updatesPaused == value) return;
            updatesPaused = value;
            if (isActive) Scene?.UpdatesPausedChanged(this);
        }
    }

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    /// <summary>After every frame hook and routine of the frame.</summary>
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnTriggerEntered(Component other) { }

    // ---------------------------------------------------------------- lifecycle plumbing

    internal void Awaken()
    {
        RunCreated();
        ActivateIfReady();
    }

    internal void RunCreated()
    {
        if (created || IsDestroyed || Scene is not { IsRunning: true }) return;
        created = true;
        OnCreated();
    }

    internal void ActivateIfReady()
    {
        if (isActive || !enabled || IsDestroyed || !created || !Owner.ActiveInHierarchy) return;
        isActive = true;
        Scene?.AddActive(this);
        OnEnabled();
    }

    internal void Deactivated()
    {
        StopAllRoutines();
        if (isActive) SetInactive();
    }

    void SetInactive()
    {
        isActive = false;
        Scene?.RemoveActive(this);
        OnDisabled();
    }

    internal void RunStart()
    {
        if (started || !isActive) return;
        started = true;
        OnStart();
    }

    internal void RunUpdate()
    {
        if (!started) RunStart();
        if (isActive && !updatesPaused) OnUpdate();
    }

    internal void RunDestroyed()
    {
        if (IsDestroyed) return;
        StopAllRoutines();
        if (isActive) SetInactive();
        IsDestroyed = true;
        if (created) OnDestroyed();
    }

    internal void RunLateUpdate()
    {
        if (isActive && started) OnLateUpdate();
    }

    internal bool NeedsStart => !started && isActive;

    /// <summary>Destroys this component alone at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || destroyQueued) return;
        if (Scene is { IsRunning: true } scene) { destroyQueued = true; scene.QueueDestroy(this); }
        else DestroyNow();
    }

    internal void DestroyNow()
    {
        RunDestroyed();
        if (Owner.components.Remove(this) && this is UI.Graphic or UI.RectMask) Owner.drawnParts--;
    }

    // ---------------------------------------------------------------- routines

    /// <summary>
    /// Starts a routine. Its first step runs at once; it then advances once per frame after the
    /// frame hooks. It ends with the component's object being switched off or destroyed.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        if (!Owner.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning(Log.Tagged(GetType().Name, "Routine not started: the object is inactive."));
            return default;
        }
        var r = new Routine(this, routine);
        routines ??= new List<Routine>();
        routines.Add(r);
        Scene!.AddRoutine(r);
        r.Step();
        return r.Handle;
    }

    public void StopRoutine(RoutineHandle handle)
    {
        if (handle.Target is { } r && r.Id == handle.Id && r.Owner == this) r.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is not { Count: > 0 }) return;
        var running = ListPool<Routine>.Rent(routines);
        foreach (var r in running) r.Stop();
        ListPool<Routine>.Return(running);
        routines.Clear();
    }

    // ---------------------------------------------------------------- conveniences

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentsInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => Owner.AddComponent<T>();
}

/// <summary>Whether a component type has its own frame hook and late hook (looked up once per type).</summary>
static class HookTypes
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Frame, bool Late)> known = new();

    public static (bool Frame, bool Late) Of(Type type) => known.GetOrAdd(type, static t => (Own(t, "OnUpdate"), Own(t, "OnLateUpdate")));

    static bool Own(Type type, string hook)
    {
        var method = type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
