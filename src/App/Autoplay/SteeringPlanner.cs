using System.Numerics;

namespace Quorbit.App.Autoplay;

/// <summary>
/// Chooses how far to turn the maze. For every turn it might make (in steps around the circle) it
/// walks each heap of balls down the maze under the gravity that turn would give, and then once
/// more under the best second turn from there, and rates where they come to rest by what is left
/// of their ways out. It has four ways of rating, tried in turn:
/// <list type="bullet">
/// <item>herding (the usual): every ball counts, long ways more than short ones, so that a ball
/// left behind in a side pocket is fetched before the heap runs on;</item>
/// <item>leading: only the balls at the head of the field count, for the corners where a heap
/// cannot pass as one (a route that doubles back drops whoever is not yet round the bend);</item>
/// <item>fetching: only the balls furthest from the exit count;</item>
/// <item>wandering: a turn at random, held for a moment, to shake loose what none of the others moves.</item>
/// </list>
/// A turn is rated together with its neighbours, so that the aim is not set on the knife-edge of
/// what works. The planner keeps its aim while that is as good as any, moves on to the next way of
/// rating when the current one has brought nothing for a while, and remembers where the balls did
/// not do what its walk said they would.
/// </summary>
internal sealed class SteeringPlanner
{
    /// <summary>Candidate turns are this many degrees apart.</summary>
    public const float CandidateStep = 5f;
    const int Candidates = (int)(360f / CandidateStep);
    /// <summary>Second turns looked at after each first one, evenly round the circle.</summary>
    const int SecondSteps = 24;
    /// <summary>Share of a turn's rating that comes from the best turn after it.</summary>
    const double SecondWeight = 0.5;
    /// <summary>A turn is rated with its neighbours this many candidate steps either side (20 degrees).</summary>
    const int NeighbourSteps = 4;

    /// <summary>Seconds without progress before herding, and leading, give way to the next way of rating.</summary>
    const float HerdStallSeconds = 2.5f;
    const float LeadStallSeconds = 4f;
    /// <summary>Seconds that fetching and wandering last.</summary>
    const float FetchSeconds = 3f;
    const float WanderSeconds = 1.5f;

    /// <summary>A moving ball is walked from where its speed takes it in this many seconds.</summary>
    public const float CoastSeconds = 0.1f;
    /// <summary>Weight of a ball's remaining way: distance to this power.</summary>
    const double DistancePower = 1.5;
    /// <summary>What a ball still inside weighs on top of its way: a ball that can leave is let out even when the turn sets others back a little.</summary>
    const double InsideWeight = 20;
    /// <summary>Balls this many steps behind the leader still belong to the head of the field.</summary>
    const int LeadSlack = 2;
    /// <summary>What half a turn costs, in the units of the rating (about one ball moved one step near the exit).</summary>
    const double TurnCost = 0.3;
    /// <summary>The aim is kept unless another turn rates better by more than this.</summary>
    const double KeepMargin = 0.5;

    /// <summary>Turns are grouped in sectors of this many degrees for what the planner learns.</summary>
    const float SectorDegrees = 15f;
    /// <summary>Seconds balls must lie still, against the walk's word, before a cell and sector are marked.</summary>
    const float StillSeconds = 1f;
    /// <summary>Seconds a mark lasts: the heap around a cell changes.</summary>
    const float MarkSeconds = 20f;
    /// <summary>Balls slower than this many cells a second lie still.</summary>
    const float StillSpeed = 0.3f;

    internal enum Mode { Herd, Lead, Fetch, Wander }

    /// <summary>The ways of rating in the order they are tried: each one until it stalls (or for its time).</summary>
    static readonly (Mode Mode, float Seconds)[] Ways =
    {
        (Mode.Herd, HerdStallSeconds),
        (Mode.Lead, LeadStallSeconds),
        (Mode.Fetch, FetchSeconds),
        (Mode.Wander, WanderSeconds),
    };

    readonly MazeMap map;
    readonly Random random;
    readonly Dictionary<(int Cell, int X, int Y), (Vector2 Point, Vector2 Coast, int Count)> heaps = new();
    readonly double[] herdScores = new double[Candidates];
    readonly double[] leadScores = new double[Candidates];
    readonly double[] fetchScores = new double[Candidates];
    readonly double[] scores = new double[Candidates];
    /// <summary>Where the heaps of one candidate come to rest: cell, point, balls, of which leading, of which fetched.</summary>
    readonly List<(int Cell, Vector2 Point, int Count, int Lead, int Fetch)> rests = new();
    readonly Dictionary<(int Cell, int X, int Y), int> restIndex = new();

    readonly Dictionary<(int Cell, int Sector), float> stillFor = new();
    readonly Dictionary<(int Cell, int Sector), double> marks = new();
    readonly HashSet<(int Cell, int Sector)> stillNow = new();
    readonly List<(int Cell, int Sector)> scratch = new();

