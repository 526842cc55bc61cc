using Corvane.Quorbit;
using static Quorbit.Game.Tests.Levels.LevelTestKit;

namespace Quorbit.Game.Tests.Levels;

public class ShippedLevelsTests
{
    [Fact]
    public void Every_shipped_level_passes_the_check()
    {
        var output = new StringWriter();
        int code = LevelTools.Check(Array.Empty<string>(), ShippedFolder, output);
        Assert.True(code == 0, output.ToString());
        Assert.EndsWith("levels checked: no problems", output.ToString().Trim());
    }

    [Fact]
    public void The_set_opens_with_five_single_small_mazes_bringing_in_the_shapes_one_at_a_time()
    {
        List<GameManager.LevelInfo> levels = LevelManifest.Load(ShippedFolder);
        Assert.True(levels.Count >= 60, $"{levels.Count} levels");
        Assert.All(levels, l => Assert.InRange(l.LevelDatas.Count, 1, 3));
        Assert.Contains(levels, l => l.LevelDatas.Count == 3);
        Assert.Contains(levels, l => l.LevelDatas.Select(d => d.LevelType).Distinct().Count() > 1);

        var opening = levels.Take(5).ToList();
        Assert.All(opening, l => Assert.Single(l.LevelDatas));
        var firstSeen = opening.Select(l => l.LevelDatas[0].LevelType).Distinct().ToList();
        Assert.Equal(new[] { LevelData.Type.Circle, LevelData.Type.Square, LevelData.Type.Triangle }, firstSeen);
        // Each shape is new when it first appears: no level mixes in one not yet introduced.
        var types = opening.Select(l => l.LevelDatas[0].LevelType).ToList();
        for (int i = 1; i < types.Count; i++)
            Assert.True(types[i] == types[i - 1] || !types.Take(i).Contains(types[i]), string.Join(",", types));
    }

    [Fact]
    public void Every_corridor_leaves_room_for_the_ball()
    {
        foreach (GameManager.LevelInfo level in LevelManifest.Load(ShippedFolder))
        {
            foreach (LevelData maze in level.LevelDatas)
            {
                double passage = LevelGeometry.NarrowestPassage(maze, LevelSetMaker.AssumedWallHalfThickness);
                Assert.True(passage >= LevelSetMaker.MinimumPassage, $"{maze.LevelFile}: {passage:F3}");
            }
        }
    }

    [Fact]
    public void The_shipped_set_is_exactly_what_the_maker_writes()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quorbit-make-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, LevelTools.Make(folder, output, new StringWriter()));
            var made = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToList();
            var shipped = Directory.GetFiles(ShippedFolder).Select(Path.GetFileName).Order().ToList();
            Assert.Equal(shipped, made);
            foreach (string? name in made)
                Assert.True(File.ReadAllText(Path.Combine(folder, name!)) == File.ReadAllText(Path.Combine(ShippedFolder, name!)), $"{name} differs");
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }
}
