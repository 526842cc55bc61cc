/*
 * Drives whole game runs through FlowSetup and checks what the save file holds and how a later
 * start reads it. A test seeds the file with WriteGameRecord or lets a first run write it, starts
 * a run on the same setup, and compares the run's texts, lists and record. Seeding has to come
 * before Start, and a run that should leave its progress behind is disposed before the next one
 * starts. Time comes from a manual clock, so the daily refresh depends on the date the test sets.
 */
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Game;

public sealed class SaveRecordTests
{
    /// <summary>
    /// Whole seconds from 1970-01-01 to midnight of the test clock's start date. The time of day is
    /// cut off, so this equals the refresh time saved by any start on that date.
    /// </summary>
    static readonly double Today = (FlowSetup.Now.Date - new DateTime(1970, 1, 1)).TotalSeconds;

    [Fact]
    public void A_fresh_game_saves_its_fourteen_keys_in_order()
    {
        using var setup = new FlowSetup(1);
        // The run is disposed before the file is read, so the check covers what reached the disk,
        // not the state in memory.
        setup.Start().Dispose();
        // One unbroken string, so a key that moves, a changed default or added white space fails
        // the test.
        string expected = "\"game\":{\"activeLevelIndex\":0,\"activeLevelTotalIndex\":0,\"activeLevelObjIndex\":0,"
            + "\"numSpheresTotal\":15,\"numSpheresOut\":0,\"score\":0,\"numLevelsLeftTillBallIncrease\":10,"
            + "\"unlockedSkinIndices\":[0],\"usedSkinIndices\":[0],\"skinIndex\":0,\"coins\":0,"
            + "\"dailyRefreshTime\":" + Today.ToString("G15") + ",\"hasDailyChallengeHint\":true,\"triedSkinIndices\":[]}";
        Assert.Contains(expected, File.ReadAllText(setup.SavePath));
    }

    [Fact]
    public void Progress_comes_back_from_the_file_at_the_next_start()
    {
        using var setup = new FlowSetup(1, 1, 1);
        using (var run = setup.Start())
        {
            run.CompleteLevel();
            run.Game.AddCoins(500);
            Assert.True(run.Game.UnlockSkin(1));
            run.Game.ChangeSkin(1);
        }
        // A second start on the same setup: everything asserted below can only have come through
        // the file.
        var again = setup.Start();
        Assert.Equal("LEVEL 2", again.LevelText.Value);
        Assert.Equal("SCORE: 15", again.ScoreText.Value);
        Assert.Equal(1, again.Game.SkinIndex);
        Assert.Equal(new[] { 0, 1 }, again.Ints("unlockedSkinIndices"));
        Assert.Equal(new[] { 0, 1 }, again.Ints("usedSkinIndices"));
        // 500 added less 300 for the first skin leaves 200, and the completed level pays 15 to 19
        // more, so the balance lies between 215 and 219.
        Assert.InRange(again.Game.Coins, 500 - 300 + 15, 500 - 300 + 19);
        Assert.Same(again.Game.skinInfos[1].wallMaterial, again.Game.wallMaterial);
        Assert.Equal(1, again.Int("activeLevelTotalIndex"));
        // A new game counts down from 10, and one completed level takes it to 9.
        Assert.Equal(9, again.Int("numLevelsLeftTillBallIncrease"));
    }

    /// <summary>
    /// The zone offset is added to the UTC seconds: 8 hours give 8 * 3600 = 28800, and -5 hours
    /// give -18000. The last row adds a fraction of a second, which must survive both directions.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, 0.0)]
    [InlineData(8, 0.0, 28800.0)]
    [InlineData(-5, 0.0, -18000.0)]
    [InlineData(8, 86400.0 * 365 + 3.25, 86400.0 * 365 + 3.25 + 28800.0)]
    public void Timestamps_count_from_midnight_of_1970_on_the_local_clock(int offsetHours, double utcSeconds, double expected)
    {
        // Clock.Current is static, so the finally block puts the old clock back even when an
        // assertion fails. Otherwise later tests would run in this test's zone.
        var old = Clock.Current;
        try
        {
            var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test");
            Clock.Current = new ManualClock(FlowSetup.Now, zone);
            var moment = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(utcSeconds);
            Assert.Equal(expected, GameUtils.ConvertToTimestamp(moment), 6);
            // The inverse reads the timestamp on the local clock and gives the UTC moment back.
            Assert.Equal(moment, GameUtils.ConvertTimestamp(expected));
            // Checked apart because DateTime equality compares ticks only and ignores the kind.
            Assert.Equal(DateTimeKind.Utc, GameUtils.ConvertTimestamp(expected).Kind);
        }
        finally
        {
            Clock.Current = old;
        }
    }

