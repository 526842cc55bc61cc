/*
 * Generates circle, square and triangle mazes over many seeds and checks which walls the documents
 * open, in what order they list their members and how the path search uses random draws.
 * LevelChecker judges each level as a whole, while SquareWalls and TriangleWalls sort the opened
 * walls into border, room edge and room interior so they can be counted. SeedWhere finds seeds
 * whose first draws force a wanted circle route. Corridor is a graph small enough to count the
 * search's draws by hand, and Advanced gives the generator state expected after that many.
 */
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using static Quorbit.Game.Tests.Levels.LevelTestKit;
using Shape = Corvane.Quorbit.LevelCreator.LevelType;

namespace Quorbit.Game.Tests.Levels;

public class GeneratorTests
{
    // ------------------------------------------------------------------ circle

    [Theory]
    [InlineData(5, 7)]
    [InlineData(1, 4)]
    [InlineData(3, 9)]
    public void Circle_mazes_have_one_opening_in_the_first_wall_and_one_in_the_rim(int rings, int sections)
    {
        var creator = Creator(Shape.Circle, rings, sections);
        for (int seed = 1; seed <= 150; seed++)
        {
            var level = new LevelData(Generate(creator, Shape.Circle, seed));
            Assert.Empty(LevelChecker.Check(level));
            List<List<bool>> circle = level.RemovedCircleWalls!;
            // List 0 is the first wall and list rings + 1 the rim, so five rings give lists 0 to
            // 6. The walls between them may have one opening or two.
            Assert.Single(circle[0], removed => removed);
            Assert.Single(circle[rings + 1], removed => removed);
            for (int c = 1; c <= rings; c++)
                Assert.InRange(circle[c].Count(removed => removed), 1, 2);
        }
    }

    // Seeds whose first three draws (entry section, first target, direction) are as asked.
    static int SeedWhere(Func<int, int, int, bool> wanted)
    {
        // The loop has no upper limit, so a condition that no seed can meet would never return.
        for (int seed = 1; ; seed++)
        {
            Rng.InitState(seed);
            // Order and ranges must match the generator's own first draws. They fit mazes with
            // seven sections only, which is why the callers create 5 by 7 circles.
            int a = Rng.Range(0, 7), target = Rng.Range(0, 7), d = Rng.Range(0, 2);
            if (wanted(a, target, d))
                return seed;
        }
    }

    [Fact]
    public void The_circle_route_wraps_through_radial_wall_zero_both_ways()
    {
        var creator = Creator(Shape.Circle, 5, 7);
        // Entry 0, one step in direction -1 lands on section 6 through radial wall 0.
        int down = SeedWhere((a, t, d) => a == 0 && t == 6 && d == 1);
        // Entry 6, one step in direction +1 lands on section 0 through radial wall 0.
        int up = SeedWhere((a, t, d) => a == 6 && t == 0 && d == 0);
        foreach (int seed in new[] { down, up })
        {
            var level = new LevelData(Generate(creator, Shape.Circle, seed));
            List<bool> track1 = level.RemovedStraightWalls![0];
            // Radial wall 0 stands between sections 6 and 0, so both routes cross it, one in each
            // direction.
            Assert.True(track1[0]);
            Assert.False(track1[6]); // between sections 5 and 6: beside the route, never a decoy
            // The route leaves the track at its target, so the next circle wall is open at section
            // 6 for the downward step and at 0 for the upward one.
            Assert.True(level.RemovedCircleWalls![1][seed == down ? 6 : 0]);
        }
    }

    [Fact]
    public void A_circle_track_crossed_straight_out_opens_no_radial_wall_beside_the_route()
    {
        var creator = Creator(Shape.Circle, 5, 7);
        // Equal entry and target mean no step along the track. Sections 0 and 6 are left out so
        // that entry + 1 is a valid wall number without wrapping round.
        int seed = SeedWhere((a, t, d) => a == t && a > 0 && a < 6);
        Rng.InitState(seed);
        // The first draw after seeding is the entry section, so it can be read here before the
        // level is generated from the same seed.
        int entry = Rng.Range(0, 7);
        var level = new LevelData(Generate(creator, Shape.Circle, seed));
        Assert.True(level.RemovedCircleWalls![0][entry]);
        Assert.True(level.RemovedCircleWalls[1][entry]);
        // Radial walls entry and entry + 1 are the two sides of the section the route passes
        // through.
        Assert.False(level.RemovedStraightWalls![0][entry]);
        Assert.False(level.RemovedStraightWalls[0][entry + 1]);
    }