    double bestHerd = double.MaxValue;
    int bestLead = int.MaxValue;
    int bestCount = int.MaxValue;
    float sinceProgress;
    int wayIndex;
    float wayTime;
    float wanderTarget;
    double clock;

    public SteeringPlanner(MazeMap map, int seed = 1)
    {
        this.map = map;
        random = new Random(seed);
    }

    /// <summary>How the planner rates turns now.</summary>
    internal Mode Steering => Ways[wayIndex].Mode;

    /// <summary>The planner's aim: the maze's turn (degrees, counter-clockwise) it is heading for.</summary>
    public float TargetAngle { get; private set; } = float.NaN;

    /// <summary>The herding rating of the balls as located now; lower is closer to the exit.</summary>
    public double CurrentTotal { get; private set; }

    /// <summary>The occupied cells with their distances and ball counts, as last grouped (traces).</summary>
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
    /// Takes a fresh look at the balls (positions in the maze's plane, and their speeds when known)
    /// and updates the aim. <paramref name="elapsed"/> is the time since the previous look.
    /// </summary>
    public float Plan(IReadOnlyList<Vector2> balls, float currentAngle, float elapsed, IReadOnlyList<Vector2>? velocities = null)
    {
        if (float.IsNaN(TargetAngle)) TargetAngle = currentAngle;
        GroupBalls(balls, velocities);
        if (heaps.Count == 0) return TargetAngle;
        clock += elapsed;
        LearnFromStillBalls(currentAngle, elapsed);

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

        var mode = Ways[wayIndex].Mode;
        bool progress = false;
        if (count < bestCount) { bestCount = count; progress = true; }
        if (herd < bestHerd - KeepMargin) { bestHerd = herd; progress |= mode == Mode.Herd; }
        if (lead < bestLead) { bestLead = lead; progress |= mode == Mode.Lead; }
        sinceProgress = progress ? 0f : sinceProgress + elapsed;
        wayTime += elapsed;

        var way = Ways[wayIndex];
        bool timed = way.Mode is Mode.Fetch or Mode.Wander;
        if (timed ? wayTime > way.Seconds : sinceProgress > way.Seconds)
        {
            SetWay((wayIndex + 1) % Ways.Length);
            mode = Ways[wayIndex].Mode;
            if (mode == Mode.Wander) wanderTarget = currentAngle + (float)(random.NextDouble() * 300.0 - 150.0);
        }

        if (mode == Mode.Wander)
        {
            TargetAngle = wanderTarget;
            return TargetAngle;
        }

        Evaluate(currentAngle, lead);
        var raw = mode switch { Mode.Lead => leadScores, Mode.Fetch => fetchScores, _ => herdScores };
        // A turn is rated between itself and the worst of its neighbours: an aim at the edge of
        // what works (a wall almost along gravity, a slope so slight the balls crawl) is not much
        // better than one that fails.
        for (int k = 0; k < Candidates; k++)
        {
            double worst = raw[k];
            for (int j = 1; j <= NeighbourSteps; j++)
                worst = Math.Max(worst, Math.Max(raw[(k + j) % Candidates], raw[(k - j + Candidates) % Candidates]));
            scores[k] = 0.5 * (worst + raw[k]);
        }

        int best = 0;
        double bestScore = double.MaxValue;
        for (int k = 0; k < Candidates; k++)
        {
            double score = Score(k);
            if (score < bestScore - 1e-9)
            {
                bestScore = score;
                best = k;
            }
        }

        int aim = (int)MathF.Round(Wrap(TargetAngle - currentAngle) / CandidateStep);
        aim = ((aim % Candidates) + Candidates) % Candidates;
        if (Score(aim) <= bestScore + KeepMargin) return TargetAngle;

        TargetAngle = currentAngle + Offset(best);
        return TargetAngle;
    }

    /// <summary>A candidate's rating with the cost of turning there: the balls roll while the maze turns.</summary>
    double Score(int k) => scores[k] + TurnCost * Math.Abs(Offset(k)) / 180.0;

    void SetWay(int index)
    {
        wayIndex = index;
        wayTime = 0f;
        sinceProgress = 0f;
        // Each way of rating measures its progress afresh from where the balls are now.
        bestHerd = double.MaxValue;
        bestLead = int.MaxValue;
    }

    /// <summary>A ball's rating: its remaining way to a power, and a fixed weight for still being inside.</summary>
    static double Weight(int distance) =>
        distance >= MazeMap.Unreachable || distance == 0 ? 0.0 : Math.Pow(distance, DistancePower) + InsideWeight;

    /// <summary>Turn offset of candidate k: 0, +5, +10 ... +180, then -175 ... -5.</summary>
    static float Offset(int k) => k <= Candidates / 2 ? k * CandidateStep : (k - Candidates) * CandidateStep;

    /// <summary>An angle in degrees brought into [-180, 180].</summary>
    internal static float Wrap(float degrees)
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
        float grain = map.CellSize / 3f;

