using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using EColor = Quorbit.Engine.Color;

namespace Corvane.Zantho;

/// <summary>
/// The settings dialog: two sliding switches, music and sound effects, that drive the sound
/// manager's switches. The layout (a setting of the scene) supplies the two switches.
/// </summary>
public class SettingsPopup : Popup
{
    public ToggleSlider? musicToggle;
    public ToggleSlider? soundToggle;

    /// <summary>Shows the switches as the sound manager has them, then follows the player's changes.</summary>
    protected override void OnStart()
    {
        var sounds = SoundManager.Instance;
        if (sounds != null)
        {
            musicToggle?.SetToggle(sounds.IsMusicOn, false);
            soundToggle?.SetToggle(sounds.IsSoundEffectsOn, false);
        }
        musicToggle?.OnValueChanged.AddListener(OnMusicValueChanged);
        soundToggle?.OnValueChanged.AddListener(OnSoundEffectsValueChanged);
    }

    public void OnMusicValueChanged(bool isOn) => SoundManager.Instance?.SetSoundTypeOnOff(SoundType.Music, isOn);

    public void OnSoundEffectsValueChanged(bool isOn) => SoundManager.Instance?.SetSoundTypeOnOff(SoundType.SoundEffect, isOn);
}

/// <summary>
/// An on/off switch drawn as a knob that slides along a track. It rides on the engine's
/// <see cref="Toggle"/> of the same object (added when the layout has none): a click flips it, the
/// knob slides to its side, the track takes the side's colour and <see cref="OnValueChanged"/>
/// reports the new state. <see cref="SetToggle"/> sets it from code without a report.
/// </summary>
public sealed class ToggleSlider : Component
{
    // Layout settings.
    /// <summary>The knob; its anchored x moves between <see cref="offPositionX"/> and <see cref="onPositionX"/>.</summary>
    public RectTransform? handle;
    public float offPositionX = -30f;
    public float onPositionX = 30f;
    /// <summary>Tinted <see cref="offColor"/> or <see cref="onColor"/>; may be left out.</summary>
    public Graphic? track;
    public EColor offColor = new(0.55f, 0.58f, 0.64f, 1f);
    public EColor onColor = new(0.30f, 0.78f, 0.47f, 1f);
    /// <summary>Seconds the knob takes to slide.</summary>
    public float animDuration = 0.15f;

    Toggle? toggle;

    /// <summary>Called with the new state when the player flips the switch.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn => Switch.IsOn;

    /// <summary>The engine toggle that takes the clicks.</summary>
    public Toggle Switch
    {
        get
        {
            if (!Alive(toggle))
            {
                toggle = GetComponent<Toggle>() ?? AddComponent<Toggle>();
                toggle.OnValueChanged.AddListener(Flipped);
            }
            return toggle!;
        }
    }

    protected override void OnCreated() => Show(Switch.IsOn, false);

    /// <summary>Sets the switch from code, sliding the knob when <paramref name="animate"/>; no value-changed report.</summary>
    public void SetToggle(bool on, bool animate)
    {
        Switch.SetIsOnWithoutNotify(on);
        Show(on, animate);
    }

    void Flipped(bool on)
    {
        Show(on, true);
        OnValueChanged.Invoke(on);
    }

    void Show(bool on, bool animate)
    {
        float x = on ? onPositionX : offPositionX;
        var color = on ? onColor : offColor;
        bool slide = animate && animDuration > 0f && Owner.ActiveInHierarchy;
        if (handle != null && Alive(handle))
        {
            if (slide)
            {
                var move = UIAnimation.PositionX(handle, x, animDuration);
                move.style = UIAnimation.Style.EaseOut;
                move.Play();
            }
            else
            {
                UIAnimation.GetAnimation(handle.Owner, UIAnimation.Type.PositionX)?.Stop();
                handle.AnchoredPosition = new Vector2(x, handle.AnchoredPosition.Y);
            }
        }
        if (track != null && Alive(track))
        {
            if (slide)
            {
                var tint = UIAnimation.Color(track, color, animDuration);
                tint.style = UIAnimation.Style.EaseOut;
                tint.Play();
            }
            else
            {
                UIAnimation.GetAnimation(track.Owner, UIAnimation.Type.Color)?.Stop();
                track.Color = color;
            }
        }
    }
}
