/*
 * Runs UIAnimation inside a stepped scene and reads the animated values back from the element
 * itself. The usual path is a factory call, some settings, Play, then ui.Step in frames of 1/8 s,
 * so a run of 1 s spans eight frames and its middle falls on the fourth. The constructor gives
 * each test its own scene with one 200x100 panel that carries an Image. The last two tests put the
 * Kestrelle.Sdk copy beside the game's class and change the static Time.TimeScale, which disposing
 * of the scene sets back to 1.
 */
using System.Numerics;
using Corvane;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using EColor = Quorbit.Engine.Color;

namespace Quorbit.Game.Tests.Framework;

public sealed class UIAnimationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scene is already started when the
    /// constructor adds the panel to it. xUnit creates a new instance per test case, theory rows
    /// included, so no element or animation carries over.
    /// </summary>
    readonly UIAnimationTestScene ui = new();
    readonly RectTransform rect;
    readonly Image image;

    public UIAnimationTests()
    {
        rect = ui.Element("panel", new Vector2(200, 100));
        image = rect.Owner.AddComponent<Image>();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>A curve that overshoots to 1.2 at the middle and settles at 1.</summary>
    static readonly AnimationCurve Overshoot = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.2f), new Keyframe(1f, 1f));

    /// <summary>
    /// Eased progress at half of the duration: EaseIn is 0.5³ = 0.125, EaseOut is 1 − 0.5³ = 0.875,
    /// and Custom reads the middle key of Overshoot. A style missing here makes the lookup in the
    /// theory throw.
    /// </summary>
    static readonly Dictionary<UIAnimation.Style, float> EasedMiddle = new()
    {
        [UIAnimation.Style.Linear] = 0.5f,
        [UIAnimation.Style.EaseIn] = 0.125f,
        [UIAnimation.Style.EaseOut] = 0.875f,
        [UIAnimation.Style.Custom] = 1.2f,
    };

    /// <summary>
    /// Built from the enums' own values, so a new type or style joins the theory by itself. A new
    /// type then fails in the default arm of Make until it has an arm there.
    /// </summary>
    public static TheoryData<UIAnimation.Type, UIAnimation.Style> TypesAndStyles()
    {
        var data = new TheoryData<UIAnimation.Type, UIAnimation.Style>();
        foreach (var type in Enum.GetValues<UIAnimation.Type>())
            foreach (var style in Enum.GetValues<UIAnimation.Style>())
                data.Add(type, style);
        return data;
    }

    (UIAnimation anim, Func<float> read, float from, float to) Make(UIAnimation.Type type, float duration)
    {
        var obj = rect.Owner;
        var tr = obj.Transform;
        // The group the animation adds goes away with it; keep the first one seen.
        CanvasGroup? group = null;
        // Each arm returns a reader that fetches the live value on every call, so the same
        // delegate serves before, during and after the run. The from and to values must repeat
        // those passed to the factory, since the expected middle is worked out from them.
        return type switch
        {
            UIAnimation.Type.PositionX => (UIAnimation.PositionX(rect, 10, 50, duration), () => rect.AnchoredPosition.X, 10, 50),
            UIAnimation.Type.PositionY => (UIAnimation.PositionY(rect, 10, 50, duration), () => rect.AnchoredPosition.Y, 10, 50),
            UIAnimation.Type.ScaleX => (UIAnimation.ScaleX(rect, 1, 3, duration), () => tr.LocalScale.X, 1, 3),
            UIAnimation.Type.ScaleY => (UIAnimation.ScaleY(rect, 1, 3, duration), () => tr.LocalScale.Y, 1, 3),
            UIAnimation.Type.RotationZ => (UIAnimation.RotationZ(rect, 10, 50, duration), () => tr.LocalEulerAngles.Z, 10, 50),
            UIAnimation.Type.Width => (UIAnimation.Width(rect, 10, 50, duration), () => rect.SizeDelta.X, 10, 50),
            UIAnimation.Type.Height => (UIAnimation.Height(rect, 10, 50, duration), () => rect.SizeDelta.Y, 10, 50),
            // The group alpha keeps itself in 0..1, so its animation stays below the overshoot.
            UIAnimation.Type.Alpha => (UIAnimation.Alpha(obj, 0f, 0.8f, duration), () => (group ??= obj.GetComponent<CanvasGroup>()!).Alpha, 0f, 0.8f),
            UIAnimation.Type.Color => (UIAnimation.Color(image, new EColor(0.2f, 0, 0, 1), new EColor(0.6f, 0, 0, 1), duration), () => image.Color.R, 0.2f, 0.6f),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
    }

    [Theory]
    [MemberData(nameof(TypesAndStyles))]
    public void EveryTypeAndStyleRunsFromStartThroughTheEasedMiddleToTheEnd(UIAnimation.Type type, UIAnimation.Style style)
    {
        var (anim, read, from, to) = Make(type, 1f);
        anim.style = style;
        anim.animationCurve = Overshoot;
        // Makes Play apply the start value at once; without it the element would keep its old
        // value until the first step, and the check straight after Play would fail.
        anim.startOnFirstFrame = true;
        var finished = new List<SceneObject>();
        anim.OnAnimationFinished += finished.Add;

        anim.Play();
        Assert.Equal(from, read(), 3);
        Assert.True(anim.IsPlaying);

        // Four frames of 1/8 s are 0.5 s, exactly half of the duration and the time at which
        // EasedMiddle is defined.
        ui.Step(4);
        float eased = EasedMiddle[style];
        // Colours clamp the eased progress to 0..1; other values overshoot with the curve.
        if (type == UIAnimation.Type.Color) eased = Math.Clamp(eased, 0f, 1f);
        // With PositionX, EaseIn gives 10 + 40 × 0.125 = 15 and Custom gives 10 + 40 × 1.2 = 58,
        // past the end value. Alpha with Custom reaches 0.8 × 1.2 = 0.96, still inside its range.
        float expected = from + (to - from) * eased;
        if (type == UIAnimation.Type.Alpha) expected = Math.Clamp(expected, 0f, 1f);
        Assert.Equal(expected, read(), 3);
        Assert.Empty(finished);

        ui.Step(4);
        // The curve ends at 1, so every style lands exactly on the end value.
        Assert.Equal(to, read(), 3);
        Assert.False(anim.IsPlaying);
        // The handler receives the animated object, and the one-item list also proves that it ran
        // only once.
        Assert.Equal(new[] { rect.Owner }, finished);
        Assert.True(anim.IsDestroyed, "a factory-made animation removes itself when it finishes");
        Assert.Null(UIAnimation.GetAnimation(rect.Owner, type));
    }

    [Fact]
    public void StartDelayWaitsInGameTimeBeforeTheRunBegins()
    {
        var anim = UIAnimation.PositionX(rect, 0, 80, 1f);
        // Half a second is four frames, so the three frames stepped first leave the delay one
        // frame short.
        anim.startDelay = 0.5f;
        anim.Play();
        Assert.False(anim.IsPlaying);
        Assert.Equal(0, rect.AnchoredPosition.X);
        // Not applied before the delay: the element stays where it was (0 is also the start here).
        rect.AnchoredPosition = new Vector2(-5, 0);

        ui.Step(3);
        Assert.False(anim.IsPlaying);
        Assert.Equal(-5, rect.AnchoredPosition.X);

        // The fourth frame completes the delay and starts the run but adds no progress. Four
        // frames later the value is therefore 80 × 0.5 = 40, and not 50.
        ui.Step(1);
        Assert.True(anim.IsPlaying);
        ui.Step(4);
        Assert.Equal(40, rect.AnchoredPosition.X, 3);
        ui.Step(4);
        Assert.Equal(80, rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void StopHaltsTheRunButAPendingDelayStillStartsIt()
    {
        var anim = UIAnimation.PositionX(rect, 0, 80, 1f);
        anim.Play();
        ui.Step(2);
        anim.Stop();
        ui.Step(4);
        // Two frames before Stop give 80 × 0.25 = 20, and the four frames after it add nothing.
        // Stopping does not remove a factory-made animation, which is why the same instance can be
        // played again below.
        Assert.Equal(20, rect.AnchoredPosition.X, 3);
        Assert.False(anim.IsDestroyed);

        anim.startDelay = 0.25f;
        anim.Play();
        // Stop comes while the delay of two frames is still pending. It does not cancel that
        // delay, so the run begins once they have passed.
        anim.Stop();
        ui.Step(2);
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void ReverseLoopRunsBackAndForthWithoutEverFinishing()
    {
        var anim = UIAnimation.PositionX(rect, 0, 10, 1f);
        anim.loopType = UIAnimation.LoopType.Reverse;
        bool finished = false;
        anim.OnAnimationFinished += _ => finished = true;
        anim.Play();

        var ends = new List<float>();
        for (int run = 0; run < 3; run++)
        {
            // Eight frames are one whole run. The ends are compared without a tolerance, so each
            // run has to land exactly on 10 or 0 before it turns round.
            ui.Step(8);
            ends.Add(rect.AnchoredPosition.X);
        }
        Assert.Equal(new[] { 10f, 0f, 10f }, ends);
        // Half of the fourth run, on the way from 10 back to 0.
        ui.Step(4);
        Assert.Equal(5f, rect.AnchoredPosition.X, 3);
        Assert.False(finished);
        Assert.True(anim.IsPlaying);
        Assert.False(anim.IsDestroyed);
    }

    [Fact]
    public void RepeatLoopRestartsFromTheStartOnlyWhenTheStartIsFixed()
    {
        var fixedStart = UIAnimation.PositionX(rect, 0, 10, 1f);
        fixedStart.loopType = UIAnimation.LoopType.Repeat;
        fixedStart.Play();
        // One whole run and half of the next. Without a restart from 0 the value would still be
        // 10.
        ui.Step(8 + 4);
        Assert.Equal(5f, rect.AnchoredPosition.X, 3);

        // From the current value: the second run starts where the first ended, so nothing moves.
        var height = UIAnimation.Height(rect, 60, 1f);
        height.loopType = UIAnimation.LoopType.Repeat;
        height.Play();
        ui.Step(4);
        // The overload without a start value begins at the panel's height of 100, so half way to
        // 60 is 80.
        Assert.Equal(80f, rect.SizeDelta.Y, 3);
        ui.Step(4 + 4);
        Assert.Equal(60f, rect.SizeDelta.Y, 3);
        Assert.True(height.IsPlaying);
    }

    [Fact]
    public void FinishedHandlersRunInOrderAfterTheComponentIsGoneSoANewAnimationIsFresh()
    {
        var first = UIAnimation.ScaleX(rect, 0, 1, 0.25f);
        var calls = new List<string>();
        UIAnimation? second = null;
        first.OnAnimationFinished += o => calls.Add("a:" + o.Name);
        first.OnAnimationFinished += o =>
        {
            calls.Add("b");
            // The factory hands back a live component of the same type if there is one. Getting a
            // different instance here shows that the first was already gone when its handlers ran,
            // so the new run inherits none of its handlers.
            second = UIAnimation.ScaleX(rect, 1, 2, 0.25f);
            second.Play();
        };
        first.Play();
        ui.Step(2);

        Assert.Equal(new[] { "a:panel", "b" }, calls);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        ui.Step(2);
        Assert.Equal(2f, rect.Owner.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void AComponentPlacedInALayoutStaysAfterItsRunAndPlaysOnStart()
    {
        // Added directly and not through a factory, so finishing leaves the component on the
        // object, unlike the factory-made ones above.
        var anim = rect.Owner.AddComponent<UIAnimation>();
        anim.type = UIAnimation.Type.Width;
        anim.fromValue = 0;
        anim.toValue = 100;
        anim.duration = 0.5f;
        anim.playOnStart = true;
        ui.Step(1);
        // First run hook plays it; the same frame advances it once.
        Assert.Equal(25f, rect.SizeDelta.X, 3);
        ui.Step(3);
        Assert.Equal(100f, rect.SizeDelta.X, 3);
        // One frame beyond the end, so that a removal that only takes effect on a later frame
        // would show up too.
        ui.Step(1);
        Assert.False(anim.IsDestroyed);
        Assert.Same(anim, UIAnimation.GetAnimation(rect.Owner, UIAnimation.Type.Width));
    }

    [Fact]
    public void StartOnFirstFrameAndUseCurrentFromDecideTheFirstValueShown()
    {
        rect.AnchoredPosition = new Vector2(30, 7);

        var late = UIAnimation.PositionY(rect, 0, 100, 1f);
        // startOnFirstFrame is not set here, so Play leaves Y at 7 and the start value 0 is not
        // shown yet.
        late.Play();
        Assert.Equal(7, rect.AnchoredPosition.Y);
        late.Stop();

        var fromCurrent = UIAnimation.PositionX(rect, 70, 1f);
        fromCurrent.startOnFirstFrame = true;
        // Play copies the current X into fromValue, so the run goes from 30 to 70 and stands at 50
        // half way.
        fromCurrent.Play();
        Assert.Equal(30, rect.AnchoredPosition.X);
        Assert.Equal(30, fromCurrent.fromValue);
        ui.Step(4);
        Assert.Equal(50, rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void ZeroDurationEndsOnTheFirstFrame()
    {
        var obj = rect.Owner;
        var anim = UIAnimation.Alpha(obj, 0, 1, 0f);
        anim.startOnFirstFrame = true;
        int finished = 0;
        anim.OnAnimationFinished += _ => finished++;
        anim.Play();
        // Progress is 1 for a zero duration, even for the value applied during Play.
        Assert.Equal(1f, obj.GetComponent<CanvasGroup>()!.Alpha);
        // Play has applied the end value but has not finished the run; completion, with its
        // callback and the removal, needs one frame.
        ui.Step(1);
        Assert.Equal(1, finished);
        Assert.True(anim.IsDestroyed);
    }

    [Fact]
    public void AlphaAddsAGroupThatLetsTouchesThroughAndRemovesItWhenDone()
    {
        var obj = rect.Owner;
        var anim = UIAnimation.Alpha(obj, 0, 1, 0.25f);
        anim.startOnFirstFrame = true;
        anim.Play();
        var group = obj.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        // Two frames cover the 0.25 s. The reference taken earlier is needed to see that the group
        // was destroyed, as the object no longer returns it.
        ui.Step(2);
        Assert.True(group.IsDestroyed);
        Assert.Null(obj.GetComponent<CanvasGroup>());

        // A group the element already had is left in place.
        var own = obj.AddComponent<CanvasGroup>();
        // With three arguments the numbers are the end value and the duration: this fades from the
        // current alpha to 0 in 0.25 s.
        UIAnimation.Alpha(obj, 0, 0.25f).Play();
        ui.Step(2);
        Assert.False(own.IsDestroyed);
        Assert.Equal(0f, own.Alpha);
    }

    [Fact]
    public void ASecondFactoryCallReusesTheRunningComponentAndKeepsItsHandlers()
    {
        var obj = rect.Owner;
        var first = UIAnimation.Alpha(obj, 0, 1, 1f);
        first.style = UIAnimation.Style.EaseOut;
        int finished = 0;
        first.OnAnimationFinished += _ => finished++;
        first.Play();
        ui.Step(2);

        // Called a quarter of the way into the first run. The same component comes back with new
        // values and a new duration, while its style and handlers stay as they were.
        var second = UIAnimation.Alpha(obj, 1, 0, 0.5f);
        Assert.Same(first, second);
        Assert.Equal(UIAnimation.Style.EaseOut, second.style);
        second.style = UIAnimation.Style.Linear;
        second.Play();
        ui.Step(2);
        // Linear at half of 0.5 s gives 0.5. Had the kept EaseOut still applied, it would be 1 −
        // 0.875 = 0.125.
        Assert.Equal(0.5f, obj.GetComponent<CanvasGroup>()!.Alpha, 3);
        ui.Step(2);
        // The interrupted first run never finished, so the one call comes from the second run.
        Assert.Equal(1, finished);
    }

    [Fact]
    public void AMissingTargetLogsOneErrorAndPlaysNothing()
    {
        var noGraphic = ui.Element("no-graphic", new Vector2(10, 10));
        var color = UIAnimation.CreateUIAnimation(noGraphic.Owner, UIAnimation.Type.Color, 1f, false);
        color.Play();
        Assert.False(color.IsPlaying);
        var error = Assert.Single(ui.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("[UIAnimation] ", error.Message);
        Assert.Contains("Color", error.Message);
        Assert.Contains("no-graphic", error.Message);
        Assert.Contains("Graphic", error.Message);

        // A later Play checks again.
        noGraphic.Owner.AddComponent<Image>();
        // The failed lookup is not remembered: with an Image present, the same component now finds
        // its target and plays.
        color.Play();
        Assert.True(color.IsPlaying);
    }

    [Fact]
    public void IdLookupsFindOnlyTheObjectsOwnComponentsWithThatId()
    {
        var obj = rect.Owner;
        var a = obj.AddComponent<UIAnimation>();
        a.id = "pulse"; a.type = UIAnimation.Type.ScaleX; a.fromValue = 1; a.toValue = 2; a.duration = 1;
        var b = obj.AddComponent<UIAnimation>();
        b.id = "pulse"; b.type = UIAnimation.Type.ScaleY; b.fromValue = 1; b.toValue = 2; b.duration = 1;
        var c = obj.AddComponent<UIAnimation>();
        c.id = "other"; c.type = UIAnimation.Type.Width; c.fromValue = 0; c.toValue = 1; c.duration = 1;

        // Matches come back in the order in which they were added, and c is left out because its
        // id differs.
        Assert.Equal(new[] { a, b }, UIAnimation.GetAnimationsById(obj, "pulse"));
        Assert.Empty(UIAnimation.GetAnimationsById(obj, "missing"));
        Assert.Same(c, UIAnimation.GetAnimation(obj, UIAnimation.Type.Width));

        UIAnimation.PlayAllById(obj, "pulse");
        Assert.True(a.IsPlaying && b.IsPlaying && !c.IsPlaying);
        UIAnimation.StopAllById(obj, "missing");
        Assert.True(a.IsPlaying && b.IsPlaying);
        UIAnimation.StopAllById(obj, "pulse");
        Assert.False(a.IsPlaying || b.IsPlaying);

        UIAnimation.DestroyAllAnimations(obj);
        // The destroyed components are checked after a frame has passed, not straight after the
        // call.
        ui.Step(1);
        Assert.Empty(obj.GetComponents<UIAnimation>());
    }

    [Fact]
    public void SwapTextFadesOutSwapsAndFadesBackToFullOpacity()
    {
        var label = ui.Element("label", new Vector2(300, 60)).Owner.AddComponent<Text>();
        label.Value = "old";
        label.Color = new EColor(0.1f, 0.2f, 0.3f, 0.5f);

        // The duration covers both halves: 0.25 s out and 0.25 s back in, two frames each.
        UIAnimation.SwapText(label, "new", 0.5f);
        ui.Step(1);
        Assert.Equal("old", label.Value);
        // Matches a fade from full opacity with EaseOut, 1 − 0.875 = 0.125. The label's own alpha
        // of 0.5 is neither the start of the fade nor what it returns to; only the red, green and
        // blue parts are kept.
        Assert.Equal(0.125f, label.Color.A, 3);
        ui.Step(1);
        Assert.Equal("new", label.Value);
        Assert.Equal(0f, label.Color.A, 3);
        ui.Step(2);
        Assert.Equal(1f, label.Color.A, 3);
        Assert.Equal(0.2f, label.Color.G, 3);
    }

    [Fact]
    public void ThePublisherCopyAdvancesInRealTimeAndKeepsToItsOwnComponents()
    {
        var obj = rect.Owner;
        var game = UIAnimation.PositionX(rect, 0, 100, 1f);
        var sdk = Kestrelle.Sdk.UIAnimation.ScaleX(rect, 0, 1, 1f);
        var sdkFade = Kestrelle.Sdk.UIAnimation.Alpha(obj, 0, 1, 1f);
        // Both classes have a component on this object, but each lookup sees only its own kind, so
        // the game's finds no Alpha animation.
        Assert.Null(UIAnimation.GetAnimation(obj, UIAnimation.Type.Alpha));
        Assert.Same(sdkFade, Kestrelle.Sdk.UIAnimation.GetAnimation(obj, Kestrelle.Sdk.UIAnimation.Type.Alpha));

        game.Play();
        sdk.Play();
        // Stops game time only. Four frames move the publisher's run to 0.5 while the game's stays
        // at its start.
        Time.TimeScale = 0f;
        ui.Step(4);
        Assert.Equal(0f, rect.AnchoredPosition.X);
        Assert.Equal(0.5f, obj.Transform.LocalScale.X, 3);

        Time.TimeScale = 1f;
        ui.Step(4);
        // The game's run has had only these four frames, the publisher's all eight.
        Assert.Equal(50f, rect.AnchoredPosition.X, 3);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ThePublisherCopysStartDelayStillWaitsInGameTime()
    {
        var sdk = Kestrelle.Sdk.UIAnimation.PositionX(rect, 0, 100, 1f);
        sdk.startDelay = 0.25f;
        sdk.Play();
        Time.TimeScale = 0f;
        // Four frames of real time are 0.5 s, twice the delay, yet the run does not start. Two
        // frames of game time then start it.
        ui.Step(4);
        Assert.False(sdk.IsPlaying);
        Time.TimeScale = 1f;
        ui.Step(2);
        Assert.True(sdk.IsPlaying);
    }
}