        for (int k = 0; k < Candidates; k++)
        {
            float angle = currentAngle + Offset(k);
            var gravity = GravityAt(angle);
            rests.Clear();
            restIndex.Clear();
            foreach (var (key, heap) in heaps)
            {
                var point = heap.Point / heap.Count;
                var rest = Stuck(key.Cell, angle)
                    ? new MazeDescent.Rest(key.Cell, point, 0)
                    : MazeDescent.Walk(map, key.Cell, point, gravity, heap.Coast / heap.Count);
                int from = map.Distance(key.Cell);
                int lead = from <= leadDistance + LeadSlack ? heap.Count : 0;
                int fetch = from == fetchDistance ? heap.Count : 0;
                // Heaps that come to rest together walk on together.
                var restKey = (rest.Cell, (int)MathF.Floor(rest.Point.X / grain), (int)MathF.Floor(rest.Point.Y / grain));
                if (restIndex.TryGetValue(restKey, out int at))
                {
                    var r = rests[at];
                    rests[at] = (r.Cell, r.Point, r.Count + heap.Count, r.Lead + lead, r.Fetch + fetch);
                }
                else
                {
                    restIndex[restKey] = rests.Count;
                    rests.Add((rest.Cell, rest.Point, heap.Count, lead, fetch));
                }
            }

            double herd1 = 0, lead1 = 0, fetch1 = 0;
            foreach (var r in rests)
            {
                double w = Weight(map.Distance(r.Cell));
                herd1 += r.Count * w;
                lead1 += r.Lead * w;
                fetch1 += r.Fetch * w;
            }

            // What the best second turn would make of it: a turn that only sets the balls up (all
            // of them to one side, round the first bend) is worth part of its follow-up.
            double herd2 = herd1, lead2 = lead1, fetch2 = fetch1;
            for (int m = 1; m < SecondSteps; m++)
            {
                float secondAngle = angle + m * 360f / SecondSteps;
                var second = GravityAt(secondAngle);
                double h = 0, l = 0, f = 0;
                foreach (var r in rests)
                {
                    int cell = r.Cell == MazeMap.Outside || Stuck(r.Cell, secondAngle) ? r.Cell : MazeDescent.Walk(map, r.Cell, r.Point, second).Cell;
                    double w = Weight(map.Distance(cell));
                    h += r.Count * w;
                    l += r.Lead * w;
                    f += r.Fetch * w;
                }
                herd2 = Math.Min(herd2, h);
                lead2 = Math.Min(lead2, l);
                fetch2 = Math.Min(fetch2, f);
            }

            double herd = (1 - SecondWeight) * herd1 + SecondWeight * herd2;
            herdScores[k] = herd;
            // The others only break ties, so that they are not scattered for nothing.
            leadScores[k] = (1 - SecondWeight) * lead1 + SecondWeight * lead2 + herd * 1e-3;
            fetchScores[k] = (1 - SecondWeight) * fetch1 + SecondWeight * fetch2 + herd * 1e-3;
        }
    }

    // ---------------------------------------------------------------- what the balls showed

    static int Sector(float angle) => (int)MathF.Floor((((angle % 360f) + 360f) % 360f) / SectorDegrees);

    /// <summary>Balls of a cell that the walk says leave under a sector's gravity have been seen not to.</summary>
    bool Stuck(int cell, float angle) => marks.TryGetValue((cell, Sector(angle)), out double until) && until > clock;

    /// <summary>
    /// Where balls lie still in a cell although the walk says the present gravity takes them away,
    /// the walk is wrong there (a heap jammed in a corner, a lip the map does not know): after a
    /// second of that the cell and the gravity's sector are marked, and walks from that cell under
    /// that sector stay put until the mark runs out.
    /// </summary>
    void LearnFromStillBalls(float currentAngle, float elapsed)
    {
        int sector = Sector(currentAngle);
        var gravity = GravityAt(currentAngle);
        stillNow.Clear();
        foreach (var (key, heap) in heaps)
        {
            var coast = heap.Coast / heap.Count;
            if (coast.Length() >= StillSpeed * map.CellSize * CoastSeconds) continue;
            var id = (key.Cell, sector);
            if (stillNow.Contains(id)) continue;
            if (MazeDescent.Walk(map, key.Cell, heap.Point / heap.Count, gravity).Cell == key.Cell) continue;
            stillNow.Add(id);
        }
        foreach (var id in stillNow)
        {
            float t = stillFor.GetValueOrDefault(id) + elapsed;
            stillFor[id] = t;
            if (t >= StillSeconds) marks[id] = clock + MarkSeconds;
        }
        // Cells that moved again, or a gravity that changed, start their count afresh.
        scratch.Clear();
        foreach (var id in stillFor.Keys)
            if (!stillNow.Contains(id)) scratch.Add(id);
        foreach (var id in scratch) stillFor.Remove(id);
    }
}
