using Corvane.Quorbit;
using Quorbit.Engine.UI;

namespace Quorbit.App.Tests;

/// <summary>The daily board says why it is empty instead of showing a blank panel.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class DailyBoardNoteTests
{
    [Theory]
    // The offline board has 99 players: no note.
    [InlineData(AppSettings.OfflineServer, null)]
    // Nothing listens there: the board never comes, and neither does a start button.
    [InlineData("http://127.0.0.1:9", EmptyBoardNote.Unreachable)]
    public void TheBoardShowsItsRowsOrSaysWhyItHasNone(string server, string? note)
    {
        using var game = new GameplayHarness();
        DailyChallengeSceneTests.SaveAtLevel(game.Folder, 5);
        var parts = game.Start(server: server);
        game.Step(3);
        parts.Popups.Show(DailyChallengePopup.PopupId);
        var daily = parts.Daily;
        var text = daily.Owner.GetComponentsInChildren<Text>(true).First(t => t.Owner.Name == "rank-empty");
        // While the spinner turns nothing is said yet.
        bool saidTooSoon = false;
        // The refusal comes over the network in real time, while frames step as fast as they can.
        Assert.True(game.StepUntil(() =>
        {
            bool loading = daily.rankLoadingIndicator!.Owner.ActiveSelf;
            saidTooSoon |= loading && text.Owner.ActiveInHierarchy;
            return !loading;
        }, 600 * 60), "the board never finished loading");
        Assert.False(saidTooSoon, "the note showed while the board was still loading");
        game.Step(2);

        Assert.Equal(note != null, text.Owner.ActiveInHierarchy);
        if (note != null)
        {
            Assert.Equal(note, text.Value);
            Assert.DoesNotContain(daily.listContent!.Children, c => c.ActiveSelf);
            Assert.False(daily.startChallengeButton!.Owner.ActiveSelf);
        }
        else Assert.Contains(daily.listContent!.Children, c => c.ActiveSelf);
    }
}
