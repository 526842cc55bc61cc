using System.Numerics;

namespace Quorbit.Engine;

/// <summary>
/// Settings shared by every <see cref="PhysicsSpace"/>, and counters for benchmarks.
/// <para>
/// Simulation runs in fixed steps of <see cref="FixedTimeStep"/> seconds of scaled game time: each
/// space keeps an accumulator, takes as many whole steps as it holds (at most
/// <see cref="MaxStepsPerFrame"/>; a longer frame drops the rest, so a stall never snowballs) and
/// carries the remainder to the next frame. The result therefore depends only on game time, not
/// on how it is split into frames.
/// </para>
/// </summary>
public static class Physics
{
    static float fixedTimeStep = 1f / 120f;
    static int maxStepsPerFrame = 8;
    static int velocityIterations = 6;
    static int positionIterations = 2;

    /// <summary>World gravity; each space turns it into its own plane at every frame.</summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Seconds per solver step (default 1/120).</summary>
    public static float FixedTimeStep
    {
        get => fixedTimeStep;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "The step must be positive.");
            fixedTimeStep = value;
        }
    }

    /// <summary>Most solver steps one space takes in one frame (default 8).</summary>
    public static int MaxStepsPerFrame
    {
        get => maxStepsPerFrame;
        set => maxStepsPerFrame = Math.Max(1, value);
    }

    /// <summary>
    /// Velocity iterations of the contact solver per step (default 6: at 120 steps a second that is
    /// 720 a second, more than the usual 8 at 60).
    /// </summary>
    public static int VelocityIterations
    {
        get => velocityIterations;
        set => velocityIterations = Math.Max(1, value);
    }

    /// <summary>Position iterations of the contact solver per step (default 2, 240 a second).</summary>
    public static int PositionIterations
    {
        get => positionIterations;
        set => positionIterations = Math.Max(1, value);
    }

    /// <summary>Solver steps taken by all spaces since the process started.</summary>
    public static long StepCount { get; internal set; }

    /// <summary>Puts the settings back to their defaults (tests and tools that change them).</summary>
    public static void ResetSettings()
    {
        Gravity = new(0f, -9.81f, 0f);
        fixedTimeStep = 1f / 120f;
        maxStepsPerFrame = 8;
        velocityIterations = 6;
        positionIterations = 2;
    }
}

/// <summary>
/// Surface values of a collider or a body. When two surfaces touch, friction mixes as the square
/// root of the product and bounciness as the larger of the two.
/// </summary>
public sealed record PhysicsMaterial(float Friction = 0.4f, float Bounciness = 0f)
{
    public static PhysicsMaterial Default { get; } = new();
}
