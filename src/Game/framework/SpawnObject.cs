using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane;

/// <summary>An item an <see cref="ObjectSpawner"/> takes from its pool; it puts itself back when it is done.</summary>
public class SpawnObject : UIComponent
{
    readonly Action<SceneObject> fadedOut;

    // Made with the item, so that its comings and goings allocate nothing.
    public SpawnObject() { fadedOut = _ => Die(); }

    /// <summary>The rectangle of the object this item sits under.</summary>
    public RectTransform? ParentRectT => Owner.Parent?.GetComponent<RectTransform>();

    /// <summary>Called each time the item is taken from the pool.</summary>
    public virtual void Spawned() { }

    /// <summary>Puts the item back in its pool.</summary>
    public void Die() => ObjectPool.ReturnObjectToPool(Owner);

    /// <summary>From transparent to opaque over a duration.</summary>
    public void FadeIn(float duration)
    {
        CG.Alpha = 0f;
        var fade = UIAnimation.Alpha(Owner, 1f, duration);
        // Items come and go all the time: one fade component serves every run.
        fade.reuseWhenFinished = true;
        fade.Play();
    }

    /// <summary>From opaque to transparent over a duration, then back to the pool.</summary>
    public void FadeOut(float duration)
    {
        var fade = UIAnimation.Alpha(Owner, 1f, 0f, duration);
        fade.reuseWhenFinished = true;
        fade.OnAnimationFinished += fadedOut;
        fade.Play();
    }
}
