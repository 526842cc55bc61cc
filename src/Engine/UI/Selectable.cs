namespace Quorbit.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum Transition { None, ColorTint }

/// <summary>Tints of a control's target graphic per state, multiplied with its own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float ColorMultiplier, float FadeDuration)
{
    public static ColorBlock Default => new(
        new Color(1, 1, 1, 1),
        new Color(0.96f, 0.96f, 0.96f, 1),
        new Color(0.78f, 0.78f, 0.78f, 1),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1f, 0.1f);

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// The base of the controls that take the pointer: buttons, toggles, input fields. A control
/// is interactable when its own flag is set and no canvas group above forbids it; it then
/// tints its target graphic by state (hovered, pressed, disabled) over a short fade.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    Graphic? targetGraphic;
    bool targetResolved;
    Color currentTint = new(1, 1, 1, 1), fadeFrom = new(1, 1, 1, 1);
    float fadeTime = -1;
    SelectionState shownState = (SelectionState)(-1);

    public bool Interactable { get; set; } = true;
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!targetResolved || targetGraphic is { IsDestroyed: true })
            {
                targetGraphic ??= Owner.GetComponent<Graphic>();
                targetResolved = true;
            }
            return targetGraphic;
        }
        set { targetGraphic = value; targetResolved = true; }
    }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    /// <summary>Own flag, enabled, active, and allowed by every canvas group above.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Owner);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled :
        IsPointerDown && IsPointerInside ? SelectionState.Pressed :
        IsPointerInside || IsPointerDown ? SelectionState.Highlighted :
        SelectionState.Normal;

    public virtual void OnPointerDown(PointerEventData e) { IsPointerDown = true; }
    public virtual void OnPointerUp(PointerEventData e) { IsPointerDown = false; }
    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; }

    /// <summary>Forgets the pointer (a press that turned into a drag, or the router losing it).</summary>
    internal void ResetPointerState() { IsPointerDown = false; IsPointerInside = false; }

    protected override void OnEnabled()
    {
        shownState = (SelectionState)(-1);
        UpdateTint(true);
    }

    protected override void OnDisabled()
    {
        ResetPointerState();
        if (TargetGraphic is { } g && Component.Alive(g)) g.Tint = new Color(1, 1, 1, 1);
    }

    protected override void OnUpdate() => UpdateTint(false);

    void UpdateTint(bool instant)
    {
        var g = TargetGraphic;
        if (g == null || !Component.Alive(g)) return;
        if (Transition != Transition.ColorTint)
        {
            g.Tint = new Color(1, 1, 1, 1);
            return;
        }
        var state = CurrentState;
        var c = Colors.For(state);
        float k = Colors.ColorMultiplier;
        var target = new Color(Math.Min(1, c.R * k), Math.Min(1, c.G * k), Math.Min(1, c.B * k), Math.Min(1, c.A * k));
        if (state != shownState)
        {
            shownState = state;
            fadeFrom = currentTint;
            fadeTime = instant || Colors.FadeDuration <= 0 ? -1 : 0;
            if (fadeTime < 0) currentTint = target;
        }
        if (fadeTime >= 0)
        {
            fadeTime += Time.UnscaledDeltaTime;
            float t = Math.Clamp(fadeTime / Colors.FadeDuration, 0, 1);
            currentTint = new Color(
                fadeFrom.R + (target.R - fadeFrom.R) * t,
                fadeFrom.G + (target.G - fadeFrom.G) * t,
                fadeFrom.B + (target.B - fadeFrom.B) * t,
                fadeFrom.A + (target.A - fadeFrom.A) * t);
            if (t >= 1) fadeTime = -1;
        }
        else currentTint = target;
        g.Tint = currentTint;
    }
}
