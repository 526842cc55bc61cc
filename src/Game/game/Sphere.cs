using System.Numerics;
using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>
/// A ball: a copy of the ball template with a sphere collider and a rigid body. In play the physics
/// of its maze moves it; after it left its maze it flies in a straight line, at constant speed for
/// 0.75 seconds, to the next maze down the stack and waits there to be pooled again.
/// </summary>
public class Sphere : Component
{
    public const float FlightDuration = 0.75f;

    bool isAnimating;
    Vector3 fromPos;
    Vector3 toPos;
    float timer;
    Action? finishedCallback;
    /// <summary>The ball's number in its maze, set at spawn.</summary>
    public int Index;
    /// <summary>The maze the ball was spawned in; exit triggers compare it.</summary>
    public int LevelObjIndex;

    Rigidbody? body;
    SphereCollider? shape;
    MeshRenderer? meshRenderer;

    /// <summary>The ball is in its exit flight.</summary>
    public bool IsAnimating => isAnimating;

    // Only the flight needs the frame hook: a ball in play or waiting costs nothing per frame.
    public Sphere() => UpdatesPaused = true;

    Rigidbody? Body => body != null && !body.IsDestroyed ? body : body = GetComponentInChildren<Rigidbody>(true);
    SphereCollider? Shape => shape != null && !shape.IsDestroyed ? shape : shape = GetComponentInChildren<SphereCollider>(true);
    MeshRenderer? Renderer => meshRenderer != null && !meshRenderer.IsDestroyed ? meshRenderer : meshRenderer = GetComponentInChildren<MeshRenderer>(true);

    public void SetMaterial(Material? material)
    {
        if (Renderer is { } r) r.Material = material;
    }

    /// <summary>
    /// Puts the ball back under physics: collider on, not kinematic, at rest. A ball pooled while it
    /// rolled would otherwise keep its old speed into the next spawn.
    /// </summary>
    public void ResetObj()
    {
        isAnimating = false;
        UpdatesPaused = true;
        finishedCallback = null;
        if (Shape is { } c) c.Enabled = true;
        if (Body is { } b)
        {
            b.IsKinematic = false;
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = 0f;
            b.WakeUp();
        }
    }

    /// <summary>Starts the exit flight to a world position; <paramref name="finished"/> runs once when it lands.</summary>
    public void AnimateTo(Vector3 toPosition, Action? finished)
    {
        isAnimating = true;
        UpdatesPaused = false;
        fromPos = Transform.Position;
        toPos = toPosition;
        timer = 0f;
        if (Shape is { } c) c.Enabled = false;
        if (Body is { } b) b.IsKinematic = true;
        // Leave the maze: the local placement becomes the world placement, then back to where it was.
        Owner.SetParent((SceneObject?)null, false);
        Transform.Position = fromPos;
        finishedCallback = finished;
    }

    protected override void OnUpdate()
    {
        if (!isAnimating) return;
        timer += Time.DeltaTime;
        bool ended = false;
        if (timer >= FlightDuration)
        {
            isAnimating = false;
            UpdatesPaused = true;
            timer = FlightDuration;
            ended = true;
        }
        Transform.Position = fromPos + (toPos - fromPos) * Math.Clamp(timer / FlightDuration, 0f, 1f);
        if (ended && finishedCallback is { } callback)
        {
            finishedCallback = null;
            callback();
        }
    }
}
