/*
 * Tests popups that appear and leave with an animation: first those run by a PopupManager, then a
 * separate SDK popup with a backdrop. Show switches the popup on and starts its animation; Hide
 * calls the closed callback at once, but the object goes off only when the fade-out ends. Tests
 * therefore check right after a call and again after stepping frames. A frame is a quarter of the
 * usual 0.5 second duration, so four frames finish a show or a hide. The manager instance is
 * static, so both classes reset it before building their scene.
 */
using System.Numerics;
using Corvane;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Framework;

public sealed class PopupTests : IDisposable
{
    sealed class RecordingPopup : Popup
    {
        public readonly List<string> Calls = new();
        public override void Initialize() => Calls.Add("initialize");
        public override void OnShowing(object[]? inData) => Calls.Add("showing:" + (inData == null ? "null" : string.Join(",", inData)));
        public override void OnHiding() { Calls.Add("hiding"); base.OnHiding(); }
    }

    readonly UIAnimationTestScene ui;
    PopupManager manager = null!;
    readonly Dictionary<string, RecordingPopup> popups = new();
    readonly List<string> closed = new();

    public PopupTests()
    {
        PopupManager.ResetInstance();
        ui = new UIAnimationTestScene(s =>
        {
            var managerObject = new SceneObject("popups");
            managerObject.SetParent(s.CanvasObject, false);
            var m = managerObject.AddComponent<PopupManager>();
            // The popups are registered after the manager component was added, yet each must end
            // up initialized, so the manager has to read popupInfos later than AddComponent.
            AddPopup(s, m, "fade", Popup.AnimType.Fade, closable: true);
            AddPopup(s, m, "zoom", Popup.AnimType.Zoom, closable: true);
            AddPopup(s, m, "locked", Popup.AnimType.Fade, closable: false);
            AddPopup(s, m, "instant", Popup.AnimType.Fade, closable: true, duration: 0f);
            manager = m;
        });
    }

