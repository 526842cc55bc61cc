using Corvane;
using Corvane.Quorbit;

namespace Quorbit.Game.Tests.Levels;

public class LevelDataTests
{
    static (int Rows, int Entries) Shape(List<List<bool>>? table)
    {
        Assert.NotNull(table);
        Assert.All(table, row => Assert.Equal(table[0].Count, row.Count));
        return (table.Count, table.Count == 0 ? 0 : table[0].Count);
    }

    [Fact]
    public void Table_sizes_follow_the_counts()
    {
        var circle = new LevelData("{\"levelType\":0,\"numInnerRings\":5,\"numStraightWalls\":7}");
        Assert.Equal(LevelData.Type.Circle, circle.LevelType);
        Assert.Equal((7, 7), Shape(circle.RemovedCircleWalls));
        Assert.Equal((6, 7), Shape(circle.RemovedStraightWalls));
        Assert.Null(circle.RemovedVerticalWalls);
        Assert.Null(circle.RemovedLeftWalls);

        var square = new LevelData("{\"levelType\":1,\"gridOuterSize\":5,\"gridMiddleSize\":3}");
        Assert.Equal((14, 14), Shape(square.RemovedVerticalWalls));
        Assert.Equal((14, 14), Shape(square.RemovedHorizontalWalls));
        Assert.Equal(0, square.NumInnerRings);
        Assert.Null(square.RemovedCircleWalls);

        var triangle = new LevelData("{\"levelType\":2,\"innerTriangleSize\":3,\"numOuterTriangles\":4}");
        Assert.Equal((15, 15), Shape(triangle.RemovedLeftWalls));
        Assert.Equal((15, 15), Shape(triangle.RemovedRightWalls));
        Assert.Equal((15, 15), Shape(triangle.RemovedBottomWalls));
        Assert.Equal(3, triangle.InnerTriangleSize);
        Assert.Equal(4, triangle.NumOuterTriangles);
    }

    [Fact]
    public void Missing_counts_give_the_smallest_tables()
    {
        var circle = new LevelData("{\"levelType\":0}");
        Assert.Equal((2, 0), Shape(circle.RemovedCircleWalls));
        Assert.Equal((1, 0), Shape(circle.RemovedStraightWalls));
        var square = new LevelData("{\"levelType\":1}");
        Assert.Equal((1, 1), Shape(square.RemovedVerticalWalls));
        var triangle = new LevelData("{\"levelType\":2}");
        Assert.Empty(triangle.RemovedLeftWalls!);
    }

    [Fact]
    public void Removed_wall_strings_mark_exactly_their_pairs()
    {
        var level = new LevelData("{\"levelType\":0,\"numInnerRings\":1,\"numStraightWalls\":4,"
            + "\"removedCircleSections\":\"0_3_2_0_0_3\",\"removedStraightSections\":\"\"}");
        var marked = new List<(int, int)>();
        for (int r = 0; r < level.RemovedCircleWalls!.Count; r++)
        {
            for (int e = 0; e < level.RemovedCircleWalls[r].Count; e++)
            {
                if (level.RemovedCircleWalls[r][e])
                    marked.Add((r, e));
            }
        }
        Assert.Equal(new[] { (0, 3), (2, 0) }, marked);
        Assert.All(level.RemovedStraightWalls!, row => Assert.DoesNotContain(true, row));
    }

    [Theory]
    [InlineData("0_3_2", "odd number of pieces")]
    [InlineData("0__3_2", "not a decimal integer")]
    [InlineData("_0_3", "not a decimal integer")]
    [InlineData("0_3_", "odd number of pieces")]
    [InlineData("0_x", "not a decimal integer")]
    [InlineData("0_7", "outside its table")]
    [InlineData("3_0", "outside its table")]
    [InlineData("-1_0", "outside its table")]
    public void Bad_removed_wall_strings_stop_the_parse(string removed, string message)
    {
        var level = new LevelData("{\"levelType\":0,\"numInnerRings\":1,\"numStraightWalls\":7,\"removedCircleSections\":\"" + removed + "\"}");
        var error = Assert.ThrowsAny<FormatException>(() => level.NumInnerRings);
        Assert.Contains(message, error.Message);
        Assert.False(level.IsLoaded);
    }

