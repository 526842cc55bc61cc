/*
 * Runs a particle burst through its life: emission, flight, fading, death and repetition from a
 * seed. Make builds a scene with one burst at (1, 2, 3), applies the test's settings and only then
 * starts the scene. Tests that depend on frames or the time scale advance the scene with Frame,
 * while those about the motion itself call Simulate on the burst with a fixed step.
 */
using System.Numerics;

namespace Quorbit.Engine.Tests.Rendering;

public class ParticleBurstTests
{
    static (Scene Scene, ParticleBurst Burst) Make(Action<ParticleBurst> setup)
    {
        var scene = new Scene();
        var obj = scene.CreateObject("confetti");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var burst = obj.AddComponent<ParticleBurst>();
        burst.Seed(7);
        // The settings must be in place before the scene starts, because PlayOnStart is acted on
        // there.
        setup(burst);
        scene.Start();
        return (scene, burst);
    }

    [Theory]
    [InlineData(0.5f, 1f / 60f)]
    [InlineData(1.2f, 1f / 30f)]
    [InlineData(2f, 0.25f)]
    public void ParticlesLiveTheirLifetimeThenTheBurstEnds(float lifetime, float dt)
    {
        var (scene, burst) = Make(b => { b.BurstCount = 25; b.LifetimeMin = b.LifetimeMax = lifetime; });
        burst.Play();
        Assert.Equal(25, burst.AliveCount);
        Assert.True(burst.IsPlaying);

        // Counts the frames that end safely before the lifetime does: 0.5 s at 60 frames a second
        // gives 30 - 0.01, rounded down to 29. The two frames after that carry the age past the
        // lifetime even if the summed steps come out slightly short.
        int frames = (int)MathF.Floor(lifetime / dt - 0.01f);
        for (int i = 0; i < frames; i++) scene.Frame(dt);
        Assert.Equal(25, burst.AliveCount);

        scene.Frame(dt);
        scene.Frame(dt);
        Assert.Equal(0, burst.AliveCount);
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void ParticlesFlyWithinTheSpreadFallAndFade()
    {
        var (_, burst) = Make(b =>
        {
            b.BurstCount = 200;
            b.MaxParticles = 200;
            b.LifetimeMin = b.LifetimeMax = 2f;
            b.SpeedMin = b.SpeedMax = 3f;
            b.Direction = Vector3.UnitX;
            b.SpreadAngle = 20f;
            b.Gravity = Vector3.Zero;
            b.StartSize = 1f; b.EndSize = 0f;
            b.StartColor = Color.White; b.EndColor = Color.Red.WithAlpha(0f);
        });
        burst.Play();
        // An angle of at most 20 degrees from the direction means a dot product of at least cos
        // 20, about 0.94.
        float cosSpread = MathF.Cos(20f * MathF.PI / 180f);
        foreach (var p in burst.Particles)
        {
            Assert.Equal(3f, p.Velocity.Length(), 4);
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) >= cosSpread - 1e-5f);
            Assert.Equal(new Vector3(1, 2, 3), p.Position);
        }

        // Ten steps of 0.1 s are half of the 2 s lifetime, so size, green and alpha stand midway
        // between start and end. At speed 3 without gravity the distance is 3.
        for (int i = 0; i < 10; i++) burst.Simulate(0.1f);
        foreach (var p in burst.Particles)
        {
            Assert.Equal(0.5f, p.NormalizedAge, 4);
            Assert.Equal(0.5f, p.Size, 4);
            Assert.Equal(1f, p.Color.R, 3);
            Assert.Equal(0.5f, p.Color.G, 3);
            Assert.Equal(0.5f, p.Color.A, 3);
            Assert.Equal(3f, Vector3.Distance(new Vector3(1, 2, 3), p.Position), 3);
        }

        burst.Gravity = new Vector3(0, -10f, 0);
        burst.Clear();
        // Without a starting speed gravity alone moves the particle. Depending on how a step is
        // integrated, the fall comes to about 4.95 or 5.05, and both round to 5.
        burst.SpeedMin = burst.SpeedMax = 0f;
        burst.Emit(1);
        for (int i = 0; i < 100; i++) burst.Simulate(0.01f);
        // One second of fall from rest: half g t squared, give or take the step.
        Assert.Equal(-5f, burst.Particles[0].Position.Y - 2f, 0);
    }

    [Fact]
    public void EmissionKeepsToItsRateDurationAndCap()
    {
        var (scene, burst) = Make(b =>
        {
            b.BurstCount = 5;
            b.EmissionRate = 20f;
            b.Duration = 1f;
            b.LifetimeMin = b.LifetimeMax = 10f;
        });
        burst.Play();
        for (int i = 0; i < 120; i++) scene.Frame(1f / 60f);
        // Five from the burst plus 20 a second for one second make 25, and rounding in the summed
        // steps may hold back the last one. None dies, as 2 s have passed of a 10 s life.
        Assert.InRange(burst.AliveCount, 24, 25);
        Assert.False(burst.IsEmitting);

        burst.MaxParticles = 30;
        burst.Emit(100);
        Assert.Equal(30, burst.AliveCount);
        burst.Stop();
        burst.Clear();
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void SimulationAllocatesNothingAndLeavesTheGlobalGeneratorAlone()
    {
        // A Duration of 0 means emission does not end: after 5.5 s particles are still alive,
        // though none lives longer than 0.6 s.
        var (scene, burst) = Make(b => { b.BurstCount = 100; b.EmissionRate = 50f; b.Duration = 0f; b.LifetimeMin = 0.2f; b.LifetimeMax = 0.6f; });
        var rng = Rng.State;
        burst.Play();
        // A warm-up keeps allocations of the first steps out of the measurement.
        for (int i = 0; i < 30; i++) burst.Simulate(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) burst.Simulate(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(burst.AliveCount > 0);
        Assert.Equal(rng, Rng.State);
        scene.Shutdown();
    }

    [Fact]
    public void ASeedRepeatsTheBurst()
    {
        Vector3[] Run()
        {
            var (_, b) = Make(x => { x.BurstCount = 10; x.Radius = 0.5f; });
            // Replaces the seed given in Make, and must come before Play, which already draws
            // random values.
            b.Seed(42);
            b.Play();
            b.Simulate(0.1f);
            return b.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void PlayOnStartAndTheTimeScale()
    {
        var (scene, burst) = Make(b => { b.PlayOnStart = true; b.BurstCount = 3; b.LifetimeMin = b.LifetimeMax = 0.5f; });
        // The scale is shared by the whole process, so it is put back even when an assertion
        // fails. At scale 0 a full second of frames leaves the 0.5 s particles alive; on unscaled
        // time the same second ends them.
        Time.TimeScale = 0f;
        try
        {
            for (int i = 0; i < 60; i++) scene.Frame(1f / 60f);
            Assert.Equal(3, burst.AliveCount);
            burst.UseUnscaledTime = true;
            for (int i = 0; i < 60; i++) scene.Frame(1f / 60f);
            Assert.Equal(0, burst.AliveCount);
        }
        finally { Time.TimeScale = 1f; }
    }
}