    [Fact]
    public void Circle_documents_are_written_in_the_documented_member_order()
    {
        string text = Generate(Creator(Shape.Circle, 5, 7), Shape.Circle, 3);
        var keys = JSON.Parse(text).AsObject.Keys.ToArray();
        Assert.Equal(new[] { "levelType", "wallThickness", "wallLength", "outerEdgeDistance", "innerEdgeDistance",
            "circleSmoothness", "numInnerRings", "numStraightWalls", "removedCircleSections", "removedStraightSections" }, keys);
        Assert.StartsWith("{\"levelType\":0,\"wallThickness\":0.25,\"wallLength\":0.35,\"outerEdgeDistance\":6,\"innerEdgeDistance\":1,\"circleSmoothness\":10,", text);
    }

    // ------------------------------------------------------------------ square

    [Fact]
    public void Square_start_candidates_are_the_room_edge_in_visiting_order()
    {
        var taken = new bool[13 * 13];
        // Cells are numbered column by column: with a band of 5 and a room of 3 the side is 13, so
        // cell 70 is column 5, row 5. The middle cell (6, 6) touches no room edge and is no
        // candidate.
        var three = RuntimeLevelCreator.SquareRoom(5, 3, taken).Select(c => (c / 13, c % 13));
        Assert.Equal(new[] { (5, 5), (5, 6), (5, 7), (6, 5), (6, 7), (7, 5), (7, 6), (7, 7) }, three);
        // The call also marks the whole room as taken, including the middle cell that is missing
        // from the candidates.
        Assert.Equal(9, taken.Count(t => t));
        // A room of 4 by 4 has 16 cells, of which the inner 4 are left out.
        Assert.Equal(12, RuntimeLevelCreator.SquareRoom(5, 4, new bool[14 * 14]).Count);
    }

    // Opened walls of a square maze, sorted by where they lie.
    static (int Border, int RoomEdge, int Inside, int RouteCells) SquareWalls(LevelData level)
    {
        int o = level.GridOuterSize, m = level.GridMiddleSize, n = 2 * o + m;
        bool InRoom(int a) => a >= o && a < o + m;
        int border = 0, edge = 0, inside = 0;
        foreach (var (line, row) in Marked(level.RemovedVerticalWalls))
        {
            // Row n lies past the last cell, so a mark there bounds nothing.
            if (row == n) continue;
            if (line == 0 || line == n) border++;
            else if ((line == o || line == o + m) && InRoom(row)) edge++;
            else if (line > o && line < o + m && InRoom(row)) inside++;
        }
        // Horizontal walls name the column first and the line second, the reverse of the loop
        // above.
        foreach (var (column, line) in Marked(level.RemovedHorizontalWalls))
        {
            if (column == n) continue;
            if (line == 0 || line == n) border++;
            else if ((line == o || line == o + m) && InRoom(column)) edge++;
            else if (line > o && line < o + m && InRoom(column)) inside++;
        }
        // The opened walls form trees, so the one way out is the shortest: its length in cells.
        var dist = new Dictionary<(int, int), int>();
        // A breadth-first search starts from all room cells at distance 0, so the first way out it
        // meets is the nearest.
        var queue = new Queue<(int, int)>();
        for (int i = o; i < o + m; i++)
            for (int j = o; j < o + m; j++) { dist[(i, j)] = 0; queue.Enqueue((i, j)); }
        var v = level.RemovedVerticalWalls!;
        var h = level.RemovedHorizontalWalls!;
        // The value stays -1 when no opened wall leads out of the grid.
        int route = -1;
        while (queue.Count > 0 && route < 0)
        {
            var (i, j) = queue.Dequeue();
            int d = dist[(i, j)];
            // Cell (i, j) lies between vertical lines i and i + 1 and horizontal lines j and j +
            // 1, so each move looks up the wall it would cross.
            var steps = new (bool Open, int I, int J)[]
            {
                (v[i + 1][j], i + 1, j), (v[i][j], i - 1, j), (h[i][j + 1], i, j + 1), (h[i][j], i, j - 1),
            };
            foreach (var (open, ni, nj) in steps)
            {
                if (!open) continue;
                // Crossing an open border wall ends the search. d then equals the number of route
                // cells outside the room, and the break leaves only the inner loop; the loop
                // condition stops the outer one.
                if (ni < 0 || nj < 0 || ni >= n || nj >= n) { route = d; break; }
                // TryAdd refuses a cell already reached, which keeps its shortest distance and
                // queues it only once.
                if (dist.TryAdd((ni, nj), d + 1)) queue.Enqueue((ni, nj));
            }
        }
        return (border, edge, inside, route);
    }

