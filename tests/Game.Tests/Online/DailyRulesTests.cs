/*
 * Checks the display rules around the daily challenge: cleaning a typed name, formatting times,
 * the line a player shares, the look of one leaderboard row, and when a result counts as a record.
 * The first three call static functions directly. The row test wires a RankItem by hand through
 * Row, which hands back a started host that the test must shut down. The record test runs a
 * ClientScene in the offline test mode, where a finished run first sets the best time to compare
 * with.
 */
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Online;

/// <summary>The small rules of the daily screens: names, board rows, the record line, the clock's text.</summary>
public sealed class DailyRulesTests
{
    /// <summary>
    /// The cap is 16 characters: the 17 of "Seventeen chars!!" lose the last one, while "Fifteen
    /// chars + " is 16 long only with its trailing space and comes back as 15. Blank and null input
    /// both give an empty string.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("Sixteen chars ok", "Sixteen chars ok")]
    [InlineData("Seventeen chars!!", "Seventeen chars!")]
    [InlineData("Fifteen chars + ", "Fifteen chars +")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    public void NamesAreTrimmedAndCapped(string? typed, string sent) => Assert.Equal(sent, ChangeNamePopup.CleanName(typed));

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties: the first goes down to the even
    /// 2, the second up to the even 8. 59.999 shows as 60.00 because no minutes are split off.
    /// </summary>
    [Theory]
    [InlineData(12.3449f, "12.34")]
    [InlineData(0.125f, "0.12")]
    [InlineData(0.375f, "0.38")]
    [InlineData(2.5f, "2.50")]
    [InlineData(59.999f, "60.00")]
    public void TheClockRoundsToTwoDecimalsHalvesToEven(float seconds, string shown) => Assert.Equal(shown, GameManager.FormatSpeedTime(seconds));

    [Fact]
    public void TheSharedLineNamesTheDayTheTimeAndThePlace()
    {
        var day = new DateOnly(2026, 12, 25);
        Assert.Equal("Quorbit daily 2026-12-25 · 41.23 s · rank 12", DailyResult.Line(day, 41.234f, 12));
        // A missing rank and a rank of 0 both mean "not placed", so the rank part is dropped with
        // its separator.
        Assert.Equal("Quorbit daily 2026-12-25 · 41.23 s", DailyResult.Line(day, 41.234f, null));
        Assert.Equal("Quorbit daily 2026-12-25 · 41.23 s", DailyResult.Line(day, 41.234f, 0));
    }

    /// <summary>
    /// Builds one row with every picture and label assigned before the host starts. A non-null own
    /// entry becomes the board's player rank, the entry that marks a row as the player's. The
    /// caller owns the host.
    /// </summary>
    static (RankItem Item, ServerManager Server, HeadlessHost Host) Row(ServerManager.RankInfo? own)
    {
        var scene = new Scene("rows");
        var server = scene.CreateObject("server").AddComponent<ServerManager>();
        var obj = scene.CreateObject("row");
        var item = obj.AddComponent<RankItem>();
        Text Label(string name) => obj.AddChild(name).AddComponent<Text>();
        Image Picture(string name) => obj.AddChild(name).AddComponent<Image>();
        item.background1 = Picture("b1"); item.background2 = Picture("b2"); item.background3 = Picture("b3");
        item.background4 = Picture("b4"); item.backgroundSelf = Picture("self");
        item.rankText = Label("rank"); item.nameText = Label("name"); item.timeText = Label("time"); item.starText = Label("stars");
        item.editIcon = Picture("edit"); item.starIcon = Picture("star");
        item.nameButton = obj.AddChild("name-button").AddComponent<Button>();
        var host = new HeadlessHost(scene);
        host.Start();
        if (own != null) server.CurrentRankBoard = new ServerManager.RankBoard { playerRank = own };
        return (item, server, host);
    }

    public static TheoryData<int, float, int, string, string, string, bool> Rows => new()
    {
        // rank, time, stars -> rank text, time text, background shown, own row
        { 1, 999f, 60, "1", "999s", "b1", false },
        { 2, 20.5f, 59, "2", "20.5s", "b2", false },
        { 3, 12.34567f, 58, "3", "12.3457s", "b3", false },
        { 4, 30f, 57, "4", "30s", "b4", false },
        { 7, 41.25f, 54, "7", "41.25s", "self", true },
        // The player without a time that day.
        { 0, 0f, 0, "-", "-", "self", true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void ARowShowsItsPlaceAndOnlyThePlayersOwnCanBeRenamed(int rank, float time, int stars, string rankText, string timeText, string background, bool own)
    {
        // For other players' rows the board still needs a player entry, so a fixed one (rank 7,
        // 41.25 s) is used and the row gets a separate object. For the own row both are the same
        // instance.
        var player = new ServerManager.RankInfo { rank = own ? rank : 7, name = "Me", time = own ? time : 41.25f, stars = own ? stars : 54 };
        var (item, _, host) = Row(player);
        try
        {
            var info = own ? player : new ServerManager.RankInfo { rank = rank, name = "P" + rank, time = time, stars = stars };
            item.SetRankInfo(info);
            Assert.Equal((rankText, timeText), (item.rankText!.Value, item.timeText!.Value));
            // Collects the names of the active backgrounds, so comparing with a single name also
            // proves that the other four are off.
            var shown = new[] { item.background1!, item.background2!, item.background3!, item.background4!, item.backgroundSelf! }
                .Where(b => b.Owner.ActiveSelf).Select(b => b.Owner.Name);
            Assert.Equal(new[] { background }, shown);
            Assert.Equal(own, item.editIcon!.Owner.ActiveSelf);
            Assert.Equal(own, item.nameButton!.Interactable);
            Assert.Equal(stars > 0, item.starIcon!.Owner.ActiveSelf);
            Assert.Equal("+ " + stars, item.starText!.Value);
        }
        finally { host.Shutdown(); }
    }

    /// <summary>
    /// The comparison is strict: with a best of 50, 49.99 is a record but an equal 50 is not. A
    /// first time has nothing to beat, so it is no record either.
    /// </summary>
    [Theory]
    [InlineData(false, 10f, false)]
    [InlineData(true, 49.99f, true)]
    [InlineData(true, 50f, false)]
    [InlineData(true, 60f, false)]
    public void TheRecordLineNeedsABestTimeThatWasReallyThereAndBeatsIt(bool bestKnown, float time, bool record)
    {
        using var client = new ClientScene(ServerManager.TestAddress);
        // In test mode this needs no server and leaves 50 as the best time of the day.
        if (bestKnown) client.Run(client.Server.FinishLevel(50f));
        var obj = client.Server.Owner.Scene!.CreateObject("speed-level-complete");
        var popup = obj.AddComponent<SpeedLevelCompletePopup>();
        popup.recordText = obj.AddChild("record").AddComponent<Text>();
        popup.celebrateParticle = obj.AddChild("celebrate");
        popup.timeText = obj.AddChild("time").AddComponent<Text>();
        popup.Show(new object[] { time, 22 }, null);
        Assert.Equal(record, popup.recordText.Owner.ActiveSelf);
        Assert.Equal(record, popup.celebrateParticle.ActiveSelf);
        Assert.Equal("Time:  " + time.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.timeText.Value);
        // Showing the result reports it: the best time of the day follows.
        client.Host.Step(70);
        // 70 frames of 1/60 s are about 1.17 s, past the one second the test mode takes to answer.
        // The lower time stays: 60 after a best of 50 leaves 50, and 10 without a best gives 10.
        Assert.Equal(Math.Min(time, bestKnown ? 50f : time), client.Server.LevelTime);
    }
}
