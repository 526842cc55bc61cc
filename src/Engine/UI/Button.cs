namespace Quorbit.Engine.UI;

/// <summary>A control that calls its click handlers, in the order they were added, when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button from code (does nothing when it is not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// Makes an element breathe: its scale swells and shrinks around its resting scale while
/// <see cref="IsOn"/> is set. Switching it off puts the resting scale back.
/// </summary>
public sealed class ButtonPulse : Component
{
    bool isOn = true;
    System.Numerics.Vector3 restScale = System.Numerics.Vector3.One;
    bool applied;
    float phase;

    /// <summary>How much larger the element gets at the top of a pulse (0.06 = 6 %).</summary>
    public float Amplitude { get; set; } = 0.06f;
    /// <summary>Seconds per pulse.</summary>
    public float Period { get; set; } = 1.2f;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            if (!value) Restore();
        }
    }

    protected override void OnUpdate()
    {
        if (!isOn) return;
        if (!applied)
        {
            restScale = Transform.LocalScale;
            applied = true;
            phase = 0;
        }
        phase += Time.UnscaledDeltaTime / MathF.Max(0.01f, Period);
        phase -= MathF.Floor(phase);
        float k = 1f + Amplitude * 0.5f * (1f - MathF.Cos(phase * MathF.PI * 2f));
        Transform.LocalScale = restScale * k;
    }

    protected override void OnDisabled() => Restore();

    void Restore()
    {
        if (!applied) return;
        applied = false;
        Transform.LocalScale = restScale;
    }
}

/// <summary>An on/off control. A click flips <see cref="IsOn"/>; its graphic (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    Graphic? graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set { graphic = value; ShowGraphic(); }
    }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowGraphic();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without calling the value-changed handlers.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowGraphic();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ShowGraphic();
    }

    void ShowGraphic()
    {
        if (graphic != null && Component.Alive(graphic)) graphic.Enabled = isOn;
    }
}
