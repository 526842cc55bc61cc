using System.Text.Json;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.App.Tests;

/// <summary>
/// The back key on the game's popups, and a quit while the level-complete popup is open: played
/// in the real scene as a player would, with a one-maze level whose balls are let out by hand.
/// </summary>
[Collection(GameplayHarness.Collection)]
public sealed class BackKeyAndQuitTests
{
    /// <summary>A circle maze whose walls all stand: the balls stay in its centre room until let out.</summary>
    const string ClosedCircle = "{\"levelType\":0,\"numInnerRings\":0,\"numStraightWalls\":4,\"removedCircleSections\":\"\",\"removedStraightSections\":\"\"}";
    static readonly string[][] TwoLevels = [[ClosedCircle], [ClosedCircle]];

    /// <summary>Every ball of the maze in play out, as its exit triggers report them, until the level-complete popup shows.</summary>
    static void CompleteLevel(GameplayHarness game)
    {
        var parts = game.Parts!;
        foreach (var ball in parts.Game.ActiveMainLevelObject.GetComponentsInChildren<Sphere>().ToArray()) parts.Game.OnSphereExitedLevel(ball);
        Assert.True(game.StepUntil(() => parts.LevelComplete.IsShowing, 120), "the level-complete popup did not open");
        game.Step(30);
    }

    static int SavedCoins(GameplayHarness game)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Folder, "save.json")));
        return json.RootElement.GetProperty("game").GetProperty("coins").GetInt32();
    }

    [Fact]
    public void EscapeClosesTheSettingsPopup()
    {
        using var game = new GameplayHarness();
        var parts = game.Start(levels: TwoLevels);
        game.Step(3);

        game.Host!.Click(GameplayHarness.ScreenPoint(parts.Hud.Settings.Owner));
        game.Step(20);
        var settings = parts.Popups.popupInfos.Single(p => p.popupId == MainScene.SettingsPopupId).popup!;
        Assert.True(settings.IsShowing);
        game.Host.PressKey(Key.Escape);
        Assert.False(settings.IsShowing);
        Assert.Equal(0, parts.Popups.ActivePopupCount);
        game.Step(30);
        Assert.False(settings.Owner.ActiveSelf);
    }

    [Fact]
    public void EscapeOnTheLevelCompletePopupTakesTheNormalClaimAndTheNextLevelStarts()
    {
        using var game = new GameplayHarness();
        var parts = game.Start(levels: TwoLevels);
        game.Step(3);
        CompleteLevel(game);
        int award = parts.LevelComplete.normalCoins;

        game.Host!.PressKey(Key.Escape);
        Assert.False(parts.LevelComplete.IsShowing);
        Assert.Equal(award, parts.Game.Coins);
        Assert.Equal("LEVEL 2", parts.Hud.LevelNumber.Value);
        // A second press meets no popup and pays nothing more.
        game.Step(30);
        game.Host.PressKey(Key.Escape);
        Assert.Equal(award, parts.Game.Coins);
    }

    [Fact]
    public void AQuitWithTheLevelCompletePopupOpenKeepsTheAwardOnce()
    {
        using var game = new GameplayHarness();
        var parts = game.Start(levels: TwoLevels);
        game.Step(3);
        CompleteLevel(game);
        int award = parts.LevelComplete.normalCoins;
        Assert.InRange(award, 15, 19);

        // Paused with the popup open: the save holds the award; back in the game, the claim pays
        // it in and the next save holds it once.
        parts.Scene.Pause(true);
        Assert.Equal(award, SavedCoins(game));
        parts.Scene.Pause(false);
        game.Host!.Click(GameplayHarness.ScreenPoint(parts.Scene.Find("claim-button")!));
        Assert.Equal(award, parts.Game.Coins);
        parts.Scene.Pause(true);
        parts.Scene.Pause(false);
        Assert.Equal(award, SavedCoins(game));

        // The next level completes and the game is closed with its popup open.
        game.Step(30);
        CompleteLevel(game);
        int second = parts.LevelComplete.normalCoins;
        game.Stop();
        Assert.Equal(award + second, SavedCoins(game));

        parts = game.Start(levels: TwoLevels);
        game.Step(3);
        Assert.Equal(award + second, parts.Game.Coins);
        Assert.Equal(0, parts.Popups.ActivePopupCount);
        Assert.Equal("LEVEL 1", parts.Hud.LevelNumber.Value);
        game.Stop();
        Assert.Equal(award + second, SavedCoins(game));
    }
}
