using System.Numerics;

namespace Quorbit.Engine.UI;

/// <summary>What the event router tells a handler about the pointer. Positions are window pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The object that took the press (the click target), if any.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object being dragged, if any.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The topmost element under the pointer.</summary>
    public SceneObject? Hovered { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The camera of the canvas that was hit; none for overlays.</summary>
    public Camera? EventCamera { get; internal set; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>A press and a release over the same target, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Keyboard focus arrives (a click on the element).</summary>
public interface ISelectHandler { void OnSelect(); }
/// <summary>Keyboard focus leaves (a click elsewhere, or focus given to another element).</summary>
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>A list of handlers without arguments, called in the order they were added.</summary>
public sealed class UiEvent
{
    readonly List<Action> handlers = new();

    public int Count => handlers.Count;
    public void AddListener(Action handler) => handlers.Add(handler);
    public void RemoveListener(Action handler) => handlers.Remove(handler);
    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Calls every handler added before the call, in order.</summary>
    public void Invoke()
    {
        int n = handlers.Count;
        for (int i = 0; i < n && i < handlers.Count; i++) handlers[i]();
    }
}

/// <summary>A list of handlers taking one value, called in the order they were added.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> handlers = new();

    public int Count => handlers.Count;
    public void AddListener(Action<T> handler) => handlers.Add(handler);
    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);
    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        int n = handlers.Count;
        for (int i = 0; i < n && i < handlers.Count; i++) handlers[i](value);
    }
}