    void AddPopup(UIAnimationTestScene s, PopupManager m, string id, Popup.AnimType type, bool closable, float duration = 0.5f)
    {
        var rect = s.Element(id, new Vector2(800, 600));
        var popup = rect.Owner.AddComponent<RecordingPopup>();
        popup.animType = type;
        popup.animDuration = duration;
        popup.canAndroidBackClosePopup = closable;
        // With a linear curve the zoom scale equals the elapsed share of the duration.
        popup.animCurve = AnimationCurve.Linear(0, 0, 1, 1);
        popup.animContainer = s.Element(id + "-frame", new Vector2(700, 500), rect.Owner);
        // Starts switched off, so a later ActiveSelf of true proves that Show switched it on.
        rect.Owner.SetActive(false);
        m.popupInfos.Add(new PopupManager.PopupInfo(id, popup));
        popups[id] = popup;
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Turns a close into text such as fade:True:null or fade:False:retry, so one list shows the
    /// name, the cancelled flag, the data, and the number and order of the calls.
    /// </summary>
    PopupClosed Record(string name) => (cancelled, outData) =>
        closed.Add(name + ":" + cancelled + ":" + (outData == null ? "null" : string.Join(",", outData)));

    static float Alpha(Popup p) => CanvasGroup.EffectiveAlpha(p.Owner);

    [Fact]
    public void EveryRegisteredPopupIsInitializedOnceWhenTheManagerIsCreated()
    {
        Assert.All(popups.Values, p => Assert.Equal(new[] { "initialize" }, p.Calls));
        Assert.Same(manager, PopupManager.Instance);
    }

    [Fact]
    public void AnUnknownIdLogsTheErrorAndOpensNothing()
    {
        bool called = false;
        // An unknown id must leave the callback alone too: it is not called as if a popup had been
        // cancelled.
        manager.Show("nope", null, (_, _) => called = true);
        Assert.True(ui.Log.Contains(LogLevel.Error, "[PopupController] Popup with id nope does not exist"));
        Assert.Equal(0, manager.ActivePopupCount);
        Assert.False(called);
        // Ids are matched exactly.
        manager.Show("Fade");
        Assert.Equal(0, manager.ActivePopupCount);
    }

    [Fact]
    public void ShowSwitchesOnAnimatesThenFillsAndHideCallsBackBeforeItLeavesTheList()
    {
        var popup = popups["fade"];
        manager.Show("fade", new object[] { 3, "x" }, Record("fade"));
        Assert.True(popup.Owner.ActiveSelf);
        Assert.True(popup.IsShowing);
        // The first frame of the fade is applied before the content is filled.
        Assert.Equal(0f, Alpha(popup));
        Assert.Equal("showing:3,x", popup.Calls[^1]);
        Assert.Equal(1, manager.ActivePopupCount);

        ui.Step(4);
        Assert.Equal(1f, Alpha(popup), 3);

        // Reports cancelled as False and passes its text as the callback's only data.
        popup.HideWithAction("retry");
        Assert.Equal(new[] { "fade:False:retry" }, closed);
        Assert.Equal(0, manager.ActivePopupCount);
        Assert.True(popup.Owner.ActiveSelf, "the popup stays on while it fades out");
        ui.Step(4);
        Assert.False(popup.Owner.ActiveSelf);
    }

    [Fact]
    public void APopupOpenedFromAClosedCallbackEndsOnTop()
    {
        int countInsideCallback = -1;
        // The closing popup is still listed during its callback, so fade and zoom make 2. The
        // removal that follows must take out fade itself and not the last entry, which by then is
        // zoom.
        manager.Show("fade", null, (_, _) =>
        {
            manager.Show("zoom");
            countInsideCallback = manager.ActivePopupCount;
        });
        popups["fade"].Hide(false);

        Assert.Equal(2, countInsideCallback);
        Assert.Equal(1, manager.ActivePopupCount);
        Assert.Same(popups["zoom"], manager.ActivePopups[^1]);
    }

    [Fact]
    public void TheBackActionClosesOnlyAPopupThatAllowsIt()
    {
        Assert.False(manager.CloseActivePopup());

        manager.Show("fade", null, Record("fade"));
        manager.Show("locked", null, Record("locked"));
        // True although nothing closes: the manager asks the top popup, and one that refuses still
        // uses up the back action instead of passing it on to fade below.
        Assert.True(manager.CloseActivePopup());
        Assert.Empty(closed);
        Assert.Equal(2, manager.ActivePopupCount);
        Assert.True(popups["locked"].IsShowing);

        popups["locked"].Hide(false);
        // With locked gone, fade is on top and closes as cancelled, hence the True in its recorded
        // line.
        Assert.True(manager.CloseActivePopup());
        Assert.Equal(new[] { "locked:False:null", "fade:True:null" }, closed);
        Assert.Equal(0, manager.ActivePopupCount);
    }

    [Fact]
    public void HidingDuringTheFadeInCallsBackOnceAndSwitchesOffAfterTheFadeOut()
    {
        var popup = popups["fade"];
        manager.Show("fade", null, Record("fade"));
        ui.Step(2);
        popup.Hide(true);
        // The second call is ignored, so the callback keeps the first flag and OnHiding runs once.
        // The fade-out starts from alpha 1 although the fade-in had run for only two frames, and
        // takes its full four: still on after three, off after the fourth.
        popup.Hide(false);
        Assert.Equal(new[] { "fade:True:null" }, closed);
        Assert.Equal(1f, Alpha(popup));

        ui.Step(3);
        Assert.True(popup.Owner.ActiveSelf);
        ui.Step(1);
        Assert.False(popup.Owner.ActiveSelf);
        Assert.Equal(new[] { "initialize", "showing:null", "hiding" }, popup.Calls);
    }

    [Fact]
    public void ShowingAgainDuringTheFadeOutEndsVisible()
    {
        var popup = popups["fade"];
        manager.Show("fade");
        ui.Step(4);
        popup.Hide(false);
        // The fade-out has two frames left here. Its end must not switch off the popup that is
        // shown again below, so the 12 frames run well past both that end and the new fade-in.
        ui.Step(2);

        manager.Show("fade", null, Record("second"));
        Assert.True(popup.IsShowing);
        ui.Step(12);
        Assert.True(popup.Owner.ActiveSelf);
        Assert.Equal(1f, Alpha(popup), 3);
        Assert.Equal(1, manager.ActivePopupCount);

        // Its later hide still switches it off and reports to the new callback.
        popup.Hide(true);
        ui.Step(4);
        Assert.False(popup.Owner.ActiveSelf);
        Assert.Equal(new[] { "second:True:null" }, closed);
    }

    [Fact]
    public void ShowingAnOpenPopupAgainOnlyReplacesItsCallback()
    {
        var popup = popups["fade"];
        manager.Show("fade", null, Record("first"));
        // The popup is already open, so OnShowing does not run again and the new data goes unused.
        // The callback is swapped, and the first one gets no call.
        popup.Show(new object[] { "ignored" }, Record("second"));
        Assert.Equal(new[] { "initialize", "showing:null" }, popup.Calls);
        popup.Hide(false);
        Assert.Equal(new[] { "second:False:null" }, closed);
    }

    [Fact]
    public void WithNoDurationTheShowIsOpaqueAtOnceAndTheHideEndsOnTheNextFrame()
    {
        var popup = popups["instant"];
        manager.Show("instant");
        Assert.Equal(1f, Alpha(popup));
        // Even with nothing to fade, switching off waits for a frame, so code right after Hide
        // still finds the object active.
        popup.Hide(false);
        Assert.True(popup.Owner.ActiveSelf);
        ui.Step(1);
        Assert.False(popup.Owner.ActiveSelf);
    }

    [Fact]
    public void AZoomStartsItsFrameAtScaleZeroAndGrowsItWithTheCurve()
    {
        var popup = popups["zoom"];
        var frame = popup.animContainer!.Owner.Transform;
        manager.Show("zoom");
        Assert.Equal(0f, Alpha(popup));
        Assert.Equal(0f, frame.LocalScale.X);
        Assert.Equal(0f, frame.LocalScale.Y);
        // Two of four frames give a scale of 0.5 on the linear curve. Alpha does not follow that
        // curve: 0.875 equals 1 - (1 - 0.5)^3, a cubic ease-out at half way.
        ui.Step(2);
        Assert.Equal(0.5f, frame.LocalScale.X, 3);
        Assert.Equal(0.5f, frame.LocalScale.Y, 3);
        Assert.Equal(0.875f, Alpha(popup), 3);
        ui.Step(2);
        Assert.Equal(Vector3.One, frame.LocalScale);
    }
}

public sealed class PublisherPopupTests : IDisposable
{
    readonly UIAnimationTestScene ui;
    Kestrelle.Sdk.Popup popup = null!;
    SceneObject backdrop = null!;

