/*
 * Decides whether one maze can be played by turning its wall tables into a graph, where each open
 * wall joins two cells, and searching that graph from the centre to the outside. Play code enters
 * through PlayProblems, which sends file mazes through the CheckOnce cache to Check; Check forces
 * the load and then picks the routine for the shape. The three shape routines share one order:
 * count ranges, table sizes, one pass that joins cells and tallies walls, then the border, built
 * and reach verdicts. The early steps return at once on failure because the later ones index the
 * tables unguarded. Problems are collected as sentences instead of being thrown.
 */
namespace Corvane.Quorbit;

/// <summary>
/// Checks one maze as the game reads it: the table sizes for its counts, and its topology — exactly
/// one opening in the outer border, the outside reachable from the start area through open walls,
/// no wall opened strictly inside the central room, and at least one wall built. The game plays
/// only mazes that pass (a damaged document would otherwise build a closed maze that can never be
/// cleared, or an empty one that clears itself).
/// </summary>
public static class LevelChecker
{
    /// <summary>
    /// Keys are held weakly and compared by reference, so caching a result does not keep its maze
    /// alive, and two LevelData objects made from the same text are checked separately. The stored
    /// list is the very one handed to callers, so it must not be changed after Check returns it.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LevelData, List<string>> checkedMazes = new();

    /// <summary>
    /// Why the game cannot play a maze; empty when it can. A level document read from a file gets
    /// the whole <see cref="Check"/>. Text made in memory comes from the generators, which build
    /// sound mazes by construction, and only has to read.
    /// </summary>
    public static IReadOnlyList<string> PlayProblems(LevelData level)
    {
        if (level.LevelFile != null)
            return CheckOnce(level);
        try
        {
            // This property read runs the parse, so it has to sit inside the try;
            // LevelFormatException is caught as a FormatException. The parser accepts an unknown
            // type such as 7 without throwing and leaves the tables null, which is why the enum
            // value is tested here.
            var type = level.LevelType;
            return Enum.IsDefined(type) || !level.IsLoaded ? [] : [$"levelType {(int)type} is not 0 (circle), 1 (square) or 2 (triangle)"];
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return ["cannot be read: " + e.Message];
        }
    }

    /// <summary>
    /// <see cref="Check"/>, made once per maze once it has loaded (a loaded maze never changes);
    /// a maze that did not load is checked again at the next call.
    /// </summary>
    public static IReadOnlyList<string> CheckOnce(LevelData level)
    {
        if (checkedMazes.TryGetValue(level, out var known))
            return known;
        var problems = Check(level);
        // Tested after Check, because the property reads in there are what load the maze. A file
        // that could not be read may become readable later, so its failure is not stored.
        if (level.IsLoaded)
            checkedMazes.AddOrUpdate(level, problems);
        return problems;
    }

    /// <summary>Every problem of the maze, each as one short sentence; empty when the maze is sound.</summary>
    public static List<string> Check(LevelData level)
    {
        var problems = new List<string>();
        LevelData.Type type;
        try
        {
            // Must come before the IsLoaded test: reading the type triggers the load, and a maze
            // nobody has read yet would otherwise be reported as having no text. Once this
            // succeeds, later property reads return stored values without parsing again.
            type = level.LevelType;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            problems.Add("cannot be read: " + e.Message);
            return problems;
        }
        // A null text makes the load return quietly instead of throwing, so this case needs its
        // own test.
        if (!level.IsLoaded)
        {
            problems.Add("has no level text");
            return problems;
        }
        switch (type)
        {
            case LevelData.Type.Circle: CheckCircle(level, problems); break;
            case LevelData.Type.Square: CheckSquare(level, problems); break;
            case LevelData.Type.Triangle: CheckTriangle(level, problems); break;
            default: problems.Add($"levelType {(int)type} is not 0 (circle), 1 (square) or 2 (triangle)"); break;
        }
        return problems;
    }

