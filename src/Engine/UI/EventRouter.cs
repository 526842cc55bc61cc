using System.Numerics;

namespace Quorbit.Engine.UI;

/// <summary>
/// The scene's UI system. Before the frame hooks it fits the canvases to the window, rebuilds
/// dirty layouts and routes the pointer: the topmost element under it (highest canvas sort
/// order, then the last drawn) takes a press; a press that moves past <see cref="DragThreshold"/>
/// becomes a drag of the scroll view under it and clicks nothing; a release over the element
/// that took the press clicks it. Inactive elements, elements of groups that do not block the
/// pointer, graphics that are no raycast targets and parts clipped by masks are passed over.
/// A press on a control that takes the keyboard (an input field) focuses it; a press anywhere
/// else takes the focus away. A canvas adds the router to its scene by itself.
/// </summary>
public sealed class EventRouter : ISceneSystem
{
    public int Order => SystemOrder.Ui;

    [ThreadStatic] static EventRouter? current;
    [ThreadStatic] static Scene? cachedScene;
    [ThreadStatic] static EventRouter? cachedRouter;

    readonly Scene scene;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    readonly List<LayoutGroup> layoutGroups = new();
    readonly List<ContentSizeFitter> fitters = new();
    internal readonly List<RectTransform> dirtyLayouts = new();
    readonly List<RectTransform> rebuildBatch = new();
    readonly PointerEventData data = new();

    SceneObject? pressTarget, dragObject, hovered;
    IDragHandler? dragHandler;
    bool pressActive, dragging, pressUpSent, pressOverUi;
    Vector2 lastPosition, lastRayPosition = new(float.NaN);
    Graphic? lastHit;
    int lastRayFrame = -100;
    Component? focused;
    // A walk over every rectangle: at the first update, and when a canvas joins. Otherwise
    // rectangles are brought up to date only where something changed.
    bool fullSync = true;
    int fontGeneration = Font.MetricsGeneration;

    EventRouter(Scene scene) { this.scene = scene; }

    /// <summary>The scene's router, added when it has none.</summary>
    public static EventRouter For(Scene scene)
    {
        if (cachedScene == scene && cachedRouter != null) return cachedRouter;
        var router = scene.GetSystem<EventRouter>();
        if (router == null)
        {
            router = new EventRouter(scene);
            scene.AddSystem(router);
        }
        cachedScene = scene;
        cachedRouter = router;
        return router;
    }

    /// <summary>The router of the running scene, if it has one.</summary>
    public static EventRouter? Current => current != null && current.scene == Scene.Current ? current : Scene.Current is { } s ? For(s) : null;

    /// <summary>The pointer is over an element that takes it (game input under it should be ignored).</summary>
    public static bool IsPointerOverUI => Current?.PointerOverUi ?? false;

    /// <summary>The pointer's current press (held, or released this frame) began over the UI.</summary>
    public static bool PointerConsumed => Current?.PressOverUi ?? false;

    public bool PointerOverUi { get; private set; }
    public bool PressOverUi => pressOverUi;

    /// <summary>How far, in reference canvas units, a press may move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The control that has the keyboard focus.</summary>
    public Component? Focused => focused is { IsDestroyed: false } ? focused : null;