    [Fact]
    public void A_failed_parse_is_tried_again_from_the_start_with_fresh_tables()
    {
        string text = "{\"levelType\":1,\"gridOuterSize\":1,\"gridMiddleSize\":1,\"removedVertSections\":\"0_0_1_1\",\"removedHorSections\":\"9_9\"}";
        int reads = 0;
        var level = new LevelData(new LevelFile("maze.json", () => { reads++; return text; }));
        Assert.Equal(0, reads);
        Assert.ThrowsAny<FormatException>(() => level.LevelType);
        Assert.ThrowsAny<FormatException>(() => level.GridOuterSize);
        Assert.Equal(2, reads);

        text = "{\"levelType\":1,\"gridOuterSize\":1,\"gridMiddleSize\":1,\"removedHorSections\":\"2_3\"}";
        Assert.Equal(LevelData.Type.Square, level.LevelType);
        Assert.True(level.IsLoaded);
        // The vertical walls of the failed parses left no trace.
        Assert.All(level.RemovedVerticalWalls!, row => Assert.DoesNotContain(true, row));
        Assert.True(level.RemovedHorizontalWalls![2][3]);

        Assert.Equal(1, level.GridMiddleSize);
        Assert.Equal(3, reads); // loaded once, never parsed again
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("{\"levelType\":\"unclosed}")]
    public void Text_that_is_not_a_json_object_fails_at_the_first_read(string text)
    {
        var level = new LevelData(text);
        Assert.False(level.IsLoaded);
        Assert.ThrowsAny<FormatException>(() => level.LevelType);
        Assert.False(level.IsLoaded);
    }

    [Fact]
    public void No_text_loads_nothing_every_time()
    {
        var level = new LevelData((string?)null);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(LevelData.Type.Circle, level.LevelType);
            Assert.Equal(0, level.NumStraightWalls);
            Assert.Equal(0, level.GridOuterSize);
            Assert.Null(level.RemovedCircleWalls);
            Assert.Null(level.RemovedBottomWalls);
            Assert.False(level.IsLoaded);
        }
    }

    [Fact]
    public void An_unknown_shape_loads_with_no_counts_and_no_tables()
    {
        var level = new LevelData("{\"levelType\":7,\"numInnerRings\":3,\"gridOuterSize\":2}");
        Assert.Equal((LevelData.Type)7, level.LevelType);
        Assert.True(level.IsLoaded);
        Assert.Equal(0, level.NumInnerRings);
        Assert.Equal(0, level.GridOuterSize);
        Assert.Null(level.RemovedCircleWalls);
        Assert.Null(level.RemovedVerticalWalls);
        Assert.Null(level.RemovedLeftWalls);
    }

    [Fact]
    public void Damaged_counts_far_beyond_any_maze_are_refused_instead_of_allocated()
    {
        var level = new LevelData("{\"levelType\":1,\"gridOuterSize\":1000000000,\"gridMiddleSize\":3}");
        Assert.ThrowsAny<FormatException>(() => level.RemovedVerticalWalls);
    }

    [Fact]
    public void Manifest_levels_keep_their_files_in_maze_order()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quorbit-manifest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "levels.json"), "[[\"b.json\",\"a.json\"],[\"c.json\"]]");
            File.WriteAllText(Path.Combine(folder, "a.json"), "{\"levelType\":1}");
            File.WriteAllText(Path.Combine(folder, "b.json"), "{\"levelType\":2}");
            List<GameManager.LevelInfo> levels = LevelManifest.Load(folder);
            Assert.Equal(2, levels.Count);
            Assert.Equal(new[] { "b.json", "a.json" }, levels[0].levelFiles!.Select(f => f.Name));
            Assert.All(levels[0].LevelDatas, d => Assert.False(d.IsLoaded));
            Assert.Equal(LevelData.Type.Triangle, levels[0].LevelDatas[0].LevelType);
            Assert.Equal(0, levels[0].LevelNumber);
            Assert.Equal(0, levels[0].BallsTotal);

            File.WriteAllText(Path.Combine(folder, "levels.json"), "[[\"a.json\"], 3]");
            Assert.Throws<LevelFormatException>(() => LevelManifest.ReadEntries(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
