using System.Numerics;
using System.Runtime.CompilerServices;
using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>
/// The cells of a square or triangle maze as the path search sees them: for each cell, its four
/// steps in the fixed examination order, each leading to a cell, out of the maze, or nowhere.
/// </summary>
internal sealed class MazeGraph
{
    public const int Exit = -1;
    public const int NoStep = -2;

    public readonly int CellCount;
    /// <summary>CellCount x 4: target cell, <see cref="Exit"/> or <see cref="NoStep"/>, in examination order.</summary>
    public readonly int[] Steps;
    /// <summary>Whether a cell has a step out of the maze.</summary>
    public readonly bool[] HasExit;
    /// <summary>The cells one step away, in examination order.</summary>
    public readonly int[][] Neighbours;

    /// <summary>Grid coordinates of each cell (column and row), used to order cells for counting.</summary>
    public readonly int[] X;
    public readonly int[] Y;

    public MazeGraph(int cellCount, int[] steps, int[] x, int[] y)
    {
        CellCount = cellCount;
        Steps = steps;
        X = x;
        Y = y;
        HasExit = new bool[cellCount];
        Neighbours = new int[cellCount][];
        for (int c = 0; c < cellCount; c++)
        {
            var list = new List<int>(4);
            for (int s = 0; s < 4; s++)
            {
                int t = steps[c * 4 + s];
                if (t == Exit)
                    HasExit[c] = true;
                else if (t >= 0)
                    list.Add(t);
            }
            Neighbours[c] = list.ToArray();
        }
    }
}

/// <summary>How the route search runs: literally, draw by draw, or with dead subtrees skipped exactly.</summary>
internal enum RouteSearchMode
{
    Fast,
    Literal,
}

/// <summary>A literal search went past its allowed number of draws.</summary>
internal sealed class DrawLimitExceededException : Exception
{
    public DrawLimitExceededException(long limit) : base($"the search made more than {limit} draws") { }
}

/// <summary>
/// The randomised depth-first path search of the square and triangle generators. At every cell
/// the free neighbours are tried in a random order (one Fisher-Yates draw per attempt); a cell that
/// touches the outside may end the path there with a drawn exit.
///
/// In <see cref="RouteSearchMode.Fast"/> mode the result and the generator's state are exactly
/// those of the literal search, without its cost: before it enters a neighbour, the search asks
/// (breadth-first over the free cells) whether any cell with an exit lies within the remaining
/// length. If none does, the literal search would walk every self-avoiding path of that subtree,
/// one draw per step, and fail; the search counts those walks instead (memoised on the reachable
/// region) and moves the generator forward by that count.
/// </summary>
internal sealed class MazeRouteSearch
{
    const int MaxFastCells = Mask256.Bits;
    const int MemoLimit = 1 << 21;
    // Regions up to this size are counted by the memoised recursion, larger ones by the frontier count.
    internal static int SmallRegion = 16;
    WalkCounter? counter;

    readonly MazeGraph graph;
    readonly bool[] taken;
    readonly RouteSearchMode mode;
    readonly long drawLimit;
    readonly Dictionary<WalkKey, UInt128> memo = new();
    readonly int[] queue;
    readonly int[] distance;
    readonly int[] seen;
    int stamp;

    List<int> path = new();
    int maxLength;
    bool ignoreEnds;

    public MazeRouteSearch(MazeGraph graph, bool[] taken, RouteSearchMode mode, long drawLimit = long.MaxValue)
    {
        this.graph = graph;
        this.taken = taken;
        this.mode = graph.CellCount <= MaxFastCells ? mode : RouteSearchMode.Literal;
        this.drawLimit = drawLimit;
        queue = new int[graph.CellCount];
        distance = new int[graph.CellCount];
        seen = new int[graph.CellCount];
    }

    /// <summary>Draws made by the literal parts of the search (skipped draws are not counted).</summary>
    public long Draws { get; private set; }

