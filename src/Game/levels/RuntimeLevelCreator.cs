/*
 * Turns a seed into a speed level by carving passages out of fully walled mazes and writing the
 * list of removed walls as a JSON document into levelContent. CreateSpeedLevel seeds the global
 * generator, draws the shape and sizes into fields, then calls GenerateLevel three times and wraps
 * each document in a LevelData. Circle mazes are carved directly, track by track, while square and
 * triangle mazes are turned into a MazeGraph, get a main route from MazeRouteSearch and are then
 * filled with decoy corridors. The size fields must be set before a generator runs, because
 * generators and writers both read them. The number and order of draws decide the mazes of a seed,
 * so adding, dropping or moving a draw changes them.
 */
using System.Globalization;
using System.Text;
using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>
/// Builds the speed levels: three mazes of one drawn shape and size from a seed, on the global
/// generator, whose state is put back afterwards. The mazes are a pure function of the seed.
/// </summary>
public class RuntimeLevelCreator : LevelCreator
{
    /// <summary>When not 0, every speed level uses this seed instead of the server's.</summary>
    public int localSeedToUse;
    /// <summary>Length limit of the main path of square and triangle mazes.</summary>
    public int autoGenMaxLen;
    /// <summary>The level document of the maze most recently generated.</summary>
    public string? levelContent;

    /// <summary>The leaderboard's seed of the day (0 when it has none); wired by the scene.</summary>
    public Func<int>? LevelSeedSource { get; set; }

    /// <summary>
    /// This mode and the draw limit below are handed to MazeRouteSearch for square and triangle
    /// mazes; circle mazes run no search and ignore both.
    /// </summary>
    internal RouteSearchMode routeSearchMode = RouteSearchMode.Fast;
    internal long literalDrawLimit = long.MaxValue;
    /// <summary>Draws the last route search skipped by moving the generator forward.</summary>
    internal UInt128 lastSkippedDraws;
    /// <summary>Leaves out the speed-level log line (the timing bench makes tens of thousands).</summary>
    internal bool quiet;

    /// <summary>The seed of the most recent speed level.</summary>
    public int LastSeed { get; private set; }

    /// <summary>Picks the seed (local, then the server's, then a draw) and builds the speed level.</summary>
    public GameManager.LevelInfo CreateSpeedLevel()
    {
        // Zero stands for "no seed" at each stage, so a missing source and a source that returns 0
        // both fall through to the next choice.
        int seed = localSeedToUse;
        if (seed == 0)
            seed = LevelSeedSource?.Invoke() ?? 0;
        // This draw comes before the other overload saves the generator's state, so it does
        // advance the generator, unlike the draws made while building the level.
        if (seed == 0)
            seed = Rng.Range(0, 2147483647);
        return CreateSpeedLevel(seed);
    }

    /// <summary>Builds the speed level of one seed; the generator's state is unchanged afterwards.</summary>
    public GameManager.LevelInfo CreateSpeedLevel(int seed)
    {
        LastSeed = seed;
        // Taken before InitState overwrites the state; the finally block puts it back even when a
        // generator throws, so other users of the global generator go on with their own sequence.
        RngState saved = Rng.State;
        try
        {
            Rng.InitState(seed);
            // Overwrites whatever the caller had set. Like the size fields below, it keeps its new
            // value after the call; only the generator's state is restored.
            autoGenMaxLen = 100;
            var level = new GameManager.LevelInfo();
            // The upper bound of Range is exclusive, as its use for list indexes below shows, so
            // this gives 35 to 49 balls, and a call such as Range(5, 6) can only give 5.
            level.BallsTotal = Rng.Range(35, 50);
            levelType = (LevelType)Rng.Range(0, 3);
            // The sizes of all three shapes are drawn whatever the type is, so the calls made
            // before the first maze do not depend on the shape.
            numInnerRings = Rng.Range(5, 6);
            numStraightWalls = Rng.Range(7, 8);
            gridMiddleSize = Rng.Range(3, 5);
            gridOuterSize = Rng.Range(5, 6);
            innerTriangleSize = Rng.Range(3, 5);
            numOuterTriangles = Rng.Range(4, 5);
            if (!quiet)
                Log.Info("Speed Level seed: " + seed.ToString(CultureInfo.InvariantCulture)
                    + " type: " + levelType
                    + " maxLen: " + autoGenMaxLen.ToString(CultureInfo.InvariantCulture)
                    + " balls: " + level.BallsTotal.ToString(CultureInfo.InvariantCulture));
            // The three runs share type, sizes and one stream of draws: each maze starts from the
            // generator state the one before left, which is why they differ.
            for (int i = 0; i < 3; i++)
            {
                GenerateLevel(levelType);
                level.LevelDatas.Add(new LevelData(levelContent));
            }
            return level;
        }
        finally
        {
            Rng.State = saved;
        }
    }

