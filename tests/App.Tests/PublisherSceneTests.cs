using Corvane;
using Kestrelle.Sdk;
using Quorbit.Engine;

namespace Quorbit.App.Tests;

/// <summary>The publisher's overlay in the real main scene, headless: the back key in every state, and the modal state.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class PublisherSceneTests
{
    static bool Showing(Kestrelle.Sdk.Popup? p) => p != null && p.IsShowing;

    [Fact]
    public void TheBackKeyDoesExactlyOneThingInEachState()
    {
        using var game = new GameplayHarness();
        var parts = game.Start();
        game.Step(5);
        var sdk = parts.Publisher.Sdk;
        var canvas = parts.Publisher.Canvas;
        var host = game.Host!;

        // On the game screen: the exit dialog opens, play input waits.
        host.PressKey(Key.Escape);
        Assert.True(Showing(canvas.exitGamePopup));
        Assert.True(sdk.HasModalPopup());

        // In the exit dialog: "no".
        host.PressKey(Key.Escape);
        Assert.False(Showing(canvas.exitGamePopup));
        Assert.False(sdk.HasModalPopup());
        Assert.Equal(0, game.Os.QuitCalls);

        // A game popup open: only it closes.
        parts.Popups.Show(MainScene.SettingsPopupId);
        host.PressKey(Key.Escape);
        Assert.Equal(0, parts.Popups.ActivePopupCount);
        Assert.False(Showing(canvas.exitGamePopup));

        // A publisher popup over a game popup: the publisher's closes first, then the game's.
        parts.Popups.Show(MainScene.SettingsPopupId);
        sdk.ShowSupportPopup();
        host.PressKey(Key.Escape);
        Assert.False(Showing(canvas.supportPopup));
        Assert.Equal(1, parts.Popups.ActivePopupCount);
        host.PressKey(Key.Escape);
        Assert.Equal(0, parts.Popups.ActivePopupCount);
        Assert.False(Showing(canvas.exitGamePopup));

        // More games over the exit dialog: back closes the list, the dialog stays and still blocks play.
        host.PressKey(Key.Escape);
        game.Step(30);
        game.Host!.Click(GameplayHarness.ScreenPoint(parts.Scene.Find("more-games-button")!));
        Assert.True(game.StepUntil(() => Showing(canvas.moreGamesPopup), 30));
        host.PressKey(Key.Escape);
        Assert.False(Showing(canvas.moreGamesPopup));
        Assert.True(Showing(canvas.exitGamePopup));
        Assert.True(sdk.HasModalPopup());
        Assert.True(canvas.modalPanel!.Owner.ActiveInHierarchy);

        // "Yes" quits.
        game.Step(30);
        game.Host!.Click(GameplayHarness.ScreenPoint(parts.Scene.Find("exit-yes-button")!));
        Assert.Equal(1, game.Os.QuitCalls);
    }
}

/// <summary>The rating prompt over levels played through to the end.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class RatingPromptPlayTests
{
    const string PlayOneLevel = """
        autoplay 7200
        until popup level_complete 120
        wait 40
        click-on claim-button
        wait 30

        """;

    [Fact]
    public void TheRatingWindowOpensWhenTheThirdLevelIsClaimedAndPlayWaitsUntilItCloses()
    {
        using var game = new GameplayHarness();
        var parts = game.Start("wait 10\n" + PlayOneLevel + PlayOneLevel + "log\n" + PlayOneLevel + "log\n");
        var rate = parts.Publisher.RateGame;
        var seen = new List<(string Level, bool Open)>();
        for (int i = 0; i < 30000 && !game.Script!.Finished; i++)
        {
            game.Step();
            if (seen.Count == 0 || seen[^1].Level != parts.Hud.LevelNumber.Value) seen.Add((parts.Hud.LevelNumber.Value, rate.IsOpen));
        }
        Assert.True(game.Script!.Finished, string.Join("\n", game.Log.Lines.Select(l => l.Message).TakeLast(10)));
        // Closed through levels 1 to 3; open as level 4 starts.
        Assert.Equal(new[] { ("LEVEL 1", false), ("LEVEL 2", false), ("LEVEL 3", false), ("LEVEL 4", true) }, seen);
        Assert.True(rate.IsOpen);
        Assert.True(parts.Publisher.Sdk.HasModalPopup());

        // While it is up, a drag does not turn the maze.
        var maze = parts.Game.ActiveMainLevelObject.Transform;
        var before = maze.LocalRotation;
        game.Host!.Input.PointerPosition = new System.Numerics.Vector2(400, 480);
        game.Host.Input.PointerPressed = true;
        for (int i = 0; i < 20; i++) { game.Host.Input.PointerPosition = new System.Numerics.Vector2(400 - i * 5, 480 + i * 10); game.Step(); }
        game.Host.Input.PointerPressed = false;
        game.Step();
        Assert.Equal(before, maze.LocalRotation);

        game.Host.Click(GameplayHarness.ScreenPoint(parts.Scene.Find("later-button")!));
        Assert.False(rate.IsOpen);
        Assert.False(parts.Publisher.Sdk.HasModalPopup());
        Assert.Equal(6, Prefs.GetInt(Kestrelle.RateGame.RemindRatingKey));
    }
}
