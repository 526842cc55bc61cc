using System.Numerics;
using Corvane.Quorbit;
using Quorbit.App.Autoplay;

namespace Quorbit.App.Tests;

/// <summary>The player's reading of a maze description: cells, openings, ways out, and where a ball comes to rest.</summary>
public sealed class AutoplayMapTests
{
    static readonly MazeSizes Sizes = MazeSizes.Default;

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Fact]
    public void EveryCellIsAClosedCounterClockwiseOutlineWhoseOpeningsLeadBackAndWhoseCentreLiesInIt()
    {
        var problems = new List<string>();
        int mazes = 0;
        foreach (var (name, maze) in Mazes.Every())
        {
            mazes++;
            var map = MazeMap.Build(maze, Sizes)!;
            for (int c = 1; c < map.CellCount; c++)
            {
                if (!map.Exists(c)) continue;
                var outline = map.Outline(c);
                float area = 0;
                for (int i = 0; i < outline.Count; i++)
                {
                    var e = outline[i];
                    area += Cross(e.A, e.B);
                    if (Vector2.Distance(e.B, outline[(i + 1) % outline.Count].A) > 1e-4f) problems.Add($"{name}: cell {c} is not closed after edge {i}");
                    if (!e.Open || e.Neighbour == MazeMap.Outside) continue;
                    // The neighbour has the same edge, the other way round, leading back.
                    bool back = map.Outline(e.Neighbour).Any(f => f.Neighbour == c && Vector2.Distance(f.A, e.B) < 1e-4f && Vector2.Distance(f.B, e.A) < 1e-4f);
                    if (!back) problems.Add($"{name}: the opening from {c} to {e.Neighbour} does not lead back");
                }
                if (area <= 0) problems.Add($"{name}: cell {c} does not run counter-clockwise");
                if (map.Locate(map.Centre(c)) != c) problems.Add($"{name}: the centre of cell {c} is located in {map.Locate(map.Centre(c))}");
            }
            if (problems.Count > 20) break;
        }
        Assert.True(mazes > 108, "the shipped levels were not found");
        Assert.Empty(problems);
    }

    [Fact]
    public void EveryMazeTheCheckerPassesHasAWayOutFromEveryCellOfItsStartArea()
    {
        foreach (var (name, maze) in Mazes.Every())
        {
            Assert.True(LevelChecker.Check(maze).Count == 0, name + " fails the level checker");
            var map = MazeMap.Build(maze, Sizes)!;
            Assert.NotEmpty(map.StartCells);
            foreach (int cell in map.StartCells)
                Assert.True(map.Distance(cell) < MazeMap.Unreachable, $"{name}: no way out from start cell {cell}");
        }
    }

    // A circle of one ring and four sections: the start area opens into section 1 of track 1,
    // radial wall 2 of track 1 is gone, and section 2 of track 2 opens onto the outside.
    const string Circle = "{\"levelType\":0,\"numInnerRings\":1,\"numStraightWalls\":4,\"removedCircleSections\":\"0_1_1_2_2_2\",\"removedStraightSections\":\"0_2\"}";

    [Fact]
    public void ACircleMazeIsReadAsItsStartAreaTracksAndSectionsWithTheirWaysOut()
    {
        var map = MazeMap.Build(new LevelData(Circle), Sizes)!;
        // Start 1; track t, section s is 2 + (t - 1) * 4 + s. The radii are 1, 3.5 and 6.
        int start = 1, t1s1 = 3, t1s2 = 4, t2s2 = 8;
        Assert.Equal(new[] { start }, map.StartCells);
        Assert.Equal(new[] { 4, 3, 2, 1 }, new[] { start, t1s1, t1s2, t2s2 }.Select(map.Distance));
        Assert.Equal(t1s1, map.NextTowardsExit(start));
        Assert.Equal(t1s2, map.NextTowardsExit(t1s1));
        Assert.Equal(MazeMap.Unreachable, map.Distance(2 + 0));
        // Sections run counter-clockwise from straight up: section 1 spans 90 to 180 degrees (left, then down).
        Assert.Equal(t1s1, map.Locate(new Vector2(-2f, -0.5f)));
        Assert.Equal(t1s2, map.Locate(new Vector2(0.5f, -2f)));
        Assert.Equal(start, map.Locate(new Vector2(0.3f, 0.3f)));
        Assert.Equal(MazeMap.Outside, map.Locate(new Vector2(0f, -6.5f)));
    }

    [Fact]
    public void TheWallsStrictlyInsideTheCentralRoomAreOpenWhateverTheTablesSay()
    {
        // 2 + 2 + 2 cells a side with a 2 by 2 room in the middle and nothing removed.
        var map = MazeMap.Build(new LevelData("{\"levelType\":1,\"gridOuterSize\":2,\"gridMiddleSize\":2,\"removedVertSections\":\"\",\"removedHorSections\":\"\"}"), Sizes)!;
        int Id(int i, int j) => 1 + i * 6 + j;
        Assert.Equal(new[] { Id(2, 2), Id(2, 3), Id(3, 2), Id(3, 3) }, map.StartCells.Order());
        Assert.Equal(new[] { Id(2, 3), Id(3, 2) }, map.Neighbours(Id(2, 2)).Order());
        Assert.Empty(map.Neighbours(Id(1, 2)));

        var triangle = MazeMap.Build(new LevelData("{\"levelType\":2,\"innerTriangleSize\":3,\"numOuterTriangles\":1,\"removedLeftWalls\":\"\",\"removedRightWalls\":\"\",\"removedBottomWalls\":\"\"}"), Sizes)!;
        // The room is 3 rows of 5, 3 and 1 small triangles: 9 cells joined in one piece.
        Assert.Equal(9, triangle.StartCells.Count);
        var seen = new HashSet<int> { triangle.StartCells[0] };
        var queue = new Queue<int>(seen);
        while (queue.Count > 0)
            foreach (int n in triangle.Neighbours(queue.Dequeue()))
                if (seen.Add(n)) queue.Enqueue(n);
        Assert.Equal(triangle.StartCells.Order(), seen.Order());
    }

    public static TheoryData<string, float, bool, string> Descents => new()
    {
        // The maze's turn (counter-clockwise) gives the gravity; the room of a 3 by 3 square is its
        // middle cell, its right side is open into a closed cell, and its floor may be open onto
        // a cell whose floor is the open border.
        { "down through two open floors", 0f, true, "out" },
        { "up against the closed ceiling", 180f, true, "room" },
        // Down and a little right: the ball drops through the floor long before the corner.
        { "down and a little right", -15f, true, "out" },
        // Tilted over a closed floor: the ball slides along it and on through the open side.
        { "a slide along the closed floor into the open side", -45f, false, "right" },
        { "straight at the open side", -90f, false, "right" },
        // Straight at the closed side: nothing takes the ball up or down that wall.
        { "straight at the closed side", 90f, false, "room" },
    };

    [Theory]
    [MemberData(nameof(Descents))]
    public void ABallComesToRestWhereGravityAndTheWallsTakeIt(string why, float mazeAngle, bool floorOpen, string expected)
    {
        // Cells (i, j) with row 0 on top. Vertical line 2 beside row 1 is the room's right side;
        // horizontal line 2 under column 1 its floor, line 3 under column 1 the border below.
        string floor = floorOpen ? "1_2_1_3" : "";
        var map = MazeMap.Build(new LevelData("{\"levelType\":1,\"gridOuterSize\":1,\"gridMiddleSize\":1,\"removedVertSections\":\"2_1\",\"removedHorSections\":\"" + floor + "\"}"), Sizes)!;
        int room = 1 + 1 * 3 + 1, right = 1 + 2 * 3 + 1;
        var rest = MazeDescent.Walk(map, room, new Vector2(0f, 0.5f), SteeringPlanner.GravityAt(mazeAngle));
        string got = rest.Cell == MazeMap.Outside ? "out" : rest.Cell == room ? "room" : rest.Cell == right ? "right" : "cell " + rest.Cell;
        Assert.True(got == expected, $"{why}: ended in {got}");
    }

    [Fact]
    public void ABallOnTheEndOfAWallBesideAnOpeningStaysOnItUntilGravityLeansIntoTheOpening()
    {
        // One ring, four sections; the rim of section 1 (90 to 180 degrees) is open, section 0 closed.
        var map = MazeMap.Build(new LevelData("{\"levelType\":0,\"numInnerRings\":0,\"numStraightWalls\":4,\"removedCircleSections\":\"0_0_1_1\",\"removedStraightSections\":\"0_1\"}"), Sizes)!;
        int section0 = 2;
        var onWall = new Vector2(-2f, 3f);
        Assert.Equal(section0, map.Locate(onWall));
        // Gravity towards 90 degrees points at the end of section 0's rim: the ball rests on that lip.
        var lip = MazeDescent.Walk(map, section0, onWall, new Vector2(-1f, 0f));
        Assert.NotEqual(MazeMap.Outside, lip.Cell);
        // Twenty degrees further round, the opening lies below the ball.
        var lean = MazeDescent.Walk(map, section0, onWall, Rotate(new Vector2(-1f, 0f), 20f));
        Assert.Equal(MazeMap.Outside, lean.Cell);
    }

    static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector2(v.X * MathF.Cos(r) - v.Y * MathF.Sin(r), v.X * MathF.Sin(r) + v.Y * MathF.Cos(r));
    }

    [Fact]
    public void AMovingBallCoastsThroughAnOpeningBeforeItComesDown()
    {
        // 3 by 3: the room's right side is open, the cell to the right opens downwards onto the outside.
        var map = MazeMap.Build(new LevelData("{\"levelType\":1,\"gridOuterSize\":1,\"gridMiddleSize\":1,\"removedVertSections\":\"2_1\",\"removedHorSections\":\"2_2_2_3\"}"), Sizes)!;
        int room = 5;
        var down = new Vector2(0f, -1f);
        Assert.Equal(room, MazeDescent.Walk(map, room, new Vector2(1f, -1f), down).Cell);
        // Rolling right fast enough to cross the side first, it falls out through the open floor beyond.
        Assert.Equal(MazeMap.Outside, MazeDescent.Walk(map, room, new Vector2(1f, -1f), down, new Vector2(1.2f, 0f)).Cell);
    }
}