    /// <summary>The root canvases in drawing order: sort order, then tree order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { SortCanvases(); return sorted; }
    }

    /// <summary>Gives the keyboard focus to a control (none takes it away).</summary>
    public void SetFocus(Component? target)
    {
        var old = Focused;
        if (old == target) return;
        focused = target;
        if (old is IDeselectHandler d) d.OnDeselect();
        if (target is ISelectHandler s) s.OnSelect();
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        fullSync = true;
    }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void RegisterLayout(LayoutGroup g) { if (!layoutGroups.Contains(g)) layoutGroups.Add(g); }
    internal void UnregisterLayout(LayoutGroup g) => layoutGroups.Remove(g);
    internal void RegisterFitter(ContentSizeFitter f) { if (!fitters.Contains(f)) fitters.Add(f); }
    internal void UnregisterFitter(ContentSizeFitter f) => fitters.Remove(f);

    // ---------------------------------------------------------------- frame

    public void BeforeUpdate(Scene s)
    {
        current = this;
        UpdateCanvases();
        RoutePointer();
    }

    public void AfterUpdate(Scene s) => UpdateCanvases();

    /// <summary>
    /// Fits canvases to the window, rebuilds the layouts marked dirty and brings the rectangles
    /// that changed up to date. Costs what changed since the last call: cheap to repeat.
    /// </summary>
    public void UpdateCanvases()
    {
        SortCanvases();
        foreach (var c in sorted) c.UpdatePlacement();
        if (fontGeneration != Font.MetricsGeneration)
        {
            // Text measures differently now: everything that sizes by it lays out again.
            fontGeneration = Font.MetricsGeneration;
            foreach (var g in layoutGroups) LayoutRebuilder.MarkLayoutForRebuild(g.RectTransform);
            foreach (var f in fitters) LayoutRebuilder.MarkLayoutForRebuild(f.RectTransform);
        }
        if (fullSync)
        {
            fullSync = false;
            foreach (var c in sorted) SyncTree(c.Owner);
        }
        RectTransform.SyncPending();
        RebuildDirtyLayouts();
        RectTransform.SyncPending();
    }

    /// <summary>Every rectangle below an object, inactive ones too (they may be switched on later without changing).</summary>
    static void SyncTree(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectTransform rt) { if (!rt.IsDestroyed) rt.SyncAfterParent(); break; }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) SyncTree(children[i]);
    }

    internal void RebuildDirtyLayouts()
    {
        if (dirtyLayouts.Count == 0) return;
        rebuildBatch.Clear();
        rebuildBatch.AddRange(dirtyLayouts);
        dirtyLayouts.Clear();
        foreach (var rect in rebuildBatch)
            if (Component.Alive(rect) && rect.Owner.ActiveInHierarchy) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        rebuildBatch.Clear();
    }

    void SortCanvases()
    {
        sorted.Clear();
        foreach (var c in canvases)
            if (Component.Alive(c) && c.IsActiveAndEnabled && c.IsRootCanvas) sorted.Add(c);
        // Insertion sort: few canvases, stable, no allocation.
        for (int i = 1; i < sorted.Count; i++)
        {
            var item = sorted[i];
            int j = i - 1;
            while (j >= 0 && Compare(sorted[j], item) > 0) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = item;
        }
    }

    static int Compare(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        return TreeOrder.Compare(a.Owner, b.Owner);
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>The topmost graphic under a window pixel that takes the pointer; none when the pixel is free.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        SortCanvases();
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var c = sorted[i];
            var cam = c.EventCamera;
            if (!c.Owner.ActiveInHierarchy) continue;
            var hit = RaycastTree(c.Owner, screen, cam);
            if (hit != null) return hit;
        }
        return null;
    }

    static Graphic? RaycastTree(SceneObject o, Vector2 screen, Camera? cam)
    {
        Graphic? graphic = null;
        RectTransform? maskRect = null;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is RectTransform) continue;
            if (c is CanvasGroup g) { if (!g.BlocksRaycasts) return null; }
            else if (c is RectMask m) maskRect = m.RectTransform;
            else if (graphic == null && c is Graphic gr && gr.RaycastTarget) graphic = gr;
        }
        if (maskRect == null ||
            RectTransformUtility.ScreenPointToLocalPoint(maskRect, screen, cam, out var inMask) && maskRect.Rect.Contains(inMask))
        {
            var children = o.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                if (!children[i].ActiveSelf) continue;
                var hit = RaycastTree(children[i], screen, cam);
                if (hit != null) return hit;
            }
        }
        if (graphic != null &&
            RectTransformUtility.ScreenPointToLocalPoint(graphic.RectTransform, screen, cam, out var local) &&
            graphic.IsRaycastLocationValid(local))
            return graphic;
        return null;
    }

    /// <summary>The nearest object at or above another with an active component of a kind.</summary>
    static SceneObject? FindHandler<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o.Components.Fast())
                if (c is T && c.IsActiveAndEnabled) return o;
        return null;
    }

    static T? FirstHandler<T>(SceneObject? o) where T : class
    {
        if (o == null) return null;
        foreach (var c in o.Components.Fast())
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    static SceneObject? FindPressHandler(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o.Components.Fast())
                if ((c is IPointerDownHandler || c is IPointerClickHandler) && c.IsActiveAndEnabled) return o;
        return null;
    }

    // ---------------------------------------------------------------- routing

    void RoutePointer()
    {
        var pos = Input.PointerPosition;
        bool hasPointer = Input.HasPointer;
        // A still pointer over an unchanged screen hits the same element: look again only when
        // the pointer does something, or a few times a second for what moves under it.
        // A drag belongs to its scroll view until it ends, so it needs no look either; nor does a
        // press that began off the UI (the player turning the maze) while it is held: nothing
        // under it takes it, and hovering waits for the release.
        bool offUiPress = pressActive && !pressOverUi && Input.PointerHeld;
        bool look = Input.PointerWentDown || Input.PointerReleased || Input.Wheel != 0 ||
            !dragging && !offUiPress && pos != lastRayPosition || !offUiPress && Time.FrameCount - lastRayFrame >= 6 ||
            lastHit != null && (lastHit.IsDestroyed || !lastHit.IsActiveAndEnabled);
        Graphic? hit;
        if (!hasPointer) hit = null;
        else if (look)
        {
            hit = Raycast(pos);
            lastHit = hit;
            lastRayPosition = pos;
            lastRayFrame = Time.FrameCount;
        }
        else hit = lastHit;
        var hitObject = hit?.Owner;
        PointerOverUi = hit != null;

        data.Position = pos;
        data.Delta = pos - lastPosition;
        data.Hovered = hitObject;
        data.ScrollDelta = Input.Wheel;
        data.EventCamera = hit?.Canvas?.EventCamera;
        data.Used = false;
        lastPosition = pos;

        UpdateHover(hasPointer && !dragging ? FindHandler<IPointerEnterHandler>(hitObject) : null);

        if (Input.PointerWentDown) Press(pos, hitObject);
        else if (Input.PointerHeld && pressActive) Hold(pos);
        if (Input.PointerReleased && pressActive) Release(hitObject);
        else if (!Input.PointerHeld && !Input.PointerReleased) pressOverUi = false;

        if (Input.Wheel != 0 && !dragging && FirstHandler<IScrollHandler>(FindHandler<IScrollHandler>(hitObject)) is { } scroll)
            scroll.OnScroll(data);
    }

    void UpdateHover(SceneObject? target)
    {
        if (target == hovered) return;
        if (hovered != null && !hovered.IsDestroyed) Send<IPointerExitHandler>(hovered, static (h, e) => h.OnPointerExit(e));
        hovered = target;
        if (target != null) Send<IPointerEnterHandler>(target, static (h, e) => h.OnPointerEnter(e));
    }

    void Press(Vector2 pos, SceneObject? hitObject)
    {
        pressActive = true;
        dragging = false;
        pressUpSent = false;
        pressOverUi = hitObject != null;
        data.PressPosition = pos;
        data.Dragging = false;
        pressTarget = FindPressHandler(hitObject);
        dragObject = FindHandler<IDragHandler>(hitObject);
        dragHandler = FirstHandler<IDragHandler>(dragObject);
        data.PointerPress = pressTarget;
        data.PointerDrag = dragObject;
        if (pressTarget != null) Send<IPointerDownHandler>(pressTarget, static (h, e) => h.OnPointerDown(e));
        var select = FindHandler<ISelectHandler>(hitObject);
        SetFocus(select == null ? null : FirstHandler<ISelectHandler>(select) as Component);
    }

    void Hold(Vector2 pos)
    {
        if (!dragging && dragHandler is Component dc && dc.IsActiveAndEnabled)
        {
            float scale = (dc.Owner.GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor) ?? 1f;
            if (Vector2.Distance(pos, data.PressPosition) > DragThreshold * scale)
            {
                dragging = true;
                data.Dragging = true;
                CancelPress();
                if (dragHandler is IBeginDragHandler begin) begin.OnBeginDrag(data);
            }
        }
        if (dragging && dragHandler is Component live && live.IsActiveAndEnabled && data.Delta != Vector2.Zero)
            dragHandler.OnDrag(data);
    }

    void Release(SceneObject? hitObject)
    {
        if (dragging)
        {
            if (dragHandler is IEndDragHandler end && dragHandler is Component { IsDestroyed: false }) end.OnEndDrag(data);
        }
        else if (pressTarget != null && !pressTarget.IsDestroyed)
        {
            SendUp();
            if (FindPressHandler(hitObject) == pressTarget)
                Send<IPointerClickHandler>(pressTarget, static (h, e) => h.OnPointerClick(e));
        }
        pressActive = false;
        dragging = false;
        data.Dragging = false;
        pressTarget = null;
        dragObject = null;
        dragHandler = null;
    }

    void CancelPress()
    {
        SendUp();
        if (pressTarget != null)
            foreach (var c in pressTarget.Components.Fast())
                if (c is Selectable s) s.ResetPointerState();
        pressTarget = null;
        if (hovered != null) UpdateHover(null);
    }

    void SendUp()
    {
        if (pressUpSent || pressTarget == null || pressTarget.IsDestroyed) return;
        pressUpSent = true;
        Send<IPointerUpHandler>(pressTarget, static (h, e) => h.OnPointerUp(e));
    }

    void Send<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) call(h, data);
    }
}

/// <summary>Depth-first order of scene objects (the drawing order within a canvas).</summary>
internal static class TreeOrder
{
    public static int Compare(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return Depth(a) < Depth(b) ? -1 : 1;
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
