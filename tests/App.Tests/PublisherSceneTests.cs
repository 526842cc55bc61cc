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
