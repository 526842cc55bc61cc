/*
 * Measures what a crowded, turning maze costs to simulate, and fails when the stepped frames
 * allocate on the managed heap or the mean time reaches 5 ms. LargeMaze builds the scene from
 * fixed numbers, so each run starts from the same layout. The test lets it run for five seconds
 * first, then reads the step count and the allocation counter before and after 600 frames and
 * judges the differences.
 */
using System.Numerics;
using Xunit.Abstractions;
using PhysicsSettings = Quorbit.Engine.Physics;

namespace Quorbit.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class PhysicsCostTests
{
    readonly ITestOutputHelper output;
    public PhysicsCostTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// A circle maze like the game's largest: closed rings of short wall pieces with gaps, a few
    /// radial walls, plates, six exit triggers, and 150 balls in the spawn grid of the centre room.
    /// </summary>
    static (PhysicsWorld World, List<Rigidbody> Balls) LargeMaze()
    {
        var w = new PhysicsWorld();
        const float thickness = 0.1f, depth = 0.3f;
        var radii = new[] { 2.2f, 3.0f, 3.8f, 4.6f, 5.4f, 6.2f };
        for (int ring = 0; ring < radii.Length; ring++)
        {
            float r = radii[ring];
            int pieces = (int)MathF.Ceiling(MathF.Tau * r / 0.45f);
            for (int i = 0; i < pieces; i++)
            {
                bool last = ring == radii.Length - 1;
                // Leaves out one piece in eleven, shifted from ring to ring by the ring number;
                // ring 0 has 31 pieces and loses 0, 11 and 22. The outermost ring keeps them all,
                // and the final check that no ball gets out rests on that.
                if (!last && (i * 7 + ring * 3) % 11 == 0) continue;
                float a0 = MathF.Tau * i / pieces, a1 = MathF.Tau * (i + 1) / pieces;
                w.MeshWall(r * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), r * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), thickness, depth);
            }
            if (ring == 0) continue;
            for (int k = 0; k < 6; k++)
            {
                // Half a sector of shift per ring: odd rings put their spokes at 30, 90, 150
                // degrees and so on, even ones at 0, 60, 120, so the spokes of neighbouring rings
                // do not line up.
                float a = MathF.Tau * (k + 0.5f * ring) / 6;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                w.MeshWall(radii[ring - 1] * dir, r * dir, thickness, depth);
            }
        }
        w.Plates(side: 16f, depth: depth);
        float d = 7.5f, q = 21f;
        var exits = new (Vector3 Position, Vector3 Size)[]
        {
            (new(-d, 0, 0), new(1, q, q)), (new(d, 0, 0), new(1, q, q)),
            (new(0, -d, 0), new(q, 1, q)), (new(0, d, 0), new(q, 1, q)),
            (new(0, 0, -d), new(q, q, 1)), (new(0, 0, d), new(q, q, 1)),
        };
        foreach (var (position, size) in exits)
        {
            var o = w.Scene.CreateObject("outside-collider-back");
            o.Transform.LocalPosition = position;
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
        }
        var balls = w.SpawnGrid(150, 0.3f, wallLength: depth);
        return (w, balls);
    }

    [Fact]
    public void HundredFiftyRollingBallsStepCheaplyWithoutGarbage()
    {
        var (w, balls) = LargeMaze();
        using var _ = w;
        w.Maze.AddComponent<Spinner>().DegreesPerSecond = 90f;
        w.Seconds(5f);

        const int frames = 600;
        double stepMs = 0;
        long steps = PhysicsSettings.StepCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            w.Host.Step();
            stepMs += w.Space.LastStepMilliseconds;
        }
        // Read before the report is written, since building that string allocates too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        steps = PhysicsSettings.StepCount - steps;

        stepMs /= frames;
        output.WriteLine($"150 balls, {w.Space.StaticPieceCount} wall pieces, {w.Space.ContactCount} contacts: " +
                         $"{stepMs:F3} ms per step, {steps} steps, {allocated} bytes allocated over {frames} frames");
        // A frame of 1/60 s holds two steps of 1/120 s, so 600 frames make 1200.
        Assert.Equal(2 * frames, steps);
        Assert.Equal(0, allocated);
        Assert.All(balls, b => Assert.True(b.Transform.LocalPosition.Length() < 6.2f, "a ball left the closed maze"));
        Assert.True(stepMs < 5.0, $"{stepMs} ms per step");
    }
}
