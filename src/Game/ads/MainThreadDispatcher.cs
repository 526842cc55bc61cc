using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// Runs work handed over from other threads (the ad network's callbacks) on the main thread, once
/// per frame, in arrival order. Handing over only appends under the lock; the frame takes the
/// whole queue out under the lock and runs it outside, so a network thread never waits for a
/// frame's work, and an action never runs while the lock is held. Work handed over while the
/// queue runs (from an action, or from another thread meanwhile) waits for the next frame, so a
/// frame always ends.
/// </summary>
public sealed class MainThreadDispatcher : SingletonComponent<MainThreadDispatcher>
{
    const string Tag = "MainThreadDispatcher";

    readonly object gate = new();
    List<Action> queue = new();
    List<Action> running = new();

    /// <summary>The dispatcher of the scene, made on a "main-thread-dispatcher" object when there is none yet.</summary>
    public static MainThreadDispatcher Ensure()
    {
        if (Exists()) return Instance!;
        var scene = Scene.Current ?? throw new InvalidOperationException("No running scene to dispatch to.");
        var found = scene.FindObjectOfType<MainThreadDispatcher>();
        if (found != null) return found;
        return scene.CreateObject("main-thread-dispatcher").AddComponent<MainThreadDispatcher>();
    }

    /// <summary>Queues an action for the next pass on the main thread. Safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) queue.Add(action);
    }

    /// <summary>Actions waiting for the next pass.</summary>
    public int Pending { get { lock (gate) return queue.Count; } }

    protected override void OnUpdate() => RunQueued();

    /// <summary>Runs what was queued before this call; later work waits for the next call.</summary>
    internal void RunQueued()
    {
        lock (gate)
        {
            if (queue.Count == 0) return;
            (queue, running) = (running, queue);
        }
        try
        {
            foreach (var action in running)
            {
                try { action(); }
                catch (Exception e)
                {
                    // One failing callback must not drop the ones queued after it.
                    Log.Error(Log.Tagged(Tag, "Queued action failed: " + e));
                }
            }
        }
        finally
        {
            running.Clear();
        }
    }
}
