/*
 * Checks how routines started on a component advance with the host's frames. Setup gives each test
 * its own scene, a bare component to start routines on and a host with frames of 0.1 s.
 * StartRoutine runs the body up to its first yield, and each Step then resumes whatever is due,
 * which is why tick counts come out one higher than the steps.
 */
using System.Collections;
using Quorbit.Engine;

namespace Quorbit.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Runner : Component { }

    static (HeadlessHost host, Runner runner) Setup()
    {
        var scene = new Scene();
        var runner = scene.CreateObject("runner").AddComponent<Runner>();
        var host = new HeadlessHost(scene, 0.1f);
        host.Start();
        return (host, runner);
    }

    /// <summary>
    /// Logs on both sides of a single wait, so a missing "end" shows that the wait is still
    /// running.
    /// </summary>
    static IEnumerator Mark(List<string> log, string name, object wait)
    {
        log.Add(name + " begin");
        yield return wait;
        log.Add(name + " end");
    }

    [Fact]
    public void ScaledWaitsStopUnderTimeScaleZeroWhileRealWaitsGoOn()
    {
        var (host, runner) = Setup();
        var log = new List<string>();
        runner.StartRoutine(Mark(log, "scaled", new WaitSeconds(0.25f)));
        runner.StartRoutine(Mark(log, "real", new WaitRealSeconds(0.25f)));
        Time.TimeScale = 0f;
        // Ten frames are a full second of real time, well past 0.25 s, but no scaled time at all.
        host.Step(10);
        Assert.Equal(new[] { "scaled begin", "real begin", "real end" }, log);
        Time.TimeScale = 1f;
        // Two frames bring the scaled wait to 0.2 s, short of 0.25; the third takes it to 0.3 s
        // and ends it.
        host.Step(2);
        Assert.DoesNotContain("scaled end", log);
        host.Step(1);
        Assert.Contains("scaled end", log);
    }

    [Fact]
    public void RoutineDiesWithItsObjectAndDoesNotComeBack()
    {
        var (host, runner) = Setup();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var handle = runner.StartRoutine(Forever());
        host.Step(3);
        // One tick from the start and one for each of the three frames.
        Assert.Equal(4, ticks);
        runner.Owner.SetActive(false);
        host.Step(3);
        runner.Owner.SetActive(true);
        host.Step(3);
        // Still 4 after the object is active again: switching it off ended the routine for good
        // rather than pausing it.
        Assert.Equal(4, ticks);
        Assert.False(handle.IsRunning);

        var second = runner.StartRoutine(Forever());
        runner.Owner.Destroy();
        host.Step(2);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void StaleHandleCannotStopALaterRoutine()
    {
        var (host, runner) = Setup();
        IEnumerator Short() { yield return null; }
        var first = runner.StartRoutine(Short());
        host.Step(2);
        Assert.False(first.IsRunning);
        int ticks = 0;
        IEnumerator Counting() { while (true) { ticks++; yield return null; } }
        var later = runner.StartRoutine(Counting());
        // The first routine has already finished, so stopping it by its handle must do nothing,
        // even with another routine running on the same component.
        runner.StopRoutine(first);
        host.Step(2);
        Assert.True(later.IsRunning);
        Assert.Equal(3, ticks);
        runner.StopRoutine(later);
        host.Step(2);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void NestedRoutinesConditionsAndHandlesResumeInOrder()
    {
        var (host, runner) = Setup();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine, and the outer body goes on only
            // once that has finished.
            yield return Inner();
            log.Add("after inner");
            yield return new WaitUntil(() => flag);
            log.Add("after flag");
        }
        var outer = runner.StartRoutine(Outer());
        // Yielding a handle waits for a routine that is already running, so the watcher's line
        // must come after the last one from Outer.
        IEnumerator Watcher() { yield return outer; log.Add("outer finished"); }
        runner.StartRoutine(Watcher());
        // With the flag still false, Outer stays at its WaitUntil however many frames pass, so the
        // log ends at "after inner".
        host.Step(3);
        Assert.Equal(new[] { "inner", "inner done", "after inner" }, log);
        flag = true;
        host.Step(3);
        Assert.Equal(new[] { "inner", "inner done", "after inner", "after flag", "outer finished" }, log);
    }
}