    /// <summary>
    /// True means the caller may index the table up to rows - 1 and entries - 1 without further
    /// checks; false means one problem has been added. Row lengths are compared too, since a jagged
    /// table would break the indexing just as a short one would.
    /// </summary>
    static bool CheckTable(List<List<bool>>? table, string name, int rows, int entries, List<string> problems)
    {
        if (table is null)
        {
            problems.Add($"{name} is missing");
            return false;
        }
        if (table.Count != rows || table.Any(r => r.Count != entries))
        {
            problems.Add($"{name} is not {rows} rows of {entries} entries");
            return false;
        }
        return true;
    }

    // Cells joined by open walls; node 0 is the outside.
    sealed class Cells
    {
        readonly List<int>[] links;
        /// <summary>
        /// The count leaves out the outside, so valid nodes run from 0 to count inclusive.
        /// </summary>
        public Cells(int count)
        {
            links = new List<int>[count + 1];
            for (int i = 0; i < links.Length; i++)
                links[i] = new List<int>();
        }
        public const int Outside = 0;
        /// <summary>
        /// Links go both ways. The same pair may be joined twice, as in a ring with two straight
        /// walls, where both separate sections 0 and 1; the search tolerates the duplicate.
        /// </summary>
        public void Join(int a, int b) { links[a].Add(b); links[b].Add(a); }
        /// <summary>
        /// Breadth-first search from several starts at once. A node is marked when it is queued,
        /// not when it is taken out, so it enters the queue at most once and loops in the maze
        /// cannot keep the search running. An empty set of starts gives false.
        /// </summary>
        public bool Reaches(IEnumerable<int> from, int to)
        {
            var seen = new bool[links.Length];
            var queue = new Queue<int>();
            foreach (int f in from)
            {
                if (!seen[f]) { seen[f] = true; queue.Enqueue(f); }
            }
            while (queue.Count > 0)
            {
                int c = queue.Dequeue();
                if (c == to)
                    return true;
                foreach (int n in links[c])
                {
                    if (!seen[n]) { seen[n] = true; queue.Enqueue(n); }
                }
            }
            return false;
        }
    }

    static void CheckBorder(int openings, List<string> problems)
    {
        if (openings != 1)
            problems.Add($"the outer border has {openings} openings instead of exactly one");
    }

    static void CheckBuilt(int walls, List<string> problems)
    {
        if (walls == 0)
            problems.Add("builds no wall at all");
    }

    /// <summary>
    /// Circle row 0 separates the start area from track 1, row c separates tracks c and c + 1, and
    /// row rings + 1 is the outer border. Straight row r divides track r + 1 into sections.
    /// </summary>
    static void CheckCircle(LevelData level, List<string> problems)
    {
        int rings = level.NumInnerRings, n = level.NumStraightWalls;
        if (rings < 0 || n < 1)
        {
            problems.Add($"a circle maze needs numInnerRings >= 0 and numStraightWalls >= 1 (has {rings} and {n})");
            return;
        }
        // The single & evaluates both calls, so a maze with two bad tables gets both reported; &&
        // would stop at the first.
        bool tablesOk = CheckTable(level.RemovedCircleWalls, "removedCircleWalls", rings + 2, n, problems)
            & CheckTable(level.RemovedStraightWalls, "removedStraightWalls", rings + 1, n, problems);
        if (!tablesOk)
            return;
        List<List<bool>> circle = level.RemovedCircleWalls!, straight = level.RemovedStraightWalls!;

        // Node 1 is the start area; track t section s is 2 + (t - 1) * n + s.
        int Track(int t, int s) => 2 + (t - 1) * n + s;
        // With 2 rings and 8 sections there are 3 tracks: the start area is node 1, Track(1, 0) is
        // 2 and Track(3, 7) is 25, which equals the count passed here.
        var cells = new Cells(1 + (rings + 1) * n);
        for (int s = 0; s < n; s++)
        {
            if (circle[0][s])
                cells.Join(1, Track(1, s));
            for (int c = 1; c <= rings; c++)
            {
                if (circle[c][s])
                    cells.Join(Track(c, s), Track(c + 1, s));
            }
            if (circle[rings + 1][s])
                cells.Join(Track(rings + 1, s), Cells.Outside);
            for (int r = 0; r <= rings; r++)
            {
                // Straight wall s stands between sections s - 1 and s, and wall 0 wraps round to
                // the last section. With a single section both sides are the same cell, so there
                // is nothing to join, and the tally below leaves such walls out as well.
                if (straight[r][s] && n > 1)
                    cells.Join(Track(r + 1, s == 0 ? n - 1 : s - 1), Track(r + 1, s));
            }
        }
        CheckBorder(circle[rings + 1].Count(removed => removed), problems);
        int built = circle.Sum(row => row.Count(removed => !removed)) + (n > 1 ? straight.Sum(row => row.Count(removed => !removed)) : 0);
        CheckBuilt(built, problems);
        if (!cells.Reaches(new[] { 1 }, Cells.Outside))
            problems.Add("the outside cannot be reached from the start area");
    }

