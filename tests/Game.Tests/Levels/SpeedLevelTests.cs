using System.Diagnostics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using static Quorbit.Game.Tests.Levels.LevelTestKit;

namespace Quorbit.Game.Tests.Levels;

public class SpeedLevelTests
{
    static RuntimeLevelCreator NewCreator()
    {
        var creator = new RuntimeLevelCreator();
        creator.ApplyDefaultSettings();
        return creator;
    }

    static List<string?> Documents(GameManager.LevelInfo level) => level.LevelDatas.Select(d => d.LevelContent).ToList();

    [Fact]
    public void The_same_seed_gives_the_same_level_and_the_generator_state_is_put_back()
    {
        var creator = NewCreator();
        Rng.InitState(424242);
        Rng.NextUInt();
        RngState before = Rng.State;
        GameManager.LevelInfo first = creator.CreateSpeedLevel(12345);
        Assert.Equal(before, Rng.State);
        GameManager.LevelInfo second = NewCreator().CreateSpeedLevel(12345);
        Assert.Equal(Documents(first), Documents(second));
        Assert.Equal(first.BallsTotal, second.BallsTotal);
        Assert.Equal(0, first.LevelNumber);
        Assert.Null(first.levelFiles);
    }

    [Fact]
    public void The_speed_level_line_is_logged()
    {
        using var log = CaptureLogSink.Begin();
        NewCreator().CreateSpeedLevel(12345);
        Assert.True(log.Sink.Contains(LogLevel.Info, "Speed Level seed: 12345 type: Triangle maxLen: 100 balls: 41"));
    }

    [Fact]
    public void Every_speed_level_holds_three_sound_mazes_of_one_drawn_shape_and_size()
    {
        var creator = NewCreator();
        var shapes = new HashSet<LevelCreator.LevelType>();
        for (int seed = 1; seed <= 90; seed++)
        {
            GameManager.LevelInfo level = creator.CreateSpeedLevel(seed);
            Assert.InRange(level.BallsTotal, 35, 49);
            Assert.Equal(3, level.LevelDatas.Count);
            Assert.Equal(100, creator.autoGenMaxLen);
            Assert.Equal((5, 7, 5, 4), (creator.numInnerRings, creator.numStraightWalls, creator.gridOuterSize, creator.numOuterTriangles));
            Assert.InRange(creator.gridMiddleSize, 3, 4);
            Assert.InRange(creator.innerTriangleSize, 3, 4);
            shapes.Add(creator.levelType);
            foreach (LevelData data in level.LevelDatas)
            {
                Assert.False(data.IsLoaded);
                Assert.Equal((LevelData.Type)creator.levelType, data.LevelType);
                Assert.Empty(LevelChecker.Check(data));
            }
            Assert.Equal(3, Documents(level).Distinct().Count());
        }
        Assert.Equal(3, shapes.Count);
    }

    [Fact]
    public void The_seed_comes_from_the_local_setting_then_the_server_then_the_generator()
    {
        var creator = NewCreator();
        creator.LevelSeedSource = () => 12345;
        creator.localSeedToUse = 7;
        Assert.Equal(Documents(NewCreator().CreateSpeedLevel(7)), Documents(creator.CreateSpeedLevel()));
        Assert.Equal(7, creator.LastSeed);

        creator.localSeedToUse = 0;
        creator.CreateSpeedLevel();
        Assert.Equal(12345, creator.LastSeed);

        // Neither: one draw on the running sequence picks the seed, and that draw is not undone.
        creator.LevelSeedSource = () => 0;
        Rng.InitState(99);
        int expectedSeed = Rng.Range(0, 2147483647);
        RngState afterDraw = Rng.State;
        Rng.InitState(99);
        creator.CreateSpeedLevel();
        Assert.Equal(expectedSeed, creator.LastSeed);
        Assert.Equal(afterDraw, Rng.State);
        creator.CreateSpeedLevel();
        Assert.NotEqual(expectedSeed, creator.LastSeed);
    }

    // Three ordinary seeds (square, circle, triangle) and the two slowest known seeds, whose
    // literal search makes about 1.07e7 and 1.1e9 draws; the pinned documents were checked
    // against a literal run.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12345)]
    [InlineData(359936578)]
    [InlineData(1917494259)]
    public void Speed_levels_match_their_pinned_documents(int seed)
    {
        string pinned = File.ReadAllText(Fixture($"speed-{seed}.json")).TrimEnd('\n');
        Assert.Equal(pinned, LevelTools.SpeedLevelJson(seed));
    }

    [Fact]
    public void The_slowest_known_seeds_are_made_in_well_under_a_second()
    {
        var creator = NewCreator();
        creator.CreateSpeedLevel(29458); // compile once
        foreach (int seed in new[] { 1917494259, 29458, 359936578 })
        {
            var clock = Stopwatch.StartNew();
            creator.CreateSpeedLevel(seed);
            // A literal search takes 45 s, 217 s and 0.5 s for these; the fast one takes milliseconds.
            Assert.True(clock.Elapsed.TotalSeconds < 1, $"seed {seed} took {clock.Elapsed.TotalMilliseconds:F0} ms");
        }
    }

    [Fact]
    public void The_speed_level_command_prints_one_line_with_exactly_four_keys()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, LevelTools.SpeedLevel("-7", output, error));
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        JSONNode json = JSON.Parse(lines[0]);
        Assert.Equal(new[] { "seed", "ballsTotal", "levelType", "documents" }, json.AsObject.Keys.ToArray());
        Assert.Equal(-7, json["seed"].AsInt);
        Assert.Equal(3, json["documents"].Count);
        Assert.Equal(json["levelType"].AsInt, JSON.Parse(json["documents"][2].Value)["levelType"].AsInt);
        Assert.Equal("", error.ToString());
    }

    [Theory]
    [InlineData("2147483648")]
    [InlineData("12.5")]
    [InlineData("seven")]
    [InlineData("")]
    [InlineData(null)]
    public void A_seed_that_is_not_a_32_bit_integer_is_a_clear_error(string? seed)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, LevelTools.SpeedLevel(seed, output, error));
        Assert.Equal("", output.ToString());
        Assert.StartsWith("speed-level: ", error.ToString());
    }
}
