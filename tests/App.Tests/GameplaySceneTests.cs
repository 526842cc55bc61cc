/*
 * Plays the main scene through GameplayHarness, frame by frame and without a window, and reads the
 * results from the HUD, the popups and the game objects. Input comes from a script, from
 * Host.Click or from pointer fields set by hand, and it takes Step calls for movement and
 * animation to go on. The restart tests call Stop, which saves, and then Start on the same data
 * folder. The class joins the harness's collection because the scene tests share global state such
 * as the screen size.
 */
using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Corvane.Zantho;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Tests;

/// <summary>The whole main scene, headless: what a new player sees, plays and keeps.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class GameplaySceneTests
{
    [Fact]
    public void ANewGameOpensOnLevelOneWithItsHudAndPopups()
    {
        using var game = new GameplayHarness();
        var parts = game.Start();
        game.Step(5);

        Assert.Equal("LEVEL 1", parts.Hud.LevelNumber.Value);
        Assert.Equal("SCORE: 0", parts.Hud.Score.Value);
        Assert.Equal("BALLS LEFT: 15", parts.Hud.BallsLeft.Value);
        Assert.Equal("0", parts.Hud.Coins.Value);
        Assert.Equal(15, parts.Game.ActiveMainLevelObject.GetComponentsInChildren<Sphere>().Count);

        var notches = parts.Hud.Notches.Owner.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<LevelNotch>()!).ToList();
        var notch = Assert.Single(notches);
        Assert.True(notch.active!.ActiveSelf);
        Assert.False(notch.completed!.ActiveSelf);

        Assert.Equal(new[] { "level_complete", "settings", "daily", "speed_level_complete", "change_name", "network_error", "skins", "try_skin" }, parts.Popups.popupInfos.Select(p => p.popupId));
        Assert.Equal(0, parts.Popups.ActivePopupCount);
        Assert.False(game.Log.Lines.Any(l => l.Level == LogLevel.Error), string.Join("\n", game.Log.Lines.Select(l => l.Message)));
    }

    [Fact]
    public void PlayingLevelOnePaysCoinsThroughAFlightAndTheNextLevelIsKeptAfterARestart()
    {
        using var game = new GameplayHarness();
        // The script's own limits add up to 10 + 7200 + 120 + 40 = 7370, so the 7600 frames below
        // leave room for it to end.
        var parts = game.Start("wait 10\nautoplay 7200\nuntil popup level_complete 120\nwait 40\n");
        game.RunScript(7600);

        var popup = parts.LevelComplete;
        // RunScript proves only that the script ended, so the popup is what shows that the level
        // was cleared.
        Assert.True(popup.IsShowing, "level 1 was not cleared\n" + string.Join("\n", game.Log.Lines.Select(l => l.Message).TakeLast(10)));
        Assert.Equal("LEVEL 1", popup.levelNumberText!.Value);
        Assert.Equal("SCORE:  15", popup.scoreText!.Value);
        Assert.False(popup.ballIncreaseText!.Owner.ActiveSelf);
        Assert.Equal("SCORE: 15", parts.Hud.Score.Value);
        Assert.Equal("BALLS LEFT: 0", parts.Hud.BallsLeft.Value);
        // The award is not one fixed number, so it is read once here and all later amounts are
        // worked out from it. An award of 17 must show as "+ 17" and "+ 170".
        int award = popup.normalCoins;
        Assert.InRange(award, 15, 19);
        Assert.Equal("+ " + award, popup.normalCoinText!.Value);
        Assert.Equal("+ " + award * 10, popup.moreCoinText!.Value);
        // No rewarded video is ever loaded yet: the x10 claim is greyed and does not react.
        Assert.False(popup.getMoreCoinsButton!.Enabled);

        // The player claims: the balance changes at once, the coins fly to the HUD's coin icon.
        var claim = parts.Scene.Find("claim-button")!;
        game.Host!.Click(GameplayHarness.ScreenPoint(claim));
        Assert.Equal(award, parts.Game.Coins);
        var coinLayer = parts.Game.canvasUI!;
        // Integer division: any award from 15 to 19 sends 3 coins flying.
        Assert.Equal(award / 5, coinLayer.Children.Count(c => c.Name == "coin"));
        // The balance is already paid, but the HUD must still show the old amount until the coins
        // have flown.
        Assert.Equal("0", parts.Hud.Coins.Value);

        var icon = parts.Hud.CoinIcon.Transform.Position;
        // The coin is held by reference before any frame runs, so it can still be asked about
        // after it has been destroyed.
        var flight = coinLayer.Children.First(c => c.Name == "coin");
        // A destroyed coin counts as arrived, since it may reach the icon and be removed within a
        // single frame. Only X and Y are compared; depth plays no part.
        Assert.True(game.StepUntil(() => flight.IsDestroyed || Vector2.Distance(new Vector2(flight.Transform.Position.X, flight.Transform.Position.Y), new Vector2(icon.X, icon.Y)) < 0.05f, 150),
            "the coin did not reach the coin icon");
        Assert.True(game.StepUntil(() => coinLayer.Children.All(c => c.IsDestroyed), 150), "the flown coins stayed");
        Assert.True(game.StepUntil(() => parts.Hud.Coins.Value == award.ToString(), 120), "the HUD did not count the coins in: " + parts.Hud.Coins.Value);

        Assert.Equal("LEVEL 2", parts.Hud.LevelNumber.Value);
        Assert.Equal("BALLS LEFT: 15", parts.Hud.BallsLeft.Value);
        game.Step(30);
        Assert.Equal(0, parts.Popups.ActivePopupCount);

        game.Stop();
        // Parts must be taken anew, because the old ones belong to the scene that was shut down.
        parts = game.Start();
        game.Step(3);
        Assert.Equal("LEVEL 2", parts.Hud.LevelNumber.Value);
        Assert.Equal("SCORE: 15", parts.Hud.Score.Value);
        Assert.Equal(award.ToString(), parts.Hud.Coins.Value);
        Assert.Equal(award, parts.Game.Coins);
    }

    [Fact]
    public void TheSettingsButtonOpensTwoSwitchesThatDriveTheSoundManager()
    {
        using var game = new GameplayHarness();
        var parts = game.Start();
        game.Step(3);
        var sounds = SoundManager.Instance!;
        Assert.True(sounds.IsMusicOn && sounds.IsSoundEffectsOn);

        game.Host!.Click(GameplayHarness.ScreenPoint(parts.Hud.Settings.Owner));
        game.Step(30);
        var popup = (SettingsPopup)parts.Popups.popupInfos.Single(p => p.popupId == "settings").popup!;
        Assert.True(popup.IsShowing);
        Assert.True(popup.musicToggle!.IsOn);

        // The toggles are checked with no Step in between, so a click has to take effect before
        // Click returns.
        game.Host.Click(GameplayHarness.ScreenPoint(popup.musicToggle.Owner));
        Assert.False(sounds.IsMusicOn);
        Assert.True(sounds.IsSoundEffectsOn);
        game.Host.Click(GameplayHarness.ScreenPoint(popup.soundToggle!.Owner));
        Assert.False(sounds.IsSoundEffectsOn);

        // While the popup is open a drag does not turn the maze.
        var maze = parts.Game.ActiveMainLevelObject;
        var before = maze.Transform.Rotation;
        // In the 540 by 960 window the centre is (270, 480). The pointer goes from 130 to the
        // right of it to 140 above it, about a quarter turn, so a maze that followed the drag
        // would clearly change its rotation.
        game.Host.Input.PointerPosition = new Vector2(400, 480);
        game.Host.Input.PointerPressed = true;
        game.Step();
        game.Host.Input.PointerPosition = new Vector2(270, 620);
        game.Step(3);
        // Released before the next click, so that the done button gets a press of its own.
        game.Host.Input.PointerPressed = false;
        game.Step();
        Assert.Equal(before, maze.Transform.Rotation);

        game.Host.Click(GameplayHarness.ScreenPoint(parts.Scene.Find("done-button")!));
        // The popup stops showing at once, but it is only expected to leave the active count after
        // some more frames.
        Assert.False(popup.IsShowing);
        game.Step(30);
        Assert.Equal(0, parts.Popups.ActivePopupCount);

        game.Stop();
        game.Start();
        game.Step(2);
        // Instance is read again here, as the sounds variable still refers to the manager from
        // before the restart.
        Assert.False(SoundManager.Instance!.IsMusicOn);
        Assert.False(SoundManager.Instance!.IsSoundEffectsOn);
    }

    /// <summary>
    /// Tall, wide and square windows, so that both the width and the height get to be the tighter
    /// limit.
    /// </summary>
    public static TheoryData<int, int> WindowShapes => new() { { 540, 960 }, { 400, 900 }, { 720, 1280 }, { 960, 540 }, { 800, 800 } };

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void TheMazeFitsTheWindowBetweenTheHudBarsAtAnyShape(int width, int height)
    {
        using var game = new GameplayHarness();
        var parts = game.Start(width: width, height: height);
        game.Step(2);

        var container = parts.Game.ActiveMainLevelObject.Parent!;
        float f = container.Transform.LocalScale.X;
        // The farthest a turning maze reaches: a square maze's corner, 5 x sqrt 2 from the centre.
        float reach = 7.08f * f;
        // Each starts at the far extreme, so the first projected point replaces all four.
        float top = float.MinValue, bottom = float.MaxValue, left = float.MaxValue, right = float.MinValue;
        // 72 steps of 5 degrees go once round the circle; step 18, at 90 degrees, gives its
        // highest point.
        for (int i = 0; i < 72; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.PI / 36f);
            var p = parts.Camera.WorldToScreenPoint(new Vector3(cos * reach, sin * reach, -0.4f));
            top = MathF.Max(top, p.Y);
            bottom = MathF.Min(bottom, p.Y);
            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
        }
        Assert.InRange(left, 0f, width);
        Assert.InRange(right, 0f, width);
        // The turning centre is the window's centre: drags turn the maze about its own middle.
        Assert.Equal(width * 0.5f, (left + right) * 0.5f, 1f);
        Assert.Equal(height * 0.5f, (top + bottom) * 0.5f, 1f);

        // Screen Y grows upwards here, so the maze's top must stay below the lower edge of the
        // notches and its bottom above the upper edge of the pills.
        float notchesBottom = ScreenRect(parts.Hud.Notches).Bottom;
        // The two pills may differ in height, and the higher one sets the limit. The text's parent
        // is measured, not the text itself.
        float pillsTop = MathF.Max(ScreenRect(parts.Hud.Score.Owner.Parent!.GetComponent<RectTransform>()!).Top,
            ScreenRect(parts.Hud.BallsLeft.Owner.Parent!.GetComponent<RectTransform>()!).Top);
        Assert.True(top < notchesBottom, $"the maze reaches {top} px, the notches start at {notchesBottom} px");
        Assert.True(bottom > pillsTop, $"the maze reaches down to {bottom} px, the pills end at {pillsTop} px");

        // What waits below the maze in play stays out of view: the column's top lies under the
        // window's bottom edge, and mazes keep to their spacing however wide the window.
        var column = parts.Scene.Find("column")!;
        // Takes the column's upper edge, half a diameter above its centre, at half a diameter
        // towards lower Z, and projects that point to the screen.
        var columnTop = parts.Camera.WorldToScreenPoint(column.Transform.Position + new Vector3(Tuning.ColumnDiameter * 0.5f, 0f, -Tuning.ColumnDiameter * 0.5f));
        Assert.True(columnTop.Y < 0f, $"the column shows at {columnTop.Y} px");
        // At a scale of 1 a maze is 2 x 7.08 = 14.16 across, and the spacing must be larger than
        // that.
        Assert.True(2f * reach < parts.Game.spaceBetweenLevelObjects, $"a maze {2f * reach} across in a spacing of {parts.Game.spaceBetweenLevelObjects}");
    }

    /// <summary>
    /// Gives the lower and upper screen Y of a UI element. Two of its corners are projected with
    /// the canvas's event camera, or with null when there is no canvas, and Min and Max sort them
    /// whichever one is higher.
    /// </summary>
    static (float Bottom, float Top) ScreenRect(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = rect.Canvas?.EventCamera;
        var a = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        return (MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y));
    }
}
