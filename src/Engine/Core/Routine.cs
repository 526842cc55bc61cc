using System.Collections;

namespace Quorbit.Engine;

/// <summary>Something a routine waits on; it resumes when <see cref="KeepWaiting"/> turns false.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of game (scaled) seconds; stands still while the time scale is 0.</summary>
public sealed class WaitSeconds : IWait
{
    readonly double until;
    public WaitSeconds(float seconds) { until = Time.GameTime + seconds; }
    public bool KeepWaiting => Time.GameTime < until - 1e-9;
}

/// <summary>Waits a number of real seconds, regardless of the time scale.</summary>
public sealed class WaitRealSeconds : IWait
{
    readonly double until;
    public WaitRealSeconds(float seconds) { until = Time.UnscaledTime + seconds; }
    public bool KeepWaiting => Time.UnscaledTime < until - 1e-9;
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil : IWait
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => !condition();
}

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile : IWait
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => condition();
}

/// <summary>
/// A handle to a started routine. It names one run: stopping a handle whose routine has ended
/// never stops a later routine. Yielding a handle waits for that routine to end.
/// </summary>
public readonly struct RoutineHandle : IWait
{
    internal readonly Routine? Target;
    internal readonly long Id;
    internal RoutineHandle(Routine target, long id) { Target = target; Id = id; }
    public bool IsRunning => Target != null && Target.Id == Id && !Target.Finished;
    public bool KeepWaiting => IsRunning;
}

internal sealed class Routine
{
    static long nextId;
    readonly Stack<IEnumerator> stack = new();
    IWait? waiting;
    int lastStepFrame = -1;

    public Component Owner { get; }
    public long Id { get; }
    public bool Finished { get; private set; }
    public RoutineHandle Handle => new(this, Id);

    public Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Id = Interlocked.Increment(ref nextId);
        stack.Push(body);
    }

    public void Stop()
    {
        if (Finished) return;
        Finished = true;
        stack.Clear();
        waiting = null;
        Owner.routines?.Remove(this);
    }

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    public void Step()
    {
        if (Finished || lastStepFrame == Time.FrameCount) return;
        lastStepFrame = Time.FrameCount;
        if (waiting != null)
        {
            if (waiting.KeepWaiting) return;
            waiting = null;
        }
        while (!Finished && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error(Log.Tagged(Owner.GetType().Name, "Routine failed: " + e));
                Stop();
                return;
            }
            if (Finished) return;
            if (!more) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case IWait wait:
                    // Even a finished wait holds the routine until the next frame.
                    waiting = wait;
                    return;
                default:
                    return;
            }
        }
        if (!Finished) Stop();
    }
}