    static void CheckSquare(LevelData level, List<string> problems)
    {
        int middle = level.GridMiddleSize, outer = level.GridOuterSize;
        int side = 2 * outer + middle;
        if (middle < 1 || outer < 0)
        {
            problems.Add($"a square maze needs gridMiddleSize >= 1 and gridOuterSize >= 0 (has {middle} and {outer})");
            return;
        }
        bool tablesOk = CheckTable(level.RemovedVerticalWalls, "removedVerticalWalls", side + 1, side + 1, problems)
            & CheckTable(level.RemovedHorizontalWalls, "removedHorizontalWalls", side + 1, side + 1, problems);
        if (!tablesOk)
            return;
        List<List<bool>> vertical = level.RemovedVerticalWalls!, horizontal = level.RemovedHorizontalWalls!;

        // Here i is the column and j the row. With side 5 the numbers run from 1 to Cell(4, 4) =
        // 25.
        int Cell(int i, int j) => 1 + i * side + j;
        var cells = new Cells(side * side);
        int border = 0, built = 0;
        // Tables have side + 1 entries in both directions, but a line has just side segments, so
        // the last entry along each line is not looked at.
        for (int a = 0; a < side; a++)
        {
            // Vertical line i beside row j, horizontal line j above column i.
            for (int line = 0; line <= side; line++)
            {
                bool inRoom = line > outer && line < outer + middle && a >= outer && a < outer + middle;
                if (!inRoom)
                    built += (vertical[line][a] ? 0 : 1) + (horizontal[a][line] ? 0 : 1);
                if (vertical[line][a])
                {
                    if (line == 0 || line == side)
                    {
                        border++;
                        cells.Join(Cell(line == 0 ? 0 : side - 1, a), Cells.Outside);
                    }
                    else
                    {
                        cells.Join(Cell(line - 1, a), Cell(line, a));
                        if (line > outer && line < outer + middle && a >= outer && a < outer + middle)
                            problems.Add($"vertical wall [{line}][{a}] is opened inside the central room");
                    }
                }
                if (horizontal[a][line])
                {
                    if (line == 0 || line == side)
                    {
                        border++;
                        cells.Join(Cell(a, line == 0 ? 0 : side - 1), Cells.Outside);
                    }
                    else
                    {
                        cells.Join(Cell(a, line - 1), Cell(a, line));
                        if (line > outer && line < outer + middle && a >= outer && a < outer + middle)
                            problems.Add($"horizontal wall [{a}][{line}] is opened inside the central room");
                    }
                }
            }
        }
        CheckBorder(border, problems);
        CheckBuilt(built, problems);
        // Each room cell is a start, because a sound maze keeps the entries inside the room closed
        // and so leaves these cells unjoined in the graph.
        var room = new List<int>();
        for (int i = outer; i < outer + middle; i++)
        {
            for (int j = outer; j < outer + middle; j++)
                room.Add(Cell(i, j));
        }
        if (!cells.Reaches(room, Cells.Outside))
            problems.Add("the outside cannot be reached from the central room");
    }