    [Theory]
    [InlineData(5, 3, 100)]
    [InlineData(5, 4, 100)]
    [InlineData(2, 2, 6)]
    [InlineData(3, 2, 12)]
    public void Square_mazes_open_one_room_wall_and_one_border_wall_and_keep_the_route_length(int band, int room, int maxLength)
    {
        var creator = Creator(Shape.Square, band, room, maxLength);
        for (int seed = 1; seed <= 120; seed++)
        {
            var level = new LevelData(Generate(creator, Shape.Square, seed));
            Assert.Empty(LevelChecker.Check(level));
            // If no way out exists, route is -1 and the length check below sees 0, which is under
            // its lower bound. A band of 5 needs at least five cells outside the room, so route +
            // 1 is at least 6.
            var (border, edge, inside, route) = SquareWalls(level);
            Assert.Equal(1, border);
            Assert.Equal(1, edge);
            Assert.Equal(0, inside);
            // Route cells outside the room plus its start cell, at most maxLength.
            Assert.InRange(route + 1, band + 1, maxLength);
        }
    }

    [Fact]
    public void Square_documents_have_no_stray_separators_and_the_documented_member_order()
    {
        string text = Generate(Creator(Shape.Square, 5, 3), Shape.Square, 11);
        JSONNode doc = JSON.Parse(text);
        Assert.Equal(new[] { "levelType", "wallThickness", "wallLength", "outerEdgeDistance", "gridMiddleSize",
            "gridOuterSize", "removedHorSections", "removedVertSections" }, doc.AsObject.Keys.ToArray());
        foreach (string key in new[] { "removedHorSections", "removedVertSections" })
        {
            // Entries are joined by underscores, so an empty entry would show up as one at either
            // end or as two in a row.
            string value = doc[key].Value;
            Assert.False(value.StartsWith('_') || value.EndsWith('_') || value.Contains("__"), value);
        }
    }

    // ------------------------------------------------------------------ triangle

    [Theory]
    [InlineData(3, 15, 29, 5)]
    [InlineData(4, 16, 31, 7)]
    public void Triangle_start_candidates_are_upright_room_ends(int inner, int rows, int columns, int count)
    {
        // The side is the room plus three times the band: 3 + 12 gives 15 rows, and the widest row
        // has 2 × 15 - 1 = 29 triangles.
        var layout = new RuntimeLevelCreator.TriangleLayout(inner + 3 * 4);
        Assert.Equal(rows, layout.Rows);
        Assert.Equal(columns, layout.Columns);
        var candidates = RuntimeLevelCreator.TriangleRoom(layout, inner, 4, new bool[layout.CellCount]).Select(layout.Position).ToList();
        // Each room row gives its two end triangles and the tip row only one, so a room of size 3
        // gives 2 + 2 + 1 = 5.
        Assert.Equal(count, candidates.Count);
        Assert.All(candidates, p => Assert.False(RuntimeLevelCreator.TriangleLayout.IsUpsideDown(p.Column, p.Row)));
        if (inner == 3)
            Assert.Equal(new[] { (12, 4), (16, 4), (13, 5), (15, 5), (14, 6) }, candidates);
    }

