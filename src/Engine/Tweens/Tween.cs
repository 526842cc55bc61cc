using System.Numerics;

namespace Quorbit.Engine;

/// <summary>
/// One running tween: moves an object to a world position, or scales it to a local scale, over a
/// duration of scaled game time with a named easing curve. Made by <see cref="Move"/> and
/// <see cref="Scale(SceneObject, Vector2, float, Ease)"/>; the scene's <see cref="TweenSystem"/>
/// advances it before the frame hooks, starting with the frame after the one that made it. A new
/// tween of the same kind on the same object replaces the running one. A tween whose object is
/// destroyed ends without completing. A routine may yield a tween to wait for its end.
/// </summary>
public sealed class Tween : IWait
{
    /// <summary>The curve used when none is named.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    internal enum Kind { Move, Scale }

    internal readonly Kind kind;
    internal readonly Vector3 from, to;
    float elapsed;
    internal readonly int createdFrame;

    internal Tween(SceneObject target, Kind kind, Vector3 from, Vector3 to, float duration, Ease ease)
    {
        Target = target;
        this.kind = kind;
        this.from = from;
        this.to = to;
        Duration = duration;
        Ease = ease;
        createdFrame = Time.FrameCount;
    }

    public SceneObject Target { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    /// <summary>Running: not completed, cancelled or dropped with its object.</summary>
    public bool IsRunning { get; private set; } = true;
    /// <summary>Reached its end value.</summary>
    public bool IsCompleted { get; private set; }
    /// <summary>Called once when the tween reaches its end value.</summary>
    public event Action? Completed;

    bool IWait.KeepWaiting => IsRunning;

    /// <summary>Tweens an object's world position to <paramref name="worldPosition"/>.</summary>
    public static Tween Move(SceneObject target, Vector3 worldPosition, float duration, Ease ease = DefaultEase)
        => Start(target, Kind.Move, target.Transform.Position, worldPosition, duration, ease);

    /// <summary>Tweens an object's local x and y scale; its z scale stays.</summary>
    public static Tween Scale(SceneObject target, Vector2 localScaleXY, float duration, Ease ease = DefaultEase)
    {
        var s = target.Transform.LocalScale;
        return Start(target, Kind.Scale, s, new Vector3(localScaleXY, s.Z), duration, ease);
    }

    /// <summary>Tweens an object's local scale on all three axes.</summary>
    public static Tween Scale(SceneObject target, Vector3 localScale, float duration, Ease ease = DefaultEase)
        => Start(target, Kind.Scale, target.Transform.LocalScale, localScale, duration, ease);

    static Tween Start(SceneObject target, Kind kind, Vector3 from, Vector3 to, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = new Tween(target, kind, from, to, MathF.Max(0f, duration), ease);
        if (target.Scene is { IsRunning: true } scene && !target.IsDestroyed)
        {
            TweenSystem.For(scene).Add(tween);
        }
        else
        {
            // Nothing will advance it: land on the end value at once.
            tween.Apply(1f);
            tween.Complete();
        }
        return tween;
    }

    /// <summary>Stops where it is; the completion handlers are not called.</summary>
    public void Cancel() => IsRunning = false;

    /// <summary>Advances by a step of game time; false once the tween is over.</summary>
    internal bool Advance(float delta)
    {
        if (!IsRunning) return false;
        if (Target.IsDestroyed) { IsRunning = false; return false; }
        elapsed += delta;
        float t = Duration <= 0f ? 1f : MathF.Min(elapsed / Duration, 1f);
        Apply(Easing.Evaluate(Ease, t));
        if (t < 1f) return true;
        Complete();
        return false;
    }

    void Apply(float k)
    {
        var value = from + (to - from) * k;
        if (kind == Kind.Move) Target.Transform.Position = value;
        else Target.Transform.LocalScale = value;
    }

    void Complete()
    {
        IsRunning = false;
        IsCompleted = true;
        Completed?.Invoke();
    }
}

/// <summary>The scene's tweens, advanced before the frame hooks in scaled game time.</summary>
public sealed class TweenSystem : ISceneSystem
{
    public int Order => SystemOrder.Tweens;

    readonly List<Tween> tweens = new();

    TweenSystem() { }

    /// <summary>The scene's tween system, added when it has none.</summary>
    public static TweenSystem For(Scene scene)
    {
        var system = scene.GetSystem<TweenSystem>();
        if (system == null)
        {
            system = new TweenSystem();
            scene.AddSystem(system);
        }
        return system;
    }

    /// <summary>Tweens still running.</summary>
    public int Count => tweens.Count;

    internal void Add(Tween tween)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var other = tweens[i];
            if (other.Target == tween.Target && other.kind == tween.kind) other.Cancel();
        }
        tweens.Add(tween);
    }

    public void BeforeUpdate(Scene scene)
    {
        float delta = Time.DeltaTime;
        int frame = Time.FrameCount;
        int write = 0;
        // Completion handlers may start new tweens: those join the end of the list and wait a frame.
        for (int i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            bool keep = tween.createdFrame >= frame ? tween.IsRunning : tween.Advance(delta);
            if (keep) tweens[write++] = tween;
        }
        tweens.RemoveRange(write, tweens.Count - write);
    }

    public void AfterUpdate(Scene scene) { }
}
