/*
 * Plays through a FlowRun and compares the values the game holds with the JSON it has written to
 * the save path. Tests that need earlier progress write the record before Start, which is when it
 * is read and corrected. OnDisk reads the file afresh at each call, so an assertion straight after
 * an action shows that the save had already happened.
 */
using System.Globalization;
using System.Text.Json;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Game;

/// <summary>
/// Progress reaches the file during play, not only at pause and exit, and the numbers of the
/// record stay sound: read back into their ranges, never wrapping, never written as NaN.
/// </summary>
public sealed class ProgressSaveTests
{
    static JsonElement OnDisk(FlowSetup setup)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(setup.SavePath));
        // The element belongs to the document, which is disposed on return; the clone stays
        // readable after that.
        return doc.RootElement.GetProperty("game").Clone();
    }

    [Fact]
    public void Every_cleared_maze_and_level_and_every_coin_award_is_in_the_file_at_once()
    {
        using var setup = new FlowSetup(2, 1);
        var run = setup.Start();
        // With no file at the start, whatever is read later was written during play.
        Assert.False(File.Exists(setup.SavePath));

        run.ClearMaze();
        // The total index counts mazes and the level index counts finished levels, so the first of
        // two mazes moves only the former.
        Assert.Equal(1, OnDisk(setup).GetProperty("activeLevelTotalIndex").GetInt32());
        Assert.Equal(0, OnDisk(setup).GetProperty("activeLevelIndex").GetInt32());

        run.Step(FlowRun.TransitionFrames);
        run.ClearMaze();
        Assert.True(run.PopupOpen);
        var afterLevel = OnDisk(setup);
        Assert.Equal(2, afterLevel.GetProperty("activeLevelTotalIndex").GetInt32());
        Assert.Equal(1, afterLevel.GetProperty("activeLevelIndex").GetInt32());
        Assert.Equal(9, afterLevel.GetProperty("numLevelsLeftTillBallIncrease").GetInt32());

        run.Popup.ClaimNormalCoins();
        run.Step(30);
        // Without this check a claim that paid nothing would pass as 0 equal to 0.
        Assert.True(run.Game.Coins > 0);
        Assert.Equal(run.Game.Coins, OnDisk(setup).GetProperty("coins").GetInt32());
    }

    /// <summary>
    /// Reading limits a number to the integer range before the range check, so -1e20 is still below
    /// 0 for the score and warns.
    /// </summary>
    [Theory]
    [InlineData("coins", "-5", 0, true)]
    [InlineData("coins", "1e20", int.MaxValue, false)] // read as the largest integer, which is in range
    [InlineData("score", "-1", 0, true)]
    [InlineData("score", "-1e20", 0, true)]
    [InlineData("numSpheresTotal", "100000", 150, true)]
    [InlineData("numLevelsLeftTillBallIncrease", "99999", 10, true)]
    [InlineData("activeLevelTotalIndex", "-3", 0, true)]
    public void Saved_values_outside_their_ranges_are_brought_in_with_a_warning(string key, string saved, int expected, bool warned)
    {
        using var setup = new FlowSetup(1);
        setup.WriteGameRecord((key, saved));
        var run = setup.Start();
        Assert.Equal(expected, run.Int(key));
        // The space after the key stops it from matching a longer key that begins the same way.
        Assert.Equal(warned, setup.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Saved " + key + " ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The quoted forms are valid JSON strings while the bare NaN is not valid JSON, yet the game
    /// has to start from each.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("NaN")]
    [InlineData("\"-Infinity\"")]
    public void A_refresh_time_that_is_not_a_number_is_reset_and_never_written_back(string saved)
    {
        using var setup = new FlowSetup(1);
        setup.WriteGameRecord(("dailyRefreshTime", saved));
        var run = setup.Start();
        Assert.True(double.IsFinite((double)run.Record["dailyRefreshTime"]));
        // Pausing makes the game save, so the text read next is its own and not the record written
        // above.
        run.Scene.Pause(true);
        string text = File.ReadAllText(setup.SavePath);
        Assert.DoesNotContain("NaN", text);
        Assert.DoesNotContain("Infinity", text);
        // Parse throws on malformed text, so this checks that the whole file is valid JSON.
        JsonDocument.Parse(text).Dispose();
    }

    [Fact]
    public void Coins_and_score_stop_at_the_top_of_the_range_instead_of_wrapping()
    {
        using var setup = new FlowSetup(1);
        setup.WriteGameRecord(("coins", (int.MaxValue - 5).ToString(CultureInfo.InvariantCulture)), ("score", (int.MaxValue - 1).ToString(CultureInfo.InvariantCulture)));
        var run = setup.Start();

        // The sum passes the maximum by 5, and plain integer addition would wrap to a negative
        // balance.
        run.Game.AddCoins(10);
        Assert.Equal(int.MaxValue, run.Game.Coins);
        run.Game.AddCoins(int.MaxValue);
        Assert.Equal(int.MaxValue, run.Game.Coins);
        // Spending still works from the cap, and the full 7 is taken off.
        run.Game.AddCoins(-7);
        Assert.Equal(int.MaxValue - 7, run.Game.Coins);

        run.ExitBalls(3);
        Assert.Equal(int.MaxValue, run.Int("score"));
        Assert.Equal("SCORE: 2147483647", run.ScoreText.Value);
        // The file holds the maximum less 7, so adding 7 reaches the maximum without overflowing.
        Assert.Equal(int.MaxValue, OnDisk(setup).GetProperty("coins").GetInt32() + 7);
    }
}