    [Fact]
    public void Triangles_leave_vertically_only_through_their_horizontal_edge()
    {
        var layout = new RuntimeLevelCreator.TriangleLayout(15);
        MazeGraph graph = RuntimeLevelCreator.BuildTriangleGraph(layout);
        for (int cell = 0; cell < graph.CellCount; cell++)
        {
            var (column, row) = layout.Position(cell);
            bool upsideDown = RuntimeLevelCreator.TriangleLayout.IsUpsideDown(column, row);
            // Steps holds four slots per cell, so cell 7 uses 28 to 31. An upside-down triangle
            // has no step in slot 3 and an upright one has none in slot 2.
            Assert.Equal(MazeGraph.NoStep, graph.Steps[cell * 4 + (upsideDown ? 3 : 2)]);
            if (upsideDown)
                Assert.False(graph.HasExit[cell]);
        }
    }

    // Opened walls of a triangle maze, sorted by where they lie.
    static (int Border, int RoomEdge, int Inside, int RoomBase) TriangleWalls(LevelData level)
    {
        // For a room of 3 and a band of 4 there are 15 rows, and the room covers rows 4 to 6.
        int inner = level.InnerTriangleSize, outer = level.NumOuterTriangles, rows = inner + 3 * outer;
        bool RoomRow(int r) => r >= outer && r < outer + inner;
        int border = 0, edge = 0, inside = 0, roomBase = 0;
        foreach (var (r, k) in Marked(level.RemovedLeftWalls))
        {
            // i is the place within the row. In row 4 of that example rowEnd is 7 and the room
            // spans places 4 to 6; in row 6 it is 5, which leaves place 4 alone.
            int i = k - r, rowEnd = rows - r - outer;
            if (k == r) border++;
            else if (RoomRow(r) && i == outer) edge++;
            else if (RoomRow(r) && i > outer && i <= rowEnd - 1) inside++;
        }
        foreach (var (r, k) in Marked(level.RemovedRightWalls))
        {
            int i = k - r, rowEnd = rows - r - outer;
            // Rows get shorter by one as r grows, but k = i + r ends at rows - 1 in each of them,
            // so one comparison finds the right border.
            if (k == rows - 1) border++;
            else if (RoomRow(r) && i == rowEnd - 1) edge++;
            else if (RoomRow(r) && i >= outer && i < rowEnd - 1) inside++;
        }
        foreach (var (r, k) in Marked(level.RemovedBottomWalls))
        {
            int i = k - r, rowEnd = rows - r - outer;
            // Bottom walls need both the row and the place checked. The one under the lowest room
            // row is the base, and it counts as an edge too, so roomBase is a part of edge and not
            // an extra group.
            bool roomCell = RoomRow(r) && i >= outer && i <= rowEnd - 1;
            if (r == 0) border++;
            else if (roomCell && r == outer) { edge++; roomBase++; }
            else if (roomCell) inside++;
        }
        return (border, edge, inside, roomBase);
    }

    [Theory]
    [InlineData(4, 3, 100)]
    [InlineData(4, 4, 100)]
    [InlineData(1, 3, 6)]
    [InlineData(3, 3, 30)]
    public void Triangle_mazes_open_one_room_wall_never_the_base_and_one_border_wall(int band, int room, int maxLength)
    {
        var creator = Creator(Shape.Triangle, band, room, maxLength);
        for (int seed = 1; seed <= 120; seed++)
        {
            var level = new LevelData(Generate(creator, Shape.Triangle, seed));
            Assert.Empty(LevelChecker.Check(level));
            var (border, edge, inside, roomBase) = TriangleWalls(level);
            Assert.Equal(1, border);
            Assert.Equal(1, edge);
            Assert.Equal(0, inside);
            // The edge count includes the base, so one edge and no base opening mean that the room
            // is left through a slanted side.
            Assert.Equal(0, roomBase);
        }
    }

    // ------------------------------------------------------------------ the path search itself

    // A corridor of cells 0 - 1 - 2 - 3 with a way out beside cell 3 only.
    static MazeGraph Corridor()
    {
        // Each row of the table is one cell. Slot 0 leads to the next cell and slot 1 to the one
        // before, X marks a slot with no step, and E in cell 3 is the only way out.
        int E = MazeGraph.Exit, X = MazeGraph.NoStep;
        int[] steps =
        {
            1, X, X, X,
            2, 0, X, X,
            3, 1, X, X,
            E, 2, X, X,
        };
        return new MazeGraph(4, steps, new[] { 0, 1, 2, 3 }, new int[4]);
    }