    /// <summary>
    /// Runs the generator of one shape with the current sizes, drawing on the generator as it
    /// stands. Returns false when no route was found (<see cref="levelContent"/> then keeps the
    /// previous maze, or holds the plain fallback maze when there was none).
    /// </summary>
    internal bool GenerateLevel(LevelType type)
    {
        // Stored because the writers put the field, not the argument, into the document.
        levelType = type;
        switch (type)
        {
            case LevelType.Circle: GenerateCircleLevel(); return true;
            case LevelType.Square: return GenerateSquareLevel();
            case LevelType.Triangle: return GenerateTriangleLevel();
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "unknown maze shape");
        }
    }

    // ------------------------------------------------------------------ circle

    void GenerateCircleLevel()
    {
        // Index 0 is the centre and tracks 1 to rings + 1 surround it. circleWalls[t] is the wall
        // on the outer side of track t, and straightWalls[t][s] stands between sector s and the
        // sector before it. With 5 rings there are 7 entries: the centre and six tracks.
        int rings = numInnerRings, n = numStraightWalls;
        int tracks = rings + 2;
        var circleWalls = new bool[tracks][];
        var straightWalls = new bool[tracks][];
        var onRoute = new bool[tracks][];
        for (int t = 0; t < tracks; t++)
        {
            circleWalls[t] = Filled(n, true);
            // The centre is not divided into sectors, so it has no straight walls; the loops over
            // straight walls therefore begin at track 1.
            straightWalls[t] = t == 0 ? Array.Empty<bool>() : Filled(n, true);
            onRoute[t] = Filled(n, t == 0);
        }

        // The route leaves the centre through this sector. From here on a is the sector the route
        // is in, and it carries over from one track to the next.
        int a = Rng.Range(0, n);
        circleWalls[0][a] = false;
        for (int t = 1; t <= rings + 1; t++)
        {
            // In each track the route enters at a, walks round to target and leaves through the
            // outer wall there; in the last track that opening is the maze's exit. The direction
            // is drawn even when target equals a, in which case no straight wall is opened.
            int target = Rng.Range(0, n);
            int direction = Rng.Range(0, 2) == 0 ? 1 : -1;
            circleWalls[t][target] = false;
            onRoute[t][a] = true;
            while (a != target)
            {
                // A step up crosses the wall numbered like the new sector, a step down the wall of
                // the old one, and a wrap either way crosses wall 0. With n = 7, going from 5 to 1
                // upwards opens walls 6, 0 and 1; downwards it opens 5, 4, 3 and 2.
                int next = a + direction;
                if (next < 0)
                {
                    next = n - 1;
                    straightWalls[t][0] = false;
                }
                else if (next >= n)
                {
                    next = 0;
                    straightWalls[t][0] = false;
                }
                else
                {
                    straightWalls[t][direction == 1 ? next : a] = false;
                }
                a = next;
                onRoute[t][a] = true;
            }
        }

        // Decoys come after the whole route is known, because a wall may go only if the sectors on
        // both sides are off the route. That keeps the decoy spaces cut off from the route, so no
        // shortcut can arise.
        var wallCandidates = new List<int>(n);
        var openingCandidates = new List<int>(n);
        for (int t = 1; t <= rings + 1; t++)
        {
            wallCandidates.Clear();
            openingCandidates.Clear();
            for (int s = 0; s < n; s++)
            {
                if (onRoute[t][s])
                    continue;
                // The sector before 0 is n - 1, matching wall 0 between the two.
                int p = s == 0 ? n - 1 : s - 1;
                if (!onRoute[t][p])
                    wallCandidates.Add(s);
                // The outermost track is left out, since an opening there would be a second exit.
                if (t < rings + 1 && !onRoute[t + 1][s])
                    openingCandidates.Add(s);
            }
            // One draw per candidate in rising sector order, so the number of draws depends on how
            // much of the track the route covers.
            foreach (int s in wallCandidates)
            {
                if (Rng.Range(0, 2) == 0)
                    straightWalls[t][s] = false;
            }
            // With no candidate no draw is made; otherwise exactly one opening leads to the next
            // track.
            if (openingCandidates.Count > 0)
            {
                int c = Rng.Range(0, openingCandidates.Count);
                circleWalls[t][openingCandidates[c]] = false;
            }
        }

        WriteCircleLevelToFile(circleWalls, straightWalls);
    }

    /// <summary>
    /// Sets levelContent; nothing is written to disk. Removed walls are listed as flat number
    /// pairs, so the openings (0, 3) and (1, 5) become "0_3_1_5".
    /// </summary>
    void WriteCircleLevelToFile(bool[][] circleWalls, bool[][] straightWalls)
    {
        int rings = numInnerRings, n = numStraightWalls;
        var circle = new StringBuilder();
        for (int c = 0; c <= rings + 1; c++)
        {
            for (int s = 0; s < n; s++)
            {
                if (!circleWalls[c][s])
                    AppendPair(circle, c, s);
            }
        }
        var straight = new StringBuilder();
        for (int t = 1; t <= rings + 1; t++)
        {
            for (int s = 0; s < n; s++)
            {
                // Track numbers are written one lower than they are held, because the centre at
                // index 0 has no straight walls: track 1 appears as 0.
                if (!straightWalls[t][s])
                    AppendPair(straight, t - 1, s);
            }
        }
        var document = new Dictionary<string, object>
        {
            ["levelType"] = (int)levelType,
            ["wallThickness"] = wallThickness,
            ["wallLength"] = wallLength,
            ["outerEdgeDistance"] = outerEdgeDistance,
            ["innerEdgeDistance"] = innerEdgeDistance,
            ["circleSmoothness"] = circleSmoothness,
            ["numInnerRings"] = rings,
            ["numStraightWalls"] = n,
            ["removedCircleSections"] = circle.ToString(),
            ["removedStraightSections"] = straight.ToString(),
        };
        levelContent = Utilities.ConvertToJsonString(document, false);
    }

    /// <summary>
    /// Puts the separator before each pair but the first, so the text needs no trimming, unlike
    /// that built by AppendEntry.
    /// </summary>
    static void AppendPair(StringBuilder sb, int first, int second)
    {
        if (sb.Length > 0)
            sb.Append('_');
        sb.Append(first.ToString(CultureInfo.InvariantCulture)).Append('_').Append(second.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A negative count gives an empty row instead of an exception here. New arrays are already
    /// false, so only true has to be filled in.
    /// </summary>
    static bool[] Filled(int count, bool value)
    {
        var row = new bool[Math.Max(count, 0)];
        if (value)
            Array.Fill(row, true);
        return row;
    }

    // ------------------------------------------------------------------ square

    /// <summary>Cells per side of the square maze.</summary>
    int SquareSide => gridMiddleSize + 2 * gridOuterSize;

    /// <summary>
    /// The position in this table is the step number used in the graph and reported as ExitStep.
    /// The exit switch in WriteSquareLevelToFile and the 3 in WriteSquareFallback rely on this
    /// order, so change them together.
    /// </summary>
    static readonly (int di, int dj)[] SquareSteps = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    /// <summary>
    /// Cell (i, j) has index i * side + j and four consecutive entries in steps, one per direction,
    /// each holding the neighbour's index or Exit beyond the border. With side 13, cell 0 gets 13,
    /// Exit, 1, Exit.
    /// </summary>
    internal static MazeGraph BuildSquareGraph(int side)
    {
        var steps = new int[side * side * 4];
        var x = new int[side * side];
        var y = new int[side * side];
        for (int i = 0; i < side; i++)
        {
            for (int j = 0; j < side; j++)
            {
                x[i * side + j] = i;
                y[i * side + j] = j;
                for (int s = 0; s < 4; s++)
                {
                    int ni = i + SquareSteps[s].di, nj = j + SquareSteps[s].dj;
                    bool inside = ni >= 0 && ni < side && nj >= 0 && nj < side;
                    steps[(i * side + j) * 4 + s] = inside ? ni * side + nj : MazeGraph.Exit;
                }
            }
        }
        return new MazeGraph(side * side, steps, x, y);
    }

    /// <summary>
    /// Marks the central room's cells taken and returns the room's edge cells (index i * side + j)
    /// in visiting order: the start candidates of the route.
    /// </summary>
    internal static List<int> SquareRoom(int outer, int middle, bool[] taken)
    {
        // With outer 5 and middle 3 the side is 13 and the room covers 5 to 7 both ways: nine
        // cells, of which the eight around its centre are candidates.
        int side = middle + 2 * outer, last = outer + middle - 1;
        var candidates = new List<int>();
        for (int i = 0; i < side; i++)
        {
            for (int j = 0; j < side; j++)
            {
                bool room = i >= outer && i <= last && j >= outer && j <= last;
                // Written for every cell, room or not, so earlier contents of the array do not
                // matter.
                taken[i * side + j] = room;
                if (room && (i == outer || i == last || j == outer || j == last))
                    candidates.Add(i * side + j);
            }
        }
        return candidates;
    }

    bool GenerateSquareLevel()
    {
        int side = SquareSide;
        var taken = new bool[Math.Max(side * side, 0)];
        List<int> candidates = SquareRoom(gridOuterSize, gridMiddleSize, taken);
        // A middle size of 0 or less leaves no room to start from. This is checked before the
        // first draw, which would otherwise pick from an empty list.
        if (candidates.Count == 0)
            throw new InvalidOperationException($"a square maze needs a central room (gridMiddleSize {gridMiddleSize})");

        MazeGraph graph = BuildSquareGraph(side);
        var search = new MazeRouteSearch(graph, taken, routeSearchMode, literalDrawLimit);
        // The start is drawn by position in the list, so the order in which SquareRoom collects
        // candidates is part of what a seed means.
        int start = candidates[Rng.Range(0, candidates.Count)];
        var route = new List<int> { start };
        bool found = search.Run(route, start, autoGenMaxLen, ignoreEnds: false, noBottoms: false);
        // Read before AddCorridors runs the same search object again, so the figure belongs to the
        // main route.
        lastSkippedDraws = search.SkippedDraws;
        if (!found)
        {
            Log.Error("Could not create square level, no valid path");
            if (levelContent is null)
                WriteSquareFallback();
            return false;
        }
        // The route must be the first path, since the writer opens a border wall for path 0 only.
        // Its exit step is captured here, before the corridors reuse the search.
        var paths = new List<(List<int> Cells, int Exit)> { (route, search.ExitStep) };
        AddCorridors(graph, taken, search, paths);
        WriteSquareLevelToFile(paths);
        return true;
    }

    // Every free cell in index order starts a decoy corridor: a walk that stops when it is stuck.
    static void AddCorridors(MazeGraph graph, bool[] taken, MazeRouteSearch search,
        List<(List<int> Cells, int Exit)> paths)
    {
        for (int cell = 0; cell < graph.CellCount; cell++)
        {
            if (taken[cell])
                continue;
            // The start is occupied before the walk so that the corridor cannot come back to it. A
            // walk that gets nowhere removes no wall, so it is dropped and its cell released, and
            // a later corridor may still pass through it.
            taken[cell] = true;
            var corridor = new List<int> { cell };
            if (search.Run(corridor, cell, int.MaxValue, ignoreEnds: true, noBottoms: false) && corridor.Count >= 2)
                paths.Add((corridor, -1));
            else
                taken[cell] = false;
        }
    }

    /// <summary>
    /// Vertical wall (i, j) lies between cells (i - 1, j) and (i, j), horizontal wall (i, j)
    /// between (i, j - 1) and (i, j). With side 13, going from cell 70, which is (5, 5), to 57
    /// opens vertical 5_5, and going to 71 opens horizontal 5_6.
    /// </summary>
    void WriteSquareLevelToFile(List<(List<int> Cells, int Exit)> paths)
    {
        int side = SquareSide;
        var horizontal = new StringBuilder();
        var vertical = new StringBuilder();
        for (int p = 0; p < paths.Count; p++)
        {
            List<int> cells = paths[p].Cells;
            for (int e = 0; e + 1 < cells.Count; e++)
            {
                int ai = cells[e] / side, aj = cells[e] % side;
                int bi = cells[e + 1] / side, bj = cells[e + 1] % side;
                // Consecutive cells are neighbours and differ in one coordinate by one, so the
                // last branch can only mean a step to j + 1.
                if (bi < ai) AppendEntry(vertical, ai, aj);
                else if (bi > ai) AppendEntry(vertical, ai + 1, aj);
                else if (bj < aj) AppendEntry(horizontal, ai, aj);
                else AppendEntry(horizontal, ai, aj + 1);
            }
            if (p == 0)
            {
                // The route's last cell lies on the border; the wall in the direction of its exit
                // step is opened by the same numbering, so wall numbers run from 0 to side
                // inclusive.
                int a = cells[^1];
                int ai = a / side, aj = a % side;
                switch (paths[p].Exit)
                {
                    case 0: AppendEntry(vertical, ai + 1, aj); break;
                    case 1: AppendEntry(vertical, ai, aj); break;
                    case 2: AppendEntry(horizontal, ai, aj + 1); break;
                    case 3: AppendEntry(horizontal, ai, aj); break;
                }
            }
        }
        TrimLast(horizontal);
        TrimLast(vertical);
        var document = new Dictionary<string, object>
        {
            ["levelType"] = (int)levelType,
            ["wallThickness"] = wallThickness,
            ["wallLength"] = wallLength,
            ["outerEdgeDistance"] = outerEdgeDistance,
            ["gridMiddleSize"] = gridMiddleSize,
            ["gridOuterSize"] = gridOuterSize,
            ["removedHorSections"] = horizontal.ToString(),
            ["removedVertSections"] = vertical.ToString(),
        };
        levelContent = Utilities.ConvertToJsonString(document, false);
    }

    // A plain maze for a failed first generation: a straight corridor from the room's first corner
    // cell up to the border, no decoys. Deterministic and draws nothing.
    void WriteSquareFallback()
    {
        int side = SquareSide, outer = gridOuterSize;
        var route = new List<int>();
        // With outer 5 and side 13 this gives cells 70 down to 65, opening horizontal walls 5_5 to
        // 5_1; exit step 3, towards j - 1, then opens 5_0 on the border.
        for (int j = outer; j >= 0; j--)
            route.Add(outer * side + j);
        WriteSquareLevelToFile(new List<(List<int>, int)> { (route, 3) });
    }

    static void AppendEntry(StringBuilder sb, int first, int second)
    {
        sb.Append(first.ToString(CultureInfo.InvariantCulture)).Append('_').Append(second.ToString(CultureInfo.InvariantCulture)).Append('_');
    }

    /// <summary>
    /// Drops the underscore AppendEntry leaves after the last entry; an empty list stays empty.
    /// </summary>
    static void TrimLast(StringBuilder sb)
    {
        if (sb.Length > 0)
            sb.Length--;
    }

    // ------------------------------------------------------------------ triangle

    /// <summary>The cells of a triangle maze of <paramref name="rows"/> rows, numbered row by row from the base.</summary>
    internal sealed class TriangleLayout
    {
        public readonly int Rows;
        public readonly int Columns;
        /// <summary>
        /// Index of each row's first cell, with the total cell count as an extra last element.
        /// Three rows hold 5, 3 and 1 cells, giving 0, 5, 8, 9.
        /// </summary>
        readonly int[] rowStart;

        public TriangleLayout(int rows)
        {
            // Clamped so that a negative size gives a layout without cells, which the room check
            // in GenerateTriangleLevel then rejects.
            Rows = Math.Max(rows, 0);
            Columns = 2 * Rows - 1;
            rowStart = new int[Rows + 1];
            for (int r = 0; r < Rows; r++)
                rowStart[r + 1] = rowStart[r] + (Columns - 2 * r);
        }

        public int CellCount => rowStart[Rows];

        /// <summary>
        /// Each row is one column shorter at both ends than the row below, so row r spans columns r
        /// to Columns - 1 - r.
        /// </summary>
        public bool Exists(int column, int row) => row >= 0 && row < Rows && column >= row && column <= Columns - 1 - row;

        /// <summary>
        /// Does no range check, so the cell must satisfy Exists. With three rows, column 2 of row 1
        /// is 5 + 2 - 1 = 6.
        /// </summary>
        public int Index(int column, int row) => rowStart[row] + column - row;

        /// <summary>
        /// The inverse of Index. The index must be below CellCount, or the scan runs past the end
        /// of rowStart.
        /// </summary>
        public (int Column, int Row) Position(int index)
        {
            int row = 0;
            while (rowStart[row + 1] <= index)
                row++;
            return (index - rowStart[row] + row, row);
        }

        /// <summary>
        /// Cells alternate along a row, and both end cells are upright: column r in row r has an
        /// even sum.
        /// </summary>
        public static bool IsUpsideDown(int column, int row) => ((row + column) & 1) == 1;
    }

    /// <summary>
    /// Step numbers as for squares: right, left, up a row, down a row. The exit switch in
    /// WriteTriangleLevelToFile and the 1 in WriteTriangleFallback depend on this order.
    /// </summary>
    static readonly (int dc, int dr)[] TriangleSteps = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    internal static MazeGraph BuildTriangleGraph(TriangleLayout layout)
    {
        var steps = new int[layout.CellCount * 4];
        var x = new int[layout.CellCount];
        var y = new int[layout.CellCount];
        for (int index = 0; index < layout.CellCount; index++)
        {
            var (column, row) = layout.Position(index);
            x[index] = column;
            y[index] = row;
            bool upsideDown = TriangleLayout.IsUpsideDown(column, row);
            for (int s = 0; s < 4; s++)
            {
                var (dc, dr) = TriangleSteps[s];
                // NoStep marks a direction in which the cell has only a corner; Exit marks a real
                // edge with nothing beyond it. Cell (0, 0) has a neighbour to the right, Exit to
                // the left and downwards, and NoStep upwards.
                int value;
                // A triangle leaves vertically only through its horizontal edge.
                if (dc == 0 && ((dr == -1 && upsideDown) || (dr == 1 && !upsideDown)))
                    value = MazeGraph.NoStep;
                else if (layout.Exists(column + dc, row + dr))
                    value = layout.Index(column + dc, row + dr);
                else
                    value = MazeGraph.Exit;
                steps[index * 4 + s] = value;
            }
        }
        return new MazeGraph(layout.CellCount, steps, x, y);
    }

    /// <summary>
    /// Marks the central room's cells taken and returns the cells of the room's first and last
    /// column in each row, in visiting order: the start candidates of the route.
    /// </summary>
    internal static List<int> TriangleRoom(TriangleLayout layout, int inner, int outer, bool[] taken)
    {
        int columns = layout.Columns;
        var candidates = new List<int>();
        for (int row = 0; row < layout.Rows; row++)
        {
            for (int column = row; column <= columns - 1 - row; column++)
            {
                // With inner 3 and outer 4 there are 15 rows and 29 columns, and the room takes
                // columns 12 to 16 of row 4, 13 to 15 of row 5 and 14 of row 6. At the tip first
                // equals last, so that cell is added once.
                int first = row + 2 * outer, last = columns - 1 - 2 * outer - row;
                bool room = row >= outer && row < outer + inner && column >= first && column <= last;
                taken[layout.Index(column, row)] = room;
                if (room && (column == first || column == last))
                    candidates.Add(layout.Index(column, row));
            }
        }
        return candidates;
    }

    bool GenerateTriangleLevel()
    {
        int inner = innerTriangleSize, outer = numOuterTriangles;
        // The room has outer rows below it and twice as many above, which puts a border of the
        // same thickness along all three sides.
        var layout = new TriangleLayout(inner + 3 * outer);
        var taken = new bool[layout.CellCount];
        List<int> candidates = TriangleRoom(layout, inner, outer, taken);
        if (candidates.Count == 0)
            throw new InvalidOperationException($"a triangle maze needs a central room (innerTriangleSize {innerTriangleSize})");

        MazeGraph graph = BuildTriangleGraph(layout);
        var search = new MazeRouteSearch(graph, taken, routeSearchMode, literalDrawLimit);
        int start = candidates[Rng.Range(0, candidates.Count)];
        var route = new List<int> { start };
        // Same course as for the square maze, except that this search runs with noBottoms set.
        bool found = search.Run(route, start, autoGenMaxLen, ignoreEnds: false, noBottoms: true);
        lastSkippedDraws = search.SkippedDraws;
        if (!found)
        {
            Log.Error("Could not create triangle level, no valid path");
            if (levelContent is null)
                WriteTriangleFallback(layout);
            return false;
        }
        var paths = new List<(List<int> Cells, int Exit)> { (route, search.ExitStep) };
        AddCorridors(graph, taken, search, paths);
        WriteTriangleLevelToFile(paths, layout);
        return true;
    }

    void WriteTriangleLevelToFile(List<(List<int> Cells, int Exit)> paths, TriangleLayout layout)
    {
        var left = new StringBuilder();
        var right = new StringBuilder();
        var bottom = new StringBuilder();
        for (int p = 0; p < paths.Count; p++)
        {
            List<int> cells = paths[p].Cells;
            for (int e = 0; e + 1 < cells.Count; e++)
            {
                var (ac, ar) = layout.Position(cells[e]);
                var (bc, br) = layout.Position(cells[e + 1]);
                bool aUpsideDown = TriangleLayout.IsUpsideDown(ac, ar);
                // Every inner edge lies between one upright and one upside-down cell, and walls
                // are named by the upright one, so the same wall gets the same entry from either
                // side.
                var (uc, ur) = aUpsideDown ? (bc, br) : (ac, ar);
                // Numbers the upright cells within a row, starting at the row number, since their
                // columns go up in twos.
                int k = (ur + uc) / 2;
                // Leaving an upright cell leftwards crosses its own left wall; leaving an
                // upside-down cell leftwards crosses the right wall of the upright cell entered.
                // From (12, 4) to (11, 4) removes left 4_8, and on to (10, 4) removes right 4_7.
                if (bc < ac) AppendEntry(aUpsideDown ? right : left, ur, k);
                else if (bc > ac) AppendEntry(aUpsideDown ? left : right, ur, k);
                else AppendEntry(bottom, ur, k);
            }
            if (p == 0)
            {
                var (ac, ar) = layout.Position(cells[^1]);
                int k = (ar + ac) / 2;
                // Only upright cells touch the border, so the last cell names its own wall. Step 2
                // needs no case, because an upright cell has no edge at the top.
                switch (paths[p].Exit)
                {
                    case 1: AppendEntry(left, ar, k); break;
                    case 0: AppendEntry(right, ar, k); break;
                    case 3: AppendEntry(bottom, ar, k); break;
                }
            }
        }
        TrimLast(left);
        TrimLast(right);
        TrimLast(bottom);
        var document = new Dictionary<string, object>
        {
            ["levelType"] = (int)levelType,
            ["wallThickness"] = wallThickness,
            ["wallLength"] = wallLength,
            ["outerEdgeDistance"] = outerEdgeDistance,
            ["innerTriangleSize"] = innerTriangleSize,
            ["numOuterTriangles"] = numOuterTriangles,
            ["removedLeftWalls"] = left.ToString(),
            ["removedRightWalls"] = right.ToString(),
            ["removedBottomWalls"] = bottom.ToString(),
        };
        levelContent = Utilities.ConvertToJsonString(document, false);
    }

    // A plain maze for a failed first generation: from the room's first base cell straight left
    // along its row to the border, no decoys. Deterministic and draws nothing.
    void WriteTriangleFallback(TriangleLayout layout)
    {
        int outer = numOuterTriangles;
        var route = new List<int>();
        // The room's lowest row is row outer and starts at column 3 * outer. With outer 4 the
        // corridor runs from column 12 to column 4, and exit step 1 opens the left wall there.
        for (int column = 3 * outer; column >= outer; column--)
            route.Add(layout.Index(column, outer));
        WriteTriangleLevelToFile(new List<(List<int>, int)> { (route, 1) }, layout);
    }
}
