using System.Numerics;

namespace Quorbit.App.Autoplay;

/// <summary>
/// Chooses how far to turn the maze. For every turn it might make (in steps around the circle) it
/// walks each heap of balls down the maze under the gravity that turn would give and sums what is
/// left of the balls' ways out, the long ways counting more than the short ones, so that a ball
/// left behind in a side pocket is fetched before the heap runs on. It keeps its aim while that is
/// still as good as any, and when nothing it tries brings the balls closer for a while it first
/// steers the ball that is furthest from the exit alone, then tries turns at random.
/// </summary>
internal sealed class SteeringPlanner
{
    /// <summary>Candidate turns are this many degrees apart.</summary>
    public const float CandidateStep = 5f;
    const int Candidates = (int)(360f / CandidateStep);
    /// <summary>Seconds without a better total before the planner changes its way of steering.</summary>
    const float StallSeconds = 4f;
    const float FocusSeconds = 3f;
    const float WanderSeconds = 1.5f;
    /// <summary>Weight of a ball's remaining way: distance to this power.</summary>
    const double DistancePower = 1.5;

    readonly MazeMap map;
    readonly Random random;
    readonly Dictionary<(int Cell, int X, int Y), (Vector2 Point, int Count)> heaps = new();
    readonly double[] totals = new double[Candidates];
    readonly double[] focusTotals = new double[Candidates];

    double bestTotal = double.MaxValue;
    float sinceBest;
    Mode mode = Mode.Herd;
    float modeTime;
    float wanderTarget;

    internal enum Mode { Herd, Focus, Wander }

    /// <summary>How the planner steers now (tests and traces).</summary>
    internal Mode Steering => mode;

    /// <summary>The occupied cells with their ball counts, as last grouped (traces).</summary>
    internal string DescribeHeaps()
    {
        var cells = new SortedDictionary<int, int>();
        foreach (var (key, heap) in heaps) cells[key.Cell] = cells.GetValueOrDefault(key.Cell) + heap.Count;
        return string.Join(" ", cells.Select(c => $"{c.Key}(d{map.Distance(c.Key)})x{c.Value}"));
    }

    public SteeringPlanner(MazeMap map, int seed = 1)
    {
        this.map = map;
        random = new Random(seed);
    }

    public MazeMap Map => map;

    /// <summary>The planner's aim: the maze's turn (degrees, counter-clockwise) it is heading for.</summary>
    public float TargetAngle { get; private set; } = float.NaN;

    /// <summary>Sum over the balls of their remaining ways, as located now.</summary>
    public double CurrentTotal { get; private set; }

    /// <summary>Gravity in the maze's plane when the maze is turned by <paramref name="angle"/> degrees.</summary>
    public static Vector2 GravityAt(float angle)
    {
        float r = angle * MathF.PI / 180f;
        // World gravity (0, -1) turned by -angle.
        return new Vector2(-MathF.Sin(r), -MathF.Cos(r));
    }

    /// <summary>
    /// Takes a fresh look at the balls (positions in the maze's plane) and updates the aim.
    /// <paramref name="elapsed"/> is the time since the previous look.
    /// </summary>
    public float Plan(IReadOnlyList<Vector2> balls, float currentAngle, float elapsed)
    {
        if (float.IsNaN(TargetAngle)) TargetAngle = currentAngle;
        GroupBalls(balls);
        if (heaps.Count == 0) return TargetAngle;

        double now = 0;
        foreach (var (key, heap) in heaps) now += heap.Count * Weight(map.Distance(key.Cell));
        CurrentTotal = now;

        if (now < bestTotal - 1e-6)
        {
            bestTotal = now;
            sinceBest = 0f;
            if (mode != Mode.Herd) SetMode(Mode.Herd);
        }
        else
        {
            sinceBest += elapsed;
        }
        modeTime += elapsed;

        switch (mode)
        {
            case Mode.Herd when sinceBest > StallSeconds:
                SetMode(Mode.Focus);
                break;
            case Mode.Focus when modeTime > FocusSeconds:
                SetMode(Mode.Wander);
                wanderTarget = currentAngle + (float)(random.NextDouble() * 300.0 - 150.0);
                break;
            case Mode.Wander when modeTime > WanderSeconds:
                SetMode(Mode.Herd);
                // Give herding a fresh start from wherever the balls went.
                bestTotal = now;
                sinceBest = 0f;
                break;
        }

        if (mode == Mode.Wander)
        {
            TargetAngle = wanderTarget;
            return TargetAngle;
        }

        Evaluate(currentAngle);
        var scores = mode == Mode.Focus ? focusTotals : totals;

        // Candidate 0 is the maze as it is turned now; the aim is kept unless something is better.
        int best = 0;
        double bestScore = double.MaxValue;
        for (int k = 0; k < Candidates; k++)
        {
            float offset = Offset(k);
            // A slight preference for small turns: the balls roll while the maze turns.
            double score = scores[k] * (1.0 + 0.0015 * Math.Abs(offset));
            if (score < bestScore - 1e-9)
            {
                bestScore = score;
                best = k;
            }
        }

        float aimOffset = Wrap(TargetAngle - currentAngle);
        int aim = (int)MathF.Round(aimOffset / CandidateStep);
        aim = ((aim % Candidates) + Candidates) % Candidates;
        double aimScore = scores[aim] * (1.0 + 0.0015 * Math.Abs(Offset(aim)));
        if (aimScore <= bestScore * 1.02 + 1e-9 && !float.IsNaN(TargetAngle))
            return TargetAngle;

        TargetAngle = currentAngle + Offset(best);
        return TargetAngle;
    }

    void SetMode(Mode next)
    {
        mode = next;
        modeTime = 0f;
    }

    static double Weight(int distance) => distance >= MazeMap.Unreachable ? 0.0 : Math.Pow(distance, DistancePower);

    /// <summary>Turn offset of candidate k: 0, +5, +10 ... +180, then -175 ... -5.</summary>
    static float Offset(int k) => k <= Candidates / 2 ? k * CandidateStep : (k - Candidates) * CandidateStep;

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>Balls in one cell and close together walk alike: one walk per heap.</summary>
    void GroupBalls(IReadOnlyList<Vector2> balls)
    {
        heaps.Clear();
        float grain = map.CellSize / 3f;
        foreach (var p in balls)
        {
            int cell = map.Locate(p);
            if (cell == MazeMap.Outside) continue;
            var key = (cell, (int)MathF.Floor(p.X / grain), (int)MathF.Floor(p.Y / grain));
            heaps[key] = heaps.TryGetValue(key, out var h) ? (h.Point + p, h.Count + 1) : (p, 1);
        }
    }

    void Evaluate(float currentAngle)
    {
        Array.Clear(totals);
        Array.Clear(focusTotals);
        // The heap furthest from the exit, for the focused way of steering.
        int focusDistance = -1;
        foreach (var key in heaps.Keys) focusDistance = Math.Max(focusDistance, map.Distance(key.Cell));

        for (int k = 0; k < Candidates; k++)
        {
            var gravity = GravityAt(currentAngle + Offset(k));
            double total = 0, focus = 0;
            foreach (var (key, heap) in heaps)
            {
                var rest = MazeDescent.Walk(map, key.Cell, heap.Point / heap.Count, gravity);
                double w = Weight(map.Distance(rest.Cell));
                total += heap.Count * w;
                if (map.Distance(key.Cell) == focusDistance) focus += heap.Count * w;
            }
            totals[k] = total;
            // Focused: the laggards first, the others only to break ties.
            focusTotals[k] = focus * 1000.0 + total;
        }
    }
}