    /// <summary>
    /// Row 0 lies along the bottom border, and row r holds rows - r upright triangles with inverted
    /// ones between them. Walls are stored with the upright triangles alone: an inverted one is
    /// bounded by the right wall of one neighbour, the left wall of the next and the bottom wall of
    /// the one above, so no wall is visited twice.
    /// </summary>
    static void CheckTriangle(LevelData level, List<string> problems)
    {
        int inner = level.InnerTriangleSize, outer = level.NumOuterTriangles;
        int rows = inner + 3 * outer;
        if (inner < 1 || outer < 0)
        {
            problems.Add($"a triangle maze needs innerTriangleSize >= 1 and numOuterTriangles >= 0 (has {inner} and {outer})");
            return;
        }
        bool tablesOk = CheckTable(level.RemovedLeftWalls, "removedLeftWalls", rows, rows, problems)
            & CheckTable(level.RemovedRightWalls, "removedRightWalls", rows, rows, problems)
            & CheckTable(level.RemovedBottomWalls, "removedBottomWalls", rows, rows, problems);
        if (!tablesOk)
            return;
        List<List<bool>> left = level.RemovedLeftWalls!, right = level.RemovedRightWalls!, bottom = level.RemovedBottomWalls!;

        int columns = 2 * rows - 1;
        // The numbering covers a full rectangle of rows by columns, though the triangle narrows
        // upwards; the spare nodes get no links and do not affect the search.
        int Cell(int row, int column) => 1 + row * columns + column;
        var cells = new Cells(rows * columns);
        int border = 0, built = 0;
        for (int r = 0; r < rows; r++)
        {
            // One past the last room position in this row. With inner 2 and outer 1 there are 5
            // rows: row 1 gives 3, so the room holds positions 1 and 2, and row 2 gives 2, leaving
            // position 1.
            int rowEnd = rows - r - outer;
            bool roomRow = r >= outer && r < outer + inner;
            for (int k = r; k < rows; k++)
            {
                int c = 2 * k - r; // column of the upright triangle
                int i = k - r;     // its position in the row
                built += (left[r][k] ? 0 : 1) + (right[r][k] ? 0 : 1) + (bottom[r][k] ? 0 : 1);
                if (left[r][k])
                {
                    if (k == r) { border++; cells.Join(Cell(r, c), Cells.Outside); }
                    else cells.Join(Cell(r, c), Cell(r, c - 1));
                    // Starts at outer + 1 because the left wall of the room's first triangle is
                    // the room's edge and may be opened. The right walls skip the last triangle
                    // and the bottom walls skip the lowest room row for the same reason.
                    if (roomRow && i >= outer + 1 && i <= rowEnd - 1)
                        problems.Add($"left wall [{r}][{k}] is opened inside the central room");
                }
                if (right[r][k])
                {
                    if (k == rows - 1) { border++; cells.Join(Cell(r, c), Cells.Outside); }
                    else cells.Join(Cell(r, c), Cell(r, c + 1));
                    if (roomRow && i >= outer && i <= rowEnd - 2)
                        problems.Add($"right wall [{r}][{k}] is opened inside the central room");
                }
                if (bottom[r][k])
                {
                    if (r == 0) { border++; cells.Join(Cell(r, c), Cells.Outside); }
                    else cells.Join(Cell(r, c), Cell(r - 1, c));
                    if (roomRow && r > outer && i >= outer && i <= rowEnd - 1)
                        problems.Add($"bottom wall [{r}][{k}] is opened inside the central room");
                }
            }
        }
        CheckBorder(border, problems);
        CheckBuilt(built, problems);
        var room = new List<int>();
        for (int r = outer; r < outer + inner; r++)
        {
            // Covers upright and inverted cells alike. With inner 2 and outer 1, row 1 gives
            // columns 3 to 5 and row 2 gives column 4 alone.
            for (int c = r + 2 * outer; c <= columns - 1 - 2 * outer - r; c++)
                room.Add(Cell(r, c));
        }
        if (!cells.Reaches(room, Cells.Outside))
            problems.Add("the outside cannot be reached from the central room");
    }
}