    /// <summary>Draws skipped by moving the generator forward, modulo 2^128 - 1.</summary>
    public UInt128 SkippedDraws { get; private set; }

    /// <summary>The exit step (0..3 in examination order) that ended the last path, or -1.</summary>
    public int ExitStep { get; private set; } = -1;

    /// <summary>
    /// Extends <paramref name="route"/>, whose last cell is <paramref name="start"/> (already
    /// taken), and reports whether the search succeeded. With <paramref name="ignoreEnds"/> the
    /// path never takes an exit and succeeds once it is stuck. <paramref name="noBottoms"/> leaves
    /// out the fourth step of the first cell.
    /// </summary>
    public bool Run(List<int> route, int start, int maxLength, bool ignoreEnds, bool noBottoms)
    {
        path = route;
        this.maxLength = maxLength;
        this.ignoreEnds = ignoreEnds;
        ExitStep = -1;
        return CreatePath(start, noBottoms);
    }

    int Draw(int min, int max)
    {
        if (++Draws > drawLimit)
            throw new DrawLimitExceededException(drawLimit);
        return Rng.Range(min, max);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool CreatePath(int cell, bool noBottoms)
    {
        Span<int> moves = stackalloc int[4];
        Span<int> exits = stackalloc int[4];
        int moveCount = 0, exitCount = 0;
        int[] steps = graph.Steps;
        int stepCount = noBottoms ? 3 : 4;
        for (int s = 0; s < stepCount; s++)
        {
            int target = steps[cell * 4 + s];
            if (target == MazeGraph.Exit)
                exits[exitCount++] = s;
            else if (target >= 0 && !taken[target])
                moves[moveCount++] = target;
        }

        if (path.Count == maxLength)
        {
            if (exitCount == 0)
                return false;
            ExitStep = exits[Draw(0, exitCount)];
            return true;
        }

        for (int k = 0; k < moveCount; k++)
        {
            int x = Draw(k, moveCount);
            (moves[k], moves[x]) = (moves[x], moves[k]);
            int next = moves[k];
            path.Add(next);
            taken[next] = true;
            if (mode == RouteSearchMode.Fast && !ignoreEnds)
            {
                int budget = maxLength >= path.Count ? maxLength - path.Count : int.MaxValue;
                if (!CanReachExit(next, budget))
                {
                    // The literal search would try every walk of this subtree, one draw per step, and fail.
                    UInt128 skipped = SubtractOne(CountWalks(next, FreeCells(), budget, top: true));
                    RngJump.Advance(skipped);
                    SkippedDraws = AddMod(SkippedDraws, skipped);
                    path.RemoveAt(path.Count - 1);
                    taken[next] = false;
                    continue;
                }
            }
            if (CreatePath(next, false))
                return true;
            path.RemoveAt(path.Count - 1);
            taken[next] = false;
        }

        if (exitCount == 0 || ignoreEnds)
            return ignoreEnds;
        ExitStep = exits[Draw(0, exitCount)];
        return true;
    }

    // Breadth-first over the free cells: is a cell with an exit at most budget steps from start?
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool CanReachExit(int start, int budget)
    {
        if (graph.HasExit[start])
            return true;
        int mark = ++stamp;
        int head = 0, tail = 0;
        queue[tail++] = start;
        seen[start] = mark;
        distance[start] = 0;
        while (head < tail)
        {
            int c = queue[head++];
            int d = distance[c];
            if (d >= budget)
                continue;
            foreach (int n in graph.Neighbours[c])
            {
                if (taken[n] || seen[n] == mark)
                    continue;
                if (graph.HasExit[n])
                    return true;
                seen[n] = mark;
                distance[n] = d + 1;
                queue[tail++] = n;
            }
        }
        return false;
    }

    Mask256 FreeCells()
    {
        var mask = new Mask256();
        for (int c = 0; c < graph.CellCount; c++)
        {
            if (!taken[c])
                mask = mask.With(c);
        }
        return mask;
    }

    /// <summary>
    /// The number of self-avoiding walks of at most <paramref name="budget"/> steps that start at
    /// <paramref name="from"/> and continue through <paramref name="free"/>, the walk of no steps
    /// included; modulo 2^128 - 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    UInt128 CountWalks(int from, Mask256 free, int budget, bool top = false)
    {
        if (budget == 0)
            return 1;
        Mask256 region = Reachable(from, free, budget, out int size);
        if (size == 0)
            return 1;
        if (top && size > SmallRegion)
        {
            counter ??= new WalkCounter(graph);
            if (counter.Count(from, region, budget) is UInt128 counted)
                return counted;
        }
        if (budget > size)
            budget = size;
        var key = new WalkKey(region, from, budget);
        if (memo.TryGetValue(key, out UInt128 known))
            return known;

        UInt128 total = 1;
        foreach (int n in graph.Neighbours[from])
        {
            if (region.Has(n))
                total = AddMod(total, CountWalks(n, region.Without(n), budget - 1));
        }
        if (memo.Count >= MemoLimit)
            memo.Clear();
        memo[key] = total;
        return total;
    }

    // The cells of free within budget steps of from (from itself excluded): all a walk can visit.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Mask256 Reachable(int from, Mask256 free, int budget, out int size)
    {
        var region = new Mask256();
        size = 0;
        int mark = ++stamp;
        int head = 0, tail = 0;
        queue[tail++] = from;
        seen[from] = mark;
        distance[from] = 0;
        while (head < tail)
        {
            int c = queue[head++];
            int d = distance[c];
            if (d >= budget)
                continue;
            foreach (int n in graph.Neighbours[c])
            {
                if (seen[n] == mark || !free.Has(n))
                    continue;
                seen[n] = mark;
                distance[n] = d + 1;
                queue[tail++] = n;
                region = region.With(n);
                size++;
            }
        }
        return region;
    }

    // Arithmetic modulo 2^128 - 1, the generator's period.
    static readonly UInt128 Modulus = UInt128.MaxValue;

    internal static UInt128 AddMod(UInt128 a, UInt128 b)
    {
        UInt128 sum = a + b;
        if (sum < a)
            sum += 1; // 2^128 = 1 (mod 2^128 - 1)
        return sum == Modulus ? 0 : sum;
    }

    static UInt128 SubtractOne(UInt128 a) => a == 0 ? Modulus - 1 : a - 1;

    readonly record struct WalkKey(Mask256 Region, int From, int Budget);
}

/// <summary>A set of up to 256 cells.</summary>
internal readonly struct Mask256 : IEquatable<Mask256>
{
    public const int Bits = 256;

    readonly ulong a, b, c, d;

    Mask256(ulong a, ulong b, ulong c, ulong d) { this.a = a; this.b = b; this.c = c; this.d = d; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(int i) => ((i >> 6) switch { 0 => a, 1 => b, 2 => c, _ => d } >> (i & 63) & 1) != 0;

    public Mask256 With(int i)
    {
        ulong bit = 1UL << (i & 63);
        return (i >> 6) switch
        {
            0 => new(a | bit, b, c, d),
            1 => new(a, b | bit, c, d),
            2 => new(a, b, c | bit, d),
            _ => new(a, b, c, d | bit),
        };
    }

    public Mask256 Without(int i)
    {
        ulong bit = ~(1UL << (i & 63));
        return (i >> 6) switch
        {
            0 => new(a & bit, b, c, d),
            1 => new(a, b & bit, c, d),
            2 => new(a, b, c & bit, d),
            _ => new(a, b, c, d & bit),
        };
    }

    public int Count => BitOperations.PopCount(a) + BitOperations.PopCount(b) + BitOperations.PopCount(c) + BitOperations.PopCount(d);

    public bool Equals(Mask256 other) => a == other.a && b == other.b && c == other.c && d == other.d;

    public override bool Equals(object? obj) => obj is Mask256 m && Equals(m);

    public override int GetHashCode() => HashCode.Combine(a, b, c, d);
}