    public PublisherPopupTests()
    {
        PopupManager.ResetInstance();
        ui = new UIAnimationTestScene(s =>
        {
            var backdropRect = s.Element("modal", new Vector2(1080, 1920));
            backdrop = backdropRect.Owner;
            var modal = backdrop.AddComponent<Image>();
            backdrop.SetActive(false);
            var rect = s.Element("consent", new Vector2(800, 600));
            popup = rect.Owner.AddComponent<Kestrelle.Sdk.Popup>();
            popup.modalPanel = modal;
            popup.animDuration = 0.5f;
            popup.animType = Kestrelle.Sdk.Popup.AnimType.Fade;
            rect.Owner.SetActive(false);
        });
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void TheBackdropComesWithTheDialogAndLeavesAsTheFadeOutStarts()
    {
        var calls = new List<bool>();
        popup.Show(null, (cancelled, _) => calls.Add(cancelled));
        Assert.True(backdrop.ActiveSelf);
        Assert.True(popup.Owner.ActiveSelf);
        // The SDK popup registers its fade with the SDK's own UIAnimation class. The lookup in the
        // plain UIAnimation must find nothing, which shows that the two keep separate animations.
        Assert.NotNull(Kestrelle.Sdk.UIAnimation.GetAnimation(popup.Owner, Kestrelle.Sdk.UIAnimation.Type.Alpha));
        Assert.Null(UIAnimation.GetAnimation(popup.Owner, UIAnimation.Type.Alpha));

        ui.Step(4);
        popup.Hide(true);
        Assert.Equal(new[] { true }, calls);
        Assert.False(backdrop.ActiveSelf);
        Assert.True(popup.Owner.ActiveSelf);
        ui.Step(4);
        Assert.False(popup.Owner.ActiveSelf);
    }

    [Fact]
    public void ItAnimatesInRealTimeAndStaysOutOfThePopupManager()
    {
        // Scaled time stands still at 0, so the show and the hide can finish in four frames each
        // only if the animation counts real time.
        Time.TimeScale = 0f;
        popup.Show();
        ui.Step(4);
        Assert.Equal(1f, CanvasGroup.EffectiveAlpha(popup.Owner), 3);
        popup.Hide(false);
        ui.Step(4);
        Assert.False(popup.Owner.ActiveSelf);
        // This scene holds no PopupManager, so the popup has to show and hide without one and
        // without a log line that mentions SingletonComponent.
        Assert.DoesNotContain(ui.Log.Lines, l => l.Message.Contains("SingletonComponent"));
    }
}
