/*
 * Plays the skins screen in a complete headless game. Each test starts a GameplayHarness, clicks
 * at the screen points of real buttons and cells, steps frames by hand and then reads the state of
 * the game, the popups and the cells. A save has to be written before Start if the game is to come
 * up with given coins.
 */
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Tests;

/// <summary>The skins screen of the real scene, headless, played with the pointer and the keys.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class SkinsSceneTests
{
    /// <summary>
    /// Only skin 0 is unlocked and worn in this save, so any other index worn later in the test
    /// must come from the purchase.
    /// </summary>
    static void WriteSave(GameplayHarness game, int coins) => File.WriteAllText(Path.Combine(game.Folder, "save.json"),
        "{\"game\":{\"activeLevelIndex\":0,\"activeLevelTotalIndex\":0,\"activeLevelObjIndex\":0,\"numSpheresTotal\":15," +
        "\"numSpheresOut\":0,\"score\":0,\"numLevelsLeftTillBallIncrease\":10,\"unlockedSkinIndices\":[0],\"usedSkinIndices\":[0]," +
        "\"skinIndex\":0,\"coins\":" + coins + ",\"dailyRefreshTime\":0,\"hasDailyChallengeHint\":true,\"triedSkinIndices\":[]}}");

    [Fact]
    public void The_hud_button_opens_the_screen_its_dot_follows_buying_and_wearing_and_escape_closes_it()
    {
        using var game = new GameplayHarness();
        WriteSave(game, 300);
        var parts = game.Start();
        game.Step(5);
        var dot = parts.Hud.SkinsDot.Owner;
        Assert.True(dot.ActiveSelf);

        game.Host!.Click(GameplayHarness.ScreenPoint(parts.Hud.SkinsButton.Owner));
        Assert.True(parts.Skins.IsShowing);
        game.Step(20);
        var cells = parts.Skins.listContent!.Children.Select(c => c.GetComponent<SkinItem>()!).ToList();
        Assert.Equal(parts.Game.SkinInfos.Count, cells.Count);
        Assert.Equal("300", parts.Skins.coinText!.Value);

        game.Host.Click(GameplayHarness.ScreenPoint(parts.Skins.useCoinsButton!.Owner));
        // The unlocking spans several frames, so the test steps until it ends, for at most 200
        // frames. Which skin comes out is not fixed, so its index is read back and only has to
        // differ from 0; the price is seen in the coins going from 300 to 0.
        Assert.True(game.StepUntil(() => !parts.Skins.IsUnlockingSkin, 200));
        int bought = parts.Game.SkinIndex;
        Assert.NotEqual(0, bought);
        Assert.Equal(0, parts.Game.Coins);
        // Worn at once: nothing new to wear, and too few coins for the next.
        Assert.False(dot.ActiveSelf);
        // Compares references: the level must use the very material object of the bought skin, not
        // one that merely looks the same.
        Assert.Same(parts.Game.SkinInfos[bought].wallMaterial, parts.Game.wallMaterial);

        // The first skin again, by a tap on its cell.
        game.Host.Click(GameplayHarness.ScreenPoint(cells[0].Owner));
        Assert.Equal(0, parts.Game.SkinIndex);
        Assert.True(cells[0].select!.Owner.ActiveSelf);
        Assert.False(cells[bought].select!.Owner.ActiveSelf);

        game.Host.PressKey(Key.Escape);
        Assert.False(parts.Skins.IsShowing);
        // The screen stops counting as showing on the key press itself, but the popup manager may
        // need more frames until nothing is open, hence the wait of up to 60.
        Assert.True(game.StepUntil(() => !PopupManager.AnyOpen, 60));
    }

    [Fact]
    public void A_locked_cell_offers_its_skin_with_a_grey_try_button_while_no_video_is_loaded()
    {
        using var game = new GameplayHarness();
        var parts = game.Start();
        game.Step(5);
        game.Host!.Click(GameplayHarness.ScreenPoint(parts.Hud.SkinsButton.Owner));
        game.Step(20);
        // The cell is picked by its position in the list; the check of skinInfo.index below
        // confirms that position 3 offers skin 3.
        var locked = parts.Skins.listContent!.Children[3];
        game.Host.Click(GameplayHarness.ScreenPoint(locked));
        game.Step(20);

        // Single throws if the id is missing or registered twice, so a broken popup list fails
        // here rather than at a later check.
        var trying = (TrySkinPopup)parts.Popups.popupInfos.Single(p => p.popupId == "try_skin").popup!;
        Assert.True(trying.IsShowing);
        Assert.Equal(3, trying.skinItem!.skinInfo!.index);
        // The button has to be visible and disabled at once: hiding it would fail the first check,
        // leaving it clickable the second.
        Assert.True(trying.tryButton!.Owner.ActiveInHierarchy);
        Assert.False(trying.tryButton.Enabled);
        Assert.False(parts.Skins.getCoinsButton!.Enabled);
        // Nothing changed by the tap; the back key closes the offer, then the screen.
        Assert.Equal(0, parts.Game.SkinIndex);
        game.Host.PressKey(Key.Escape);
        Assert.False(trying.IsShowing);
        Assert.True(parts.Skins.IsShowing);
        game.Host.PressKey(Key.Escape);
        Assert.False(parts.Skins.IsShowing);
    }
}
