using System.Numerics;

namespace Quorbit.App.Autoplay;

/// <summary>
/// Chooses how far to turn the maze. For every turn it might make (in steps around the circle) it
/// walks each heap of balls down the maze under the gravity that turn would give and rates where
/// they come to rest by what is left of their ways out. It has four ways of rating:
/// <list type="bullet">
/// <item>herding (the usual): every ball counts, long ways more than short ones, so that a ball
/// left behind in a side pocket is fetched before the heap runs on;</item>
/// <item>leading: only the balls at the head of the field count, for the corners where a heap
/// cannot pass as one (a route that doubles back drops whoever is not yet round the bend);</item>
/// <item>fetching: only the balls furthest from the exit count;</item>
/// <item>wandering: a turn at random, held for a moment, to shake loose what none of the others moves.</item>
/// </list>
/// It keeps its aim while that is as good as any, and moves on to the next way of rating when the
/// current one has brought nothing for a while.
/// </summary>
internal sealed class SteeringPlanner
{
    /// <summary>Candidate turns are this many degrees apart.</summary>
    public const float CandidateStep = 5f;
    const int Candidates = (int)(360f / CandidateStep);
    /// <summary>Seconds without progress before the planner changes its way of rating.</summary>
    static readonly float HerdStallSeconds = float.Parse(Environment.GetEnvironmentVariable("QA_HSTALL") ?? "2.5", System.Globalization.CultureInfo.InvariantCulture);
    static readonly float LeadStallSeconds = float.Parse(Environment.GetEnvironmentVariable("QA_LSTALL") ?? "4", System.Globalization.CultureInfo.InvariantCulture);
    const float FetchSeconds = 3f;
    const float WanderSeconds = 1.5f;
    /// <summary>A moving ball is walked from where its speed takes it in this many seconds.</summary>
    static readonly float CoastSeconds = float.Parse(Environment.GetEnvironmentVariable("QA_COAST") ?? "0.1", System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>Weight of a ball's remaining way: distance to this power.</summary>
    static readonly double DistancePower = double.Parse(Environment.GetEnvironmentVariable("QA_POWER") ?? "1.5", System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>Balls this many steps behind the leader still belong to the head of the field.</summary>
    static readonly int LeadSlack = int.Parse(Environment.GetEnvironmentVariable("QA_SLACK") ?? "2", System.Globalization.CultureInfo.InvariantCulture);
    static readonly Mode StartMode = Environment.GetEnvironmentVariable("QA_START") == "lead" ? Mode.Lead : Mode.Herd;
    /// <summary>What half a turn costs, in the units of the rating (about one ball moved one step near the exit).</summary>
    static readonly double TurnCost = double.Parse(Environment.GetEnvironmentVariable("QA_TURN") ?? "0.3", System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>The aim is kept unless another turn rates better by more than this.</summary>
    const double KeepMargin = 0.5;

    readonly MazeMap map;
    readonly Random random;
    readonly Dictionary<(int Cell, int X, int Y), (Vector2 Point, Vector2 Coast, int Count)> heaps = new();
    readonly double[] herdScores = new double[Candidates];
    readonly double[] leadScores = new double[Candidates];
    readonly double[] fetchScores = new double[Candidates];
    readonly double[] robustScores = new double[Candidates];
    static readonly int RobustSteps = int.Parse(Environment.GetEnvironmentVariable("QA_ROBUST") ?? "2", System.Globalization.CultureInfo.InvariantCulture);

    double bestHerd = double.MaxValue;
    int bestLead = int.MaxValue;
    int bestCount = int.MaxValue;
    float sinceProgress;
    Mode mode = StartMode;
    float modeTime;
    float wanderTarget;

    internal enum Mode { Herd, Lead, Fetch, Wander }

    public SteeringPlanner(MazeMap map, int seed = 1)
    {
        this.map = map;
        random = new Random(seed);
    }

    public MazeMap Map => map;

    /// <summary>How the planner rates turns now (tests and traces).</summary>
    internal Mode Steering => mode;

    /// <summary>The planner's aim: the maze's turn (degrees, counter-clockwise) it is heading for.</summary>
    public float TargetAngle { get; private set; } = float.NaN;

    /// <summary>The herding rating of the balls as located now; lower is closer to the exit.</summary>
    public double CurrentTotal { get; private set; }

    /// <summary>The occupied cells with their ball counts, as last grouped (traces).</summary>
    internal string DescribeHeaps()
    {
        var cells = new SortedDictionary<int, int>();
        foreach (var (key, heap) in heaps) cells[key.Cell] = cells.GetValueOrDefault(key.Cell) + heap.Count;
        return string.Join(" ", cells.Select(c => $"{c.Key}(d{map.Distance(c.Key)})x{c.Value}"));
    }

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
    public float Plan(IReadOnlyList<Vector2> balls, float currentAngle, float elapsed, IReadOnlyList<Vector2>? velocities = null)
    {
        if (float.IsNaN(TargetAngle)) TargetAngle = currentAngle;
        GroupBalls(balls, velocities);
        if (heaps.Count == 0) return TargetAngle;

        double herd = 0;
        int count = 0, lead = int.MaxValue;
        foreach (var (key, heap) in heaps)
        {
            int d = map.Distance(key.Cell);
            herd += heap.Count * Weight(d);
            count += heap.Count;
            lead = Math.Min(lead, d);
        }
        CurrentTotal = herd;

        bool progress = false;
        if (count < bestCount) { bestCount = count; progress = true; }
        if (herd < bestHerd - KeepMargin) { bestHerd = herd; progress |= mode == Mode.Herd; }
        if (lead < bestLead) { bestLead = lead; progress |= mode == Mode.Lead; }
        sinceProgress = progress ? 0f : sinceProgress + elapsed;
        modeTime += elapsed;

        switch (mode)
        {
            case Mode.Herd when sinceProgress > HerdStallSeconds:
                SetMode(StartMode == Mode.Herd ? Mode.Lead : Mode.Fetch);
                break;
            case Mode.Lead when sinceProgress > LeadStallSeconds:
                SetMode(StartMode == Mode.Herd ? Mode.Fetch : Mode.Herd);
                break;
            case Mode.Fetch when modeTime > FetchSeconds:
                SetMode(Mode.Wander);
                wanderTarget = currentAngle + (float)(random.NextDouble() * 300.0 - 150.0);
                break;
            case Mode.Wander when modeTime > WanderSeconds:
                SetMode(StartMode);
                break;
        }

        if (mode == Mode.Wander)
        {
            TargetAngle = wanderTarget;
            return TargetAngle;
        }

        Evaluate(currentAngle, lead);
        var raw = mode switch { Mode.Lead => leadScores, Mode.Fetch => fetchScores, _ => herdScores };
        // A turn is rated by the worst of its neighbours: an aim at the edge of what works (a wall
        // almost along gravity, a slope so slight the balls crawl) is as good as one that fails.
        var scores = robustScores;
        for (int k = 0; k < Candidates; k++)
        {
            double worst = raw[k];
            for (int j = 1; j <= RobustSteps; j++)
                worst = Math.Max(worst, Math.Max(raw[(k + j) % Candidates], raw[(k - j + Candidates) % Candidates]));
            scores[k] = worst;
        }

        int best = 0;
        double bestScore = double.MaxValue;
        for (int k = 0; k < Candidates; k++)
        {
            double score = Score(scores, k);
            if (score < bestScore - 1e-9)
            {
                bestScore = score;
                best = k;
            }
        }

        int aim = (int)MathF.Round(Wrap(TargetAngle - currentAngle) / CandidateStep);
        aim = ((aim % Candidates) + Candidates) % Candidates;
        if (Score(scores, aim) <= bestScore + KeepMargin) return TargetAngle;

        TargetAngle = currentAngle + Offset(best);
        return TargetAngle;
    }

    /// <summary>A candidate's rating with the cost of turning there: the balls roll while the maze turns.</summary>
    static double Score(double[] scores, int k) => scores[k] + TurnCost * Math.Abs(Offset(k)) / 180.0;

    void SetMode(Mode next)
    {
        mode = next;
        modeTime = 0f;
        sinceProgress = 0f;
        // Each way of rating measures its progress afresh from where the balls are now.
        bestHerd = double.MaxValue;
        bestLead = int.MaxValue;
    }

    static readonly double ExitBonus = double.Parse(Environment.GetEnvironmentVariable("QA_BONUS") ?? "0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A ball's rating: its remaining way to a power, plus a fixed amount for still being inside,
    /// so that a ball that can leave is let out even when the turn sets others back a little.
    /// </summary>
    static double Weight(int distance) => distance >= MazeMap.Unreachable || distance == 0 ? 0.0 : Math.Pow(distance, DistancePower) + ExitBonus;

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
    void GroupBalls(IReadOnlyList<Vector2> balls, IReadOnlyList<Vector2>? velocities)
    {
        heaps.Clear();
        float grain = map.CellSize / 3f;
        for (int i = 0; i < balls.Count; i++)
        {
            var p = balls[i];
            var coast = velocities != null && i < velocities.Count ? velocities[i] * CoastSeconds : Vector2.Zero;
            int cell = map.Locate(p);
            if (cell == MazeMap.Outside) continue;
            var key = (cell, (int)MathF.Floor(p.X / grain), (int)MathF.Floor(p.Y / grain));
            heaps[key] = heaps.TryGetValue(key, out var h) ? (h.Point + p, h.Coast + coast, h.Count + 1) : (p, coast, 1);
        }
    }

    void Evaluate(float currentAngle, int leadDistance)
    {
        // The heaps furthest from the exit, for fetching.
        int fetchDistance = -1;
        foreach (var key in heaps.Keys) fetchDistance = Math.Max(fetchDistance, map.Distance(key.Cell));

        for (int k = 0; k < Candidates; k++)
        {
            var gravity = GravityAt(currentAngle + Offset(k));
            double herd = 0, lead = 0, fetch = 0;
            foreach (var (key, heap) in heaps)
            {
                var rest = MazeDescent.Walk(map, key.Cell, heap.Point / heap.Count, gravity, heap.Coast / heap.Count);
                double w = heap.Count * Weight(map.Distance(rest.Cell));
                herd += w;
                int from = map.Distance(key.Cell);
                if (from <= leadDistance + LeadSlack) lead += w;
                if (from == fetchDistance) fetch += w;
            }
            herdScores[k] = herd;
            // The others only break ties, so that they are not scattered for nothing.
            leadScores[k] = lead + herd * 1e-3;
            fetchScores[k] = fetch + herd * 1e-3;
        }
    }
}
