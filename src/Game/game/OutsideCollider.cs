using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>
/// One of the exit triggers around a maze. It reports the balls of its own maze that enter it;
/// balls of other mazes (falling past, or on their way down the stack) pass without effect.
/// </summary>
public class OutsideCollider : Component
{
    /// <summary>Index of the maze this trigger surrounds.</summary>
    public int LevelObjIndex;

    /// <summary>Called with a ball of this maze that enters the trigger.</summary>
    public Action<Sphere>? OnSphereCollided;

    protected override void OnTriggerEntered(Component other)
    {
        if (OnSphereCollided == null) return;
        var sphere = other.Owner.GetComponent<Sphere>();
        if (sphere != null && sphere.LevelObjIndex == LevelObjIndex)
            OnSphereCollided(sphere);
    }
}
