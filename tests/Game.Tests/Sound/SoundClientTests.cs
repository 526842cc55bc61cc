/*
 * Checks the components that use the sound manager: buttons that play a sound and the settings
 * popup whose toggles show and change the music and effects switches. Each test composes its
 * objects in the callback given to the fixture's Start, so they exist before the scene's first
 * frame, then presses or clicks them and reads the silent backend, the manager's children and the
 * save file.
 */
using System.Numerics;
using Corvane;
using Corvane.Zantho;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Sound;

public sealed class SoundClientTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own folder,
    /// backend and log.
    /// </summary>
    readonly SoundFixture f = new();

    public void Dispose() => f.Dispose();

    static Button AddButton(Scene scene, string soundId)
    {
        var o = scene.CreateObject("button-" + soundId);
        var button = o.AddComponent<Button>();
        o.AddComponent<ButtonSound>().soundId = soundId;
        return button;
    }

    [Fact]
    public void AButtonPlaysItsSoundWhenClicked()
    {
        Button button = null!;
        var run = f.Start(scene => button = AddButton(scene, "level-complete"));
        button.Press();
        // The newest voice is last in the list, behind the two start-up loops; "level-complete"
        // maps to the clip "chime".
        Assert.Equal("chime", f.Backend.Playing[^1].Clip.Name);
        Assert.Equal(new[] { "sound_start-music", "sound_ambience", "sound_level-complete" }, run.Children);
    }

    [Fact]
    public void AButtonInASceneWithoutASoundManagerPlaysNothingAndLogsNothing()
    {
        // Clears any manager an earlier test left behind. The host is then built by hand, because
        // a run from the fixture would add a sound manager.
        SoundManager.ResetInstance();
        var scene = new Scene("no-sound");
        var button = AddButton(scene, "ball-out");
        var host = new HeadlessHost(scene, SoundFixture.Frame);
        host.Start();
        host.Step();
        button.Press();
        host.Step();
        host.Shutdown();
        Assert.Equal(0, f.Backend.StartedCount);
        Assert.Empty(f.Log.Lines);
    }

    /// <summary>
    /// Carries the components out of the compose callback; the fields stay null until
    /// StartWithPopup has run it.
    /// </summary>
    sealed class Popup
    {
        public SettingsPopup Settings = null!;
        public ToggleSlider Music = null!, Effects = null!;
        public readonly List<string> Reports = new();
    }

    /// <summary>
    /// The slider lies on the track's own object and the knob is its child, so moving the knob
    /// leaves the track in place.
    /// </summary>
    static ToggleSlider Slider(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 60);
        o.AddComponent<Image>();
        o.SetParent(parent, false);
        var knob = new SceneObject(name + "-knob");
        var knobRect = knob.AddComponent<RectTransform>();
        knob.SetParent(o, false);
        var slider = o.AddComponent<ToggleSlider>();
        slider.handle = knobRect;
        slider.track = o.GetComponent<Image>();
        return slider;
    }

    /// <summary>
    /// The listeners are attached before the scene starts, so a report raised while the toggles
    /// take over the saved state would land in Reports.
    /// </summary>
    SoundRun StartWithPopup(Popup p) => f.Start(scene =>
    {
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("settings");
        o.AddComponent<RectTransform>();
        o.SetParent(canvas, false);
        p.Settings = o.AddComponent<SettingsPopup>();
        p.Music = Slider(o, "music");
        p.Effects = Slider(o, "effects");
        p.Settings.musicToggle = p.Music;
        p.Settings.soundToggle = p.Effects;
        p.Music.OnValueChanged.AddListener(on => p.Reports.Add("music " + on));
        p.Effects.OnValueChanged.AddListener(on => p.Reports.Add("effects " + on));
    });

    [Fact]
    public void TheSettingsTogglesShowTheSwitchesAndDriveThem()
    {
        // Written before the start because the manager restores the switches while starting.
        File.WriteAllText(f.SavePath, "{\"sound_manager\":{\"is_music_on\":false,\"is_sound_effects_on\":true}}");
        var p = new Popup();
        var run = StartWithPopup(p);

        // Shown as saved, knobs already at their sides, nothing reported.
        Assert.False(p.Music.IsOn);
        Assert.True(p.Effects.IsOn);
        Assert.Equal(p.Music.offPositionX, p.Music.handle!.AnchoredPosition.X);
        Assert.Equal(p.Effects.onPositionX, p.Effects.handle!.AnchoredPosition.X);
        Assert.Equal(p.Music.offColor, p.Music.track!.Color);
        Assert.Empty(p.Reports);
        // Both start-up sounds are of the music type, so with music saved as off nothing plays.
        Assert.Empty(f.Backend.Playing);

        p.Music.Switch.OnPointerClick(new PointerEventData());
        Assert.True(run.Sounds.IsMusicOn);
        Assert.Equal(new[] { "music", "ambience" }, f.Backend.Playing.Select(v => v.Clip.Name));
        p.Effects.Switch.OnPointerClick(new PointerEventData());
        Assert.False(run.Sounds.IsSoundEffectsOn);
        Assert.Equal(new[] { "music True", "effects False" }, p.Reports);

        // The knob slides over the animation's time.
        run.Step(30);
        // Thirty frames of 1/64 s are about 0.47 s, enough for the slide to finish; three decimals
        // allow for rounding in the animation.
        Assert.Equal(p.Music.onPositionX, p.Music.handle.AnchoredPosition.X, 3);
        Assert.Equal(p.Effects.offPositionX, p.Effects.handle.AnchoredPosition.X, 3);
        Assert.Equal(p.Music.onColor, p.Music.track.Color);

        run.End();
        Assert.Equal("{\"sound_manager\":{\"is_music_on\":true,\"is_sound_effects_on\":false}}", File.ReadAllText(f.SavePath));
    }
}
