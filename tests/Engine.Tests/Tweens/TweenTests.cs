/*
 * Checks the easing curves as plain functions and then the tweens that use them, stepped frame by
 * frame in a headless scene. Setup supplies a started host and an object with a component able to
 * run routines; each test creates tweens, steps a counted number of frames and compares the
 * transform with the value worked out for that time. Several tests also check that ended tweens
 * leave the TweenSystem of their scene. Time.TimeScale is static, so a test that changes it has to
 * set it back.
 */
using System.Collections;
using System.Numerics;

namespace Quorbit.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Empty on purpose: it only gives the object a component on which a routine can be started.
    /// </summary>
    sealed class Runner : Component { }

    // Frames of 1/8 s so that durations land on whole frames.
    static (HeadlessHost host, SceneObject obj) Setup()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("coin");
        obj.AddComponent<Runner>();
        // 0.125 has an exact binary form, so four frames add up to exactly 0.5 s and positions can
        // be compared without a tolerance.
        var host = new HeadlessHost(scene, 0.125f);
        host.Start();
        return (host, obj);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    public void EveryCurveRunsFromZeroToOneAndIsContinuous(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Input outside 0 to 1 is clamped, so a frame that overruns the duration still lands on
        // the end value.
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
        float previous = 0f;
        // Steps of 0.001 with a limit of 0.05 allow a slope of up to 50, enough for steep curves
        // but not for a break between two pieces of one.
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            // The elastic spring is the steepest; nothing jumps between neighbouring samples.
            Assert.True(MathF.Abs(v - previous) < 0.05f, $"{ease} jumps at {i / 1000f}: {previous} -> {v}");
            previous = v;
        }
    }

    [Fact]
    public void NamedCurvesHaveTheirShape()
    {
        Assert.Equal(MathF.Sin(MathF.PI / 4f), Easing.Evaluate(Ease.OutSine, 0.5f), 5);
        // OutQuad at one half: 1 - (1 - 0.5)² = 0.75.
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 5);
        // The elastic curve overshoots its target before it settles.
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutElastic, i / 100f) > 1.05f);
        // Names are matched without regard to case, and a leading "ease" is optional.
        Assert.True(Easing.TryParse("easeOutElastic", out var e) && e == Ease.OutElastic);
        Assert.True(Easing.TryParse("outsine", out e) && e == Ease.OutSine);
        Assert.False(Easing.TryParse("wobble", out _));
        // Enum.TryParse alone would accept a number such as 99, so digits need their own refusal.
        Assert.False(Easing.TryParse("99", out _));
    }

    [Fact]
    public void MoveReachesTheWorldPointOverItsDurationUnderAMovingParent()
    {
        var (host, obj) = Setup();
        var parent = host.Scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        obj.SetParent(parent, false);
        // Read after the reparenting, because the parent's offset and scale affect the world
        // position.
        var start = obj.Transform.Position;
        // The target is a world point. Under a parent at x 10 with scale 2 it means local (-3, 4,
        // 0), so writing the target as a local position would miss it.
        var tween = Tween.Move(obj, new Vector3(4, 8, 0), 0.5f, Ease.Linear);
        bool completed = false;
        tween.Completed += () => completed = true;

        // The frame that made it does not advance it.
        Assert.Equal(start, obj.Transform.Position);
        // Two frames are 0.25 s of 0.5 s, half of the way on a linear curve.
        host.Step(2);
        var half = obj.Transform.Position;
        Assert.Equal((start + new Vector3(4, 8, 0)) * 0.5f, half);
        Assert.True(tween.IsRunning);
        host.Step(2);
        Assert.Equal(new Vector3(4, 8, 0), obj.Transform.Position);
        Assert.True(completed);
        Assert.True(tween.IsCompleted);
        Assert.False(tween.IsRunning);
        Assert.Equal(0, TweenSystem.For(host.Scene).Count);
    }

    [Fact]
    public void ScaleChangesLocalXAndYAndKeepsZ()
    {
        var (host, obj) = Setup();
        obj.Transform.LocalScale = new Vector3(1, 1, 3);
        Tween.Scale(obj, new Vector2(0.5f, 2f), 0.25f, Ease.OutSine);
        // One frame is half of the 0.25 s, where OutSine gives about 0.707: x is then near 0.646
        // and y near 1.707.
        host.Step(1);
        var mid = obj.Transform.LocalScale;
        float k = Easing.Evaluate(Ease.OutSine, 0.5f);
        Assert.Equal(1f + (0.5f - 1f) * k, mid.X, 5);
        Assert.Equal(1f + (2f - 1f) * k, mid.Y, 5);
        Assert.Equal(3f, mid.Z);
        host.Step(1);
        Assert.Equal(new Vector3(0.5f, 2f, 3f), obj.Transform.LocalScale);
    }

    [Fact]
    public void TweensRunInScaledTimeAndAWaitingRoutineResumesAsTheyLand()
    {
        var (host, obj) = Setup();
        var log = new List<string>();
        IEnumerator Fly()
        {
            var move = Tween.Move(obj, new Vector3(0, 5, 0), 0.5f);
            yield return move;
            log.Add("landed at " + obj.Transform.Position.Y);
        }
        obj.GetComponent<Runner>()!.StartRoutine(Fly());
        Time.TimeScale = 0f;
        // Five frames at time scale 0 add no tween time, so the whole 0.5 s is still ahead.
        host.Step(5);
        Assert.Equal(0f, obj.Transform.Position.Y);
        Time.TimeScale = 1f;
        // Four frames make up the 0.5 s exactly. The log is read right after them, so the routine
        // has to resume in the landing frame and not one later.
        host.Step(4);
        Assert.Equal(new[] { "landed at 5" }, log);
    }

    [Fact]
    public void ANewTweenOfTheSameKindReplacesTheRunningOneAndOtherKindsRunSideBySide()
    {
        var (host, obj) = Setup();
        var first = Tween.Move(obj, new Vector3(100, 0, 0), 1f, Ease.Linear);
        var scale = Tween.Scale(obj, new Vector2(3, 3), 1f, Ease.Linear);
        host.Step(2);
        var second = Tween.Move(obj, new Vector3(0, -10, 0), 0.25f, Ease.Linear);
        Assert.False(first.IsRunning);
        // A replaced tween is neither running nor completed, which tells it apart from one that
        // arrived.
        Assert.False(first.IsCompleted);
        host.Step(1);
        // Half-way from where the first one left it (x 25) to the new target.
        Assert.Equal(new Vector3(12.5f, -5, 0), obj.Transform.Position);
        host.Step(1);
        Assert.True(second.IsCompleted);
        Assert.True(scale.IsRunning);
        // With these four the scale tween has had eight frames, its full second; the replaced move
        // would have ended now too, so the position check shows it no longer writes.
        host.Step(4);
        Assert.Equal(new Vector3(0, -10, 0), obj.Transform.Position);
        Assert.Equal(new Vector3(3, 3, 1), obj.Transform.LocalScale);
    }

    [Fact]
    public void ADestroyedObjectEndsItsTweenWithoutCompletingAndCancelStopsInPlace()
    {
        var (host, obj) = Setup();
        var other = host.Scene.CreateObject("other");
        var dropped = Tween.Move(obj, new Vector3(8, 0, 0), 1f);
        var cancelled = Tween.Move(other, new Vector3(8, 0, 0), 1f, Ease.Linear);
        bool called = false;
        dropped.Completed += () => called = true;
        cancelled.Completed += () => called = true;
        host.Step(2);
        obj.Destroy();
        cancelled.Cancel();
        // Two of eight linear frames bring x to 2, and cancelling leaves it there.
        var at = other.Transform.Position;
        // Ten frames exceed the six that were left, so a tween still alive would complete and set
        // the flag.
        host.Step(10);
        Assert.False(called);
        Assert.False(dropped.IsRunning);
        Assert.Equal(at, other.Transform.Position);
        Assert.Equal(0, TweenSystem.For(host.Scene).Count);
    }

    [Fact]
    public void AnObjectOutsideARunningSceneLandsAtOnce()
    {
        // Never added to a scene, so no frames would advance the tween; it takes its end value
        // inside the call, whatever the duration.
        var loose = new SceneObject("loose");
        var t = Tween.Move(loose, new Vector3(1, 2, 3), 5f);
        Assert.Equal(new Vector3(1, 2, 3), loose.Transform.Position);
        Assert.True(t.IsCompleted);
    }
}