    static RngState Advanced(RngState start, int draws)
    {
        // The shared state is put back before returning. Callers read Rng.State as the next
        // argument of the same assertion, so without this the check would compare the result with
        // itself and always pass.
        RngState saved = Rng.State;
        Rng.State = start;
        for (int i = 0; i < draws; i++)
            Rng.NextUInt();
        RngState result = Rng.State;
        Rng.State = saved;
        return result;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_route_at_its_length_limit_away_from_the_border_backtracks_without_drawing(bool fast)
    {
        RouteSearchMode mode = fast ? RouteSearchMode.Fast : RouteSearchMode.Literal;
        Rng.InitState(5);
        RngState start = Rng.State;
        // The caller marks the start as taken and puts it in the route before calling Run. With a
        // limit of 2 the route can only grow to cells 0 and 1, and neither has a way out.
        var taken = new[] { true, false, false, false };
        var route = new List<int> { 0 };
        Assert.False(new MazeRouteSearch(Corridor(), taken, mode).Run(route, 0, 2, ignoreEnds: false, noBottoms: false));
        // One draw to step from 0 to 1; none at 1, where the limit is reached with no way out.
        Assert.Equal(Advanced(start, 1), Rng.State);
        // A failed search must undo its steps, leaving both the route and the taken marks as they
        // were passed in.
        Assert.Equal(new[] { 0 }, route);
        Assert.Equal(new[] { true, false, false, false }, taken);
    }

    [Fact]
    public void A_corridor_start_with_no_free_neighbour_draws_nothing_and_a_walk_draws_once_per_step()
    {
        Rng.InitState(9);
        RngState start = Rng.State;
        var lone = new List<int> { 2 };
        // With ignoreEnds set, a walk that can go no further counts as a success, so a start that
        // is blocked on both sides returns true at once.
        Assert.True(new MazeRouteSearch(Corridor(), new[] { true, true, true, true }, RouteSearchMode.Fast)
            .Run(lone, 2, int.MaxValue, ignoreEnds: true, noBottoms: false));
        Assert.Equal(new[] { 2 }, lone);
        Assert.Equal(start, Rng.State);

        var walk = new List<int> { 0 };
        Assert.True(new MazeRouteSearch(Corridor(), new[] { true, false, false, false }, RouteSearchMode.Fast)
            .Run(walk, 0, int.MaxValue, ignoreEnds: true, noBottoms: false));
        Assert.Equal(new[] { 0, 1, 2, 3 }, walk); // a corridor never takes the way out
        // Three steps cost three draws, although each cell offered only one free neighbour.
        Assert.Equal(Advanced(start, 3), Rng.State);
    }

    // ------------------------------------------------------------------ failure

    [Theory]
    [InlineData(Shape.Square, "Could not create square level, no valid path")]
    [InlineData(Shape.Triangle, "Could not create triangle level, no valid path")]
    public void A_failed_first_generation_writes_a_plain_maze_and_a_later_one_keeps_the_previous(Shape shape, string line)
    {
        // A route across a band of 4 needs at least five cells with its start, so a limit of 3
        // makes every search fail.
        var creator = Creator(shape, 4, 3, maxLength: 3); // the border is more than 3 cells away
        using var log = CaptureLogSink.Begin();
        Rng.InitState(1);
        // The call returns false and yet fills levelContent, because there is no earlier maze to
        // keep. A caller must not take false to mean that there is no content.
        Assert.False(creator.GenerateLevel(shape));
        Assert.True(log.Sink.Contains(LogLevel.Error, line));
        Assert.NotNull(creator.levelContent);
        var fallback = new LevelData(creator.levelContent);
        // The cast holds only while both enums number the shapes alike.
        Assert.Equal((LevelData.Type)shape, fallback.LevelType);
        Assert.Empty(LevelChecker.Check(fallback));

        // Any content that is not null counts as a previous maze; this text is not a valid level
        // and must still be left alone.
        creator.levelContent = "previous maze";
        Assert.False(creator.GenerateLevel(shape));
        Assert.Equal("previous maze", creator.levelContent);
        // Both failed calls log the error, whether or not the fallback was written.
        Assert.Equal(2, log.Sink.Lines.Count(l => l.Message == line));
    }
}
