using System.Numerics;

namespace Quorbit.Engine;

public enum ParticleShape
{
    /// <summary>A square that always faces the camera.</summary>
    Billboard,
    /// <summary>A small cube.</summary>
    Cube,
}

/// <summary>One live particle, in world space (or the emitter's space when it does not simulate in world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A simple particle effect: <see cref="Play"/> emits <see cref="BurstCount"/> particles at once
/// and then <see cref="EmissionRate"/> per second for <see cref="Duration"/> seconds. Each
/// particle starts at the emitter (within <see cref="Radius"/>), flies off within
/// <see cref="SpreadAngle"/> of <see cref="Direction"/> at a speed between the two bounds, falls
/// with <see cref="Gravity"/>, and fades from the start to the end size and colour over its
/// lifetime. Simulated on the CPU in the component's frame hook into a fixed array, without
/// allocating; the renderer draws the particles as small billboards or cubes.
/// </summary>
public sealed class ParticleBurst : Component, IRenderListed
{
    static int seedCounter = 0x2545F491;

    RenderWorld? world;
    Particle[] particles = new Particle[128];
    int alive;
    float emitTimer, emitCarry;
    bool emitting;
    uint rx, ry, rz, rw;

    public ParticleBurst() => Seed(Interlocked.Increment(ref seedCounter));

    /// <summary>Most particles alive at once; further emissions are dropped.</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == particles.Length) return;
            Array.Resize(ref particles, n);
            alive = Math.Min(alive, n);
        }
    }

    public int BurstCount { get; set; } = 30;
    /// <summary>Particles per second after the burst, while playing; 0 for a burst alone.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Seconds of emission after <see cref="Play"/>; 0 or less emits until <see cref="Stop"/>.</summary>
    public float Duration { get; set; } = 1f;
    public float LifetimeMin { get; set; } = 0.8f;
    public float LifetimeMax { get; set; } = 1.2f;
    public float SpeedMin { get; set; } = 2f;
    public float SpeedMax { get; set; } = 4f;
    /// <summary>Main direction of flight in the emitter's local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Largest angle in degrees between a particle's flight and <see cref="Direction"/>; 180 scatters all round.</summary>
    public float SpreadAngle { get; set; } = 180f;
    /// <summary>Particles are born within this distance of the emitter.</summary>
    public float Radius { get; set; }
    /// <summary>Acceleration in world space, units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>Fraction of the velocity lost per second.</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public ParticleShape Shape { get; set; } = ParticleShape.Billboard;
    /// <summary>Material the particles are drawn with (their colour multiplies it); unlit white when none.</summary>
    public Material? Material { get; set; }
    /// <summary>Particles stay where they were born when the emitter moves (true), or move with it.</summary>
    public bool WorldSpace { get; set; } = true;
    public bool PlayOnStart { get; set; }
    /// <summary>Runs on real time, unaffected by the time scale (for effects over paused play).</summary>
    public bool UseUnscaledTime { get; set; }

    public bool IsEmitting => emitting;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => emitting || alive > 0;
    public int AliveCount => alive;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    int listIndex = -1;
    ref int IRenderListed.ListSlot(int list) => ref listIndex;

    /// <summary>Seeds the burst's own generator (the global one is left alone).</summary>
    public void Seed(int seed)
    {
        rx = unchecked((uint)seed);
        ry = unchecked(rx * 1812433253u + 1u);
        rz = unchecked(ry * 1812433253u + 1u);
        rw = unchecked(rz * 1812433253u + 1u);
    }

    /// <summary>Emits the burst and starts the timed emission.</summary>
    public void Play()
    {
        Emit(BurstCount);
        emitting = EmissionRate > 0f;
        emitTimer = 0f;
        emitCarry = 0f;
    }

    /// <summary>Stops emitting; live particles play out.</summary>
    public void Stop() => emitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => alive = 0;

    /// <summary>Emits particles now, up to <see cref="MaxParticles"/> alive.</summary>
    public void Emit(int count)
    {
        if (Owner == null) return;
        var rotation = WorldSpace ? Transform.Rotation : Quaternion.Identity;
        var origin = WorldSpace ? Transform.Position : Vector3.Zero;
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        float cosSpread = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * MathF.PI / 180f);
        for (int i = 0; i < count && alive < particles.Length; i++)
        {
            ref var p = ref particles[alive++];
            var dir = Vector3.Transform(RandomInCone(axis, cosSpread), rotation);
            p.Position = origin + (Radius > 0f ? Vector3.Transform(RandomInBall() * Radius, rotation) : Vector3.Zero);
            p.Velocity = dir * Between(SpeedMin, SpeedMax);
            p.Age = 0f;
            p.Lifetime = Math.Max(1e-3f, Between(LifetimeMin, LifetimeMax));
            p.Size = StartSize;
            p.Color = StartColor;
        }
    }

    /// <summary>Advances the particles and the emission by a time step (the frame hook calls it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (emitting)
        {
            emitTimer += dt;
            float span = dt;
            if (Duration > 0f && emitTimer >= Duration)
            {
                span -= emitTimer - Duration;
                emitting = false;
            }
            emitCarry += EmissionRate * Math.Max(0f, span);
            int n = (int)emitCarry;
            emitCarry -= n;
            if (n > 0) Emit(n);
        }

        var gravity = WorldSpace ? Gravity : Vector3.Transform(Gravity, Quaternion.Inverse(Transform.Rotation));
        float keep = Drag > 0f ? Math.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.LerpUnclamped(StartColor, EndColor, t);
            i++;
        }
    }

    protected override void OnEnabled()
    {
        world = RenderWorld.For(Scene!);
        world.Particles.Add(this);
    }

    protected override void OnDisabled()
    {
        world?.Particles.Remove(this);
        world = null;
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnUpdate() => Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    // ---------------------------------------------------------------- randomness

    float Next01()
    {
        uint t = rx ^ (rx << 11);
        rx = ry; ry = rz; rz = rw;
        rw = rw ^ (rw >> 19) ^ t ^ (t >> 8);
        return (rw & 0x7FFFFFu) / 8388607f;
    }

    float Between(float a, float b) => a + (b - a) * Next01();

    Vector3 RandomInCone(Vector3 axis, float cosSpread)
    {
        float cos = 1f - (1f - cosSpread) * Next01();
        float sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
        float phi = 2f * MathF.PI * Next01();
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var w = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + w * MathF.Sin(phi)) * sin;
    }

    Vector3 RandomInBall()
    {
        var d = RandomInCone(Vector3.UnitY, -1f);
        return d * MathF.Cbrt(Next01());
    }
}