    [Theory]
    // saved refresh time relative to today's timestamp -> refreshed
    [InlineData(0.0, false)]
    [InlineData(-86400.0, true)]
    [InlineData(double.NaN, true)] // a record from before there was a refresh time: 0
    public void The_daily_refresh_runs_once_per_utc_day(double savedRelative, bool refreshed)
    {
        using var setup = new FlowSetup(1);
        // NaN is only a marker in the test data: it selects a saved time of plain 0 instead of an
        // offset from today.
        double saved = double.IsNaN(savedRelative) ? 0.0 : Today + savedRelative;
        // The hint and the tried list are seeded with the opposite of what a refresh leaves
        // behind, so both outcomes can be told apart.
        setup.WriteGameRecord(("dailyRefreshTime", saved.ToString("G17")), ("hasDailyChallengeHint", "false"), ("triedSkinIndices", "[1,2]"));
        var run = setup.Start();

        string line = "DailyRefresh at " + Today;
        Assert.Equal(refreshed ? 1 : 0, setup.Log.Lines.Count(l => l.Message == line));
        Assert.Equal(refreshed, (bool)run.Record["hasDailyChallengeHint"]);
        Assert.Equal(refreshed, run.DailyDot.Owner.ActiveSelf);
        Assert.Equal(refreshed ? Array.Empty<int>() : new[] { 1, 2 }, run.Ints("triedSkinIndices"));
        Assert.Equal(refreshed ? Today : saved, (double)run.Record["dailyRefreshTime"]);
    }

    [Fact]
    public void Two_starts_on_one_utc_date_refresh_once_and_the_next_date_refreshes_again()
    {
        using var setup = new FlowSetup(1);
        setup.Start().Dispose();
        setup.Clock.Advance(TimeSpan.FromHours(14)); // 23:30 UTC, the same date
        var second = setup.Start();
        second.Game.EnterDailyChallenge();
        second.Dispose();
        Assert.Equal(1, setup.Log.Lines.Count(l => l.Message.StartsWith("DailyRefresh at ")));

        // 23:30 becomes 00:30 of the next date. Only 15 hours have passed since the first start,
        // so it is the change of date that counts, not a span of 24 hours.
        setup.Clock.Advance(TimeSpan.FromHours(1));
        var third = setup.Start();
        Assert.Equal(2, setup.Log.Lines.Count(l => l.Message.StartsWith("DailyRefresh at ")));
        Assert.True(third.DailyDot.Owner.ActiveSelf);
    }

    [Fact]
    public void Missing_keys_read_as_their_defaults_and_skin_zero_is_added_back()
    {
        using var setup = new FlowSetup(1, 1);
        // The unlocked list is a bare number here. It reads like a missing list, and skin 0 is
        // then put back.
        setup.WriteGameRecord("{\"activeLevelIndex\":1,\"coins\":50,\"numSpheresTotal\":15,\"unlockedSkinIndices\":3}");
        var run = setup.Start();
        Assert.Equal("LEVEL 2", run.LevelText.Value);
        Assert.Equal(50, run.Game.Coins);
        Assert.Equal(0, run.Int("score"));
        // Zero, not the 10 of a new game: a key missing from a valid record does not take the new
        // game's value.
        Assert.Equal(0, run.Int("numLevelsLeftTillBallIncrease"));
        Assert.Equal(new[] { 0 }, run.Ints("unlockedSkinIndices"));
        Assert.Equal(new[] { 0 }, run.Ints("usedSkinIndices"));
        Assert.Empty(run.Ints("triedSkinIndices"));
        // No refresh time saved: the refresh runs and brings the hint back.
        Assert.True((bool)run.Record["hasDailyChallengeHint"]);
    }

    [Fact]
    public void A_saved_ball_count_that_leaves_nothing_to_play_starts_from_the_starting_balls()
    {
        using var setup = new FlowSetup(1);
        // The record has no numSpheresTotal, so it reads as 0. The ball count alone falls back to
        // 15 with a warning, while the 9 coins are kept.
        setup.WriteGameRecord("{\"activeLevelIndex\":0,\"coins\":9}");
        var run = setup.Start();
        Assert.Equal("BALLS LEFT: 15", run.BallsText.Value);
        Assert.Equal(9, run.Game.Coins);
        Assert.Contains(setup.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("numSpheresTotal 0"));
    }

    [Theory]
    [InlineData("5")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void A_game_member_that_is_not_an_object_starts_a_new_game(string member)
    {
        using var setup = new FlowSetup(1);
        setup.WriteGameRecord(member);
        var run = setup.Start();
        Assert.Equal("LEVEL 1", run.LevelText.Value);
        Assert.Equal(15, run.Int("numSpheresTotal"));
        // The 10 shows that a new game was set up. An object with its keys missing would have
        // given 0.
        Assert.Equal(10, run.Int("numLevelsLeftTillBallIncrease"));
    }

    [Fact]
    public void The_save_holds_copies_of_the_index_lists()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        // If Save handed out the game's own lists, the 99 added to each of them would show up in
        // the run below.
        var record = run.Game.Save();
        ((List<int>)record["unlockedSkinIndices"]).Add(99);
        ((List<int>)record["triedSkinIndices"]).Add(99);
        Assert.Equal(new[] { 0 }, run.Ints("unlockedSkinIndices"));
        Assert.Empty(run.Ints("triedSkinIndices"));
        Assert.Equal("game", run.Game.SaveId);
    }
}
