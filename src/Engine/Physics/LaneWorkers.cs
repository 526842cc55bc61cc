using System.Diagnostics;
using System.Runtime.ExceptionServices;
using nkast.Aether.Physics2D.Dynamics;

namespace Quorbit.Engine;

/// <summary>
/// Steps the lanes of a space side by side. Lanes share nothing while they step (each has its own
/// world, static body and bodies; the solver's scratch state is per thread), so each gives the same
/// result on any thread. A few background threads live for the whole process and wait on one gate;
/// the calling thread takes lanes too, and returns when every lane has stepped. Nothing is
/// allocated per step. With one processor, one lane or few bodies, the lanes step on the calling thread.
/// </summary>
internal static class LaneWorkers
{
    /// <summary>Spins of the calling thread waiting for the helpers before it sleeps on the gate.</summary>
    const int SpinIterations = 2000;
    /// <summary>How long an idle helper spins for the next step before it sleeps on the gate: the steps of one frame follow each other closely.</summary>
    static readonly long spinTicks = Stopwatch.Frequency / 1000;

    static readonly object gate = new();
    static Thread[]? threads;
    static int helperCount = -1;
    static int generation;
    static int warm;
    static int activeHelpers;
    static int pending;
    static int next;
    static IReadOnlyList<PhysicsSpace.Lane>? jobLanes;
    static float jobStep;
    static SolverIterations jobIterations;
    static Exception? failure;

    /// <summary>Helpers beyond the calling thread (at most three, none on a single processor).</summary>
    static int Helpers
    {
        get
        {
            if (helperCount < 0) helperCount = Math.Clamp(Environment.ProcessorCount - 1, 0, 3);
            return helperCount;
        }
    }

    /// <summary>
    /// Bodies the stepping lanes must hold together before helpers take lanes: below that, a step
    /// costs less than handing lanes over and waking threads (measured with 15 balls in six lanes:
    /// the calling thread alone steps them faster).
    /// </summary>
    public const int MinBodiesForHelpers = 48;

    /// <summary>
    /// Says that steps are coming (the space is about to step): one sleeping helper gets up and
    /// wakes the next, so that the wake-ups overlap the space's own work before the first step and
    /// the calling thread pays for one wake, not one per helper.
    /// </summary>
    public static void Prepare(IReadOnlyList<PhysicsSpace.Lane> lanes)
    {
        if (HelpersFor(lanes, steppingOnly: false) <= 0) return;
        EnsureThreads();
        lock (gate)
        {
            warm++;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Helpers worth waking for these lanes: one fewer than the lanes with bodies, none for few bodies.</summary>
    static int HelpersFor(IReadOnlyList<PhysicsSpace.Lane> lanes, bool steppingOnly)
    {
        int busy = 0, bodies = 0;
        for (int i = 0; i < lanes.Count; i++)
        {
            var lane = lanes[i];
            if (lane.Count == 0 || steppingOnly && !lane.Stepping) continue;
            busy++;
            bodies += lane.Count;
        }
        return bodies < MinBodiesForHelpers ? 0 : Math.Min(Helpers, busy - 1);
    }

    /// <summary>Steps every lane that holds bodies once by <paramref name="h"/>.</summary>
    public static void Step(IReadOnlyList<PhysicsSpace.Lane> lanes, float h, ref SolverIterations iterations)
    {
        int helpers = HelpersFor(lanes, steppingOnly: true);
        if (helpers <= 0)
        {
            for (int i = 0; i < lanes.Count; i++)
                if (lanes[i].Count > 0 && lanes[i].Stepping) lanes[i].World.Step(h, ref iterations);
            return;
        }
        EnsureThreads();
        jobLanes = lanes;
        jobStep = h;
        jobIterations = iterations;
        failure = null;
        Volatile.Write(ref next, 0);
        lock (gate)
        {
            activeHelpers = helpers;
            pending = helpers;
            generation++;
            Monitor.PulseAll(gate);
        }
        Work();
        var spin = new SpinWait();
        while (Volatile.Read(ref pending) > 0)
        {
            if (spin.Count < SpinIterations) { spin.SpinOnce(sleep1Threshold: -1); continue; }
            lock (gate)
                while (pending > 0) Monitor.Wait(gate);
        }
        jobLanes = null;
        if (failure is { } e) ExceptionDispatchInfo.Capture(e).Throw();
    }

    static void Work()
    {
        var lanes = jobLanes!;
        var iterations = jobIterations;
        try
        {
            for (int i = Interlocked.Increment(ref next) - 1; i < lanes.Count; i = Interlocked.Increment(ref next) - 1)
                if (lanes[i].Count > 0 && lanes[i].Stepping) lanes[i].World.Step(jobStep, ref iterations);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref failure, e, null);
            Volatile.Write(ref next, int.MaxValue / 2);
        }
    }

    static void EnsureThreads()
    {
        if (threads != null) return;
        threads = new Thread[Helpers];
        for (int i = 0; i < threads.Length; i++)
        {
            int index = i;
            threads[i] = new Thread(() => Loop(index)) { IsBackground = true, Name = "physics lane " + (i + 1) };
            threads[i].Start();
        }
    }

    static void Loop(int index)
    {
        int seen = 0, seenWarm = 0;
        while (true)
        {
            long until = Stopwatch.GetTimestamp() + spinTicks;
            var spin = new SpinWait();
            while (Volatile.Read(ref generation) == seen && Stopwatch.GetTimestamp() < until) spin.SpinOnce(sleep1Threshold: -1);
            lock (gate)
            {
                while (generation == seen && warm == seenWarm) Monitor.Wait(gate);
                // Woken for steps to come: the next sleeping helper gets up too.
                if (warm != seenWarm) Monitor.Pulse(gate);
                seenWarm = warm;
                // Woken ahead of a step: spin for it.
                if (generation == seen) continue;
                seen = generation;
                if (index >= activeHelpers) continue;
            }
            Work();
            lock (gate)
            {
                if (--pending == 0) Monitor.PulseAll(gate);
            }
        }
    }
}
