/*
 * Checks the coin side of the game: the level-complete popup and its two claims, the coins that
 * fly to the counter, greyed buttons, the balance, and buying or trying skins. Tests start a
 * FlowRun from a FlowSetup and then call the popup, the game or GameUtils directly, stepping
 * frames where an animation has to move. ShowPopup opens the popup without playing a level, and
 * its list fills in later as the popup closes. The colours that GameUtils keeps per button are
 * static, so they are not tied to one run.
 */
using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using EColor = Quorbit.Engine.Color;

namespace Quorbit.Game.Tests.Game;

public sealed class CoinsTests
{
    /// <summary>
    /// The exact colour a disabled button's background takes; the comparisons allow no tolerance.
    /// </summary>
    static readonly EColor Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Returns a copy, so a test can go on following the same coins after they are destroyed and no
    /// longer counted here.
    /// </summary>
    static List<SceneObject> Coins(FlowRun run) => run.CoinLayer.Children.Where(c => !c.IsDestroyed).ToList();

    /// <summary>Opens the level-complete popup on its own with an award, recording how it closes.</summary>
    static List<object[]?> ShowPopup(FlowRun run, int award, int increase = 0)
    {
        // One entry is added per close, so an empty list means the popup is still open, while a
        // null entry means it closed without output. The arguments are level, score, ball increase
        // and award, in that order.
        var closes = new List<object[]?>();
        run.Popups.Show("level_complete", new object[] { 4, 321, increase, award }, (_, outData) => closes.Add(outData));
        run.Step();
        return closes;
    }

    [Fact]
    public void The_popup_shows_the_level_the_score_and_both_awards()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        ShowPopup(run, 17);
        Assert.Equal("LEVEL 4", run.Popup.levelNumberText!.Value);
        // The popup puts two spaces after the colon, unlike the score text shown during play. The
        // larger award is ten times the normal one, and an increase of 0 hides the ball increase
        // text.
        Assert.Equal("SCORE:  321", run.Popup.scoreText!.Value);
        Assert.Equal("+ 17", run.Popup.normalCoinText!.Value);
        Assert.Equal("+ 170", run.Popup.moreCoinText!.Value);
        Assert.Equal(17, run.Popup.normalCoins);
        Assert.Equal(170, run.Popup.moreCoins);
        Assert.False(run.Popup.ballIncreaseText!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_normal_claim_pays_the_award_once_flies_coins_to_the_counter_and_closes_without_output()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        int changes = 0;
        run.Game.OnCoinsChanged += () => changes++;
        var closes = ShowPopup(run, 17);

        run.Popup.ClaimNormalCoins();
        // The second claim must do nothing: the balance stays at 17, with one change announced and
        // one close recorded.
        run.Popup.ClaimNormalCoins();
        Assert.Equal(17, run.Game.Coins);
        Assert.Equal(1, changes);
        var closed = Assert.Single(closes);
        Assert.Null(closed);

        var coins = Coins(run);
        Assert.Equal(3, coins.Count);
        var icon = run.NormalCoinIcon.Transform.Position;
        // Coins start at the icon's x and y but keep the depth of their own layer, so the end
        // point is also compared at that depth.
        float z = run.CoinLayer.Transform.Position.Z;
        Assert.All(coins, c => Assert.Equal(new Vector3(icon.X, icon.Y, z), c.Transform.Position));
        Assert.All(coins, c => Assert.Equal(Vector3.One, c.Transform.LocalScale));

        var end = run.CoinDestination.Transform.Position;
        // The position is noted on every frame while a coin lives, as its last place has to be
        // known once it is destroyed.
        var last = coins.ToDictionary(c => c, c => c.Transform.Position);
        for (int frame = 0; frame < 16; frame++)
        {
            run.Step();
            foreach (var c in coins.Where(c => !c.IsDestroyed)) last[c] = c.Transform.Position;
        }
        Assert.Empty(Coins(run));
        // In its last frame each coin had all but arrived at the counter.
        var target = new Vector3(end.X, end.Y, z);
        float path = Vector3.Distance(new Vector3(icon.X, icon.Y, z), target);
        // A coin is destroyed on arrival and so is never seen exactly at the counter; within 2% of
        // the whole path counts as there.
        Assert.All(coins, c => Assert.True(Vector3.Distance(target, last[c]) < 0.02f * path, $"coin last seen at {last[c]}"));
    }

    [Fact]
    public void The_coins_leave_a_tenth_of_a_second_apart_and_each_lives_1_1_seconds()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        var start = run.Scene.CreateObject("start");
        var end = run.Scene.CreateObject("end");
        end.Transform.Position = new Vector3(300f, 500f, 0f);
        // Frames of a hundredth of a second resolve the tenths.
        run.Host.FrameTime = 0.01f;
        // 25 coins make five flying ones. The last leaves about 0.4 s after the first and lives
        // 1.1 s, so the 200 frames, two seconds, cover them all.
        GameUtils.TweenCoins(25, start, end);
        var coins = Coins(run);
        Assert.Equal(5, coins.Count);

        var died = new int[5];
        // Zero stands for "not yet", which is why the frames are counted from 1. A coin that never
        // died would give a negative lifetime and fail the range check.
        var leftAt = new int[5];
        for (int frame = 1; frame <= 200; frame++)
        {
            run.Step();
            for (int i = 0; i < 5; i++)
            {
                // A coin waits at scale 1, so the first change of scale marks its departure. Once
                // that is noted, the scale is not read again.
                if (leftAt[i] == 0 && coins[i].Transform.LocalScale.X != 1f) leftAt[i] = frame;
                if (died[i] == 0 && coins[i].IsDestroyed) died[i] = frame;
            }
        }
        for (int i = 1; i < 5; i++) Assert.InRange(leftAt[i] - leftAt[i - 1], 9, 11);
        for (int i = 0; i < 5; i++) Assert.InRange(died[i] - leftAt[i], 108, 112);
    }

    /// <summary>
    /// The number is the amount divided by five, rounded down and capped at eight: 4 gives 0, 39
    /// gives 7, and 170 would give 34 but stays at 8.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(17, 3)]
    [InlineData(39, 7)]
    [InlineData(40, 8)]
    [InlineData(170, 8)]
    public void One_coin_flies_per_five_coins_and_never_more_than_eight(int amount, int flying)
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        GameUtils.TweenCoins(amount, run.NormalCoinIcon.Owner, run.CoinDestination);
        Assert.Equal(flying, Coins(run).Count);
    }

    [Fact]
    public void A_rewarded_claim_pays_ten_times_flies_eight_coins_and_closes_with_the_marker()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        var closes = ShowPopup(run, 17);

        run.Popup.ClaimMoreCoins();
        // No rewarded video came: nothing happens and the popup stays.
        Assert.Equal(0, run.Game.Coins);
        Assert.Empty(closes);

        // Payment hangs on the granted reward, not on the button press. It pays the popup's 170,
        // and the marker in the output tells this close from a normal claim, which passes null.
        run.Popup.OnRewardGranted("coins", 1.0);
        Assert.Equal(170, run.Game.Coins);
        Assert.Equal(8, Coins(run).Count);
        var outData = Assert.Single(closes);
        Assert.Equal(new object[] { "rewardedAdsShown" }, outData);
    }

    [Fact]
    public void Without_a_rewarded_video_the_rewarded_button_stays_greyed_and_inert()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        var button = run.Popup.getMoreCoinsButton!;
        ShowPopup(run, 17);
        var bkg = button.Owner.FindChild("Bkg")!.GetComponent<Image>()!;
        // Checked on every frame, so that neither the pulse nor a later update can light the
        // button up again unnoticed.
        for (int i = 0; i < 24; i++)
        {
            Assert.False(button.Enabled);
            Assert.False(button.GetComponent<ButtonPulse>()!.Enabled);
            Assert.Equal(Grey, bkg.Color);
            run.Step();
        }
        // The button's own colour stays remembered while grey is on show, ready for when it is
        // enabled.
        Assert.Equal(FlowRun.RewardedButtonColor, GameUtils.buttonColors[button]);
    }

    [Fact]
    public void A_greyed_button_gets_the_colour_back_it_had_before_it_was_first_greyed()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        // The colour changes on the image of the child named "Bkg", so a button made by hand needs
        // that child.
        var obj = new SceneObject("claim");
        obj.AddComponent<RectTransform>();
        var button = obj.AddComponent<Button>();
        var bkg = obj.AddChild("Bkg").AddComponent<Image>();
        var normal = new EColor(0.9f, 0.3f, 0.1f, 0.8f);
        bkg.Color = normal;
        obj.SetParent(run.Canvas, false);

        GameUtils.EnableColorButton(button, false);
        Assert.False(button.Enabled);
        Assert.Equal(Grey, bkg.Color);
        // Greying twice is the trap: if the second call stored the current colour, grey would
        // replace the original and enabling could not bring it back.
        GameUtils.EnableColorButton(button, false);
        GameUtils.EnableColorButton(button, true);
        Assert.True(button.Enabled);
        Assert.Equal(normal, bkg.Color);

        // Another button keeps its own colour.
        var other = new SceneObject("other");
        var otherButton = other.AddComponent<Button>();
        var otherBkg = other.AddChild("Bkg").AddComponent<Image>();
        otherBkg.Color = EColor.White;
        // Enabling a button that was never greyed must leave its colour alone.
        GameUtils.EnableColorButton(otherButton, true);
        GameUtils.EnableColorButton(otherButton, false);
        GameUtils.EnableColorButton(otherButton, true);
        Assert.Equal(EColor.White, otherBkg.Color);
        GameUtils.EnableColorButton(button, true);
        Assert.Equal(normal, bkg.Color);
    }

    [Fact]
    public void The_balance_has_no_floor_and_every_change_is_announced()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        int changes = 0;
        run.Game.OnCoinsChanged += () => changes++;
        run.Game.AddCoins(-300);
        // A change of zero is announced too, hence two changes for a balance of -300.
        run.Game.AddCoins(0);
        Assert.Equal(-300, run.Game.Coins);
        Assert.Equal(2, changes);
        Assert.Equal(200, run.Game.CoinReward);
    }

    [Fact]
    public void The_skins_dot_follows_the_coins_and_the_skins_owned_but_not_yet_worn()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        Assert.Equal(300, run.Game.UnlockSkinCoinRequirement());
        Assert.False(run.SkinsDot.Owner.ActiveSelf);
        // The limit is inclusive: 299 coins leave the dot off and 300 turn it on.
        run.Game.AddCoins(299);
        Assert.False(run.SkinsDot.Owner.ActiveSelf);
        run.Game.AddCoins(1);
        Assert.True(run.SkinsDot.Owner.ActiveSelf);

        Assert.True(run.Game.UnlockSkin(1));
        Assert.Equal(0, run.Game.Coins);
        Assert.Equal(new[] { 0, 1 }, run.Ints("unlockedSkinIndices"));
        // Each purchase shown here raises the price, from 300 to 350. With the balance at 0, only
        // the unworn skin keeps the dot lit.
        Assert.Equal(350, run.Game.UnlockSkinCoinRequirement());
        // Owned but never worn.
        Assert.True(run.Game.CanUseNewSkin());
        Assert.True(run.SkinsDot.Owner.ActiveSelf);

        run.Game.ChangeSkin(1);
        Assert.Equal(new[] { 0, 1 }, run.Ints("usedSkinIndices"));
        Assert.False(run.SkinsDot.Owner.ActiveSelf);
        // The level in play is recoloured at once.
        var skin = run.Game.skinInfos[1];
        Assert.Same(skin.wallMaterial, run.Game.wallMaterial);
        // Fifteen balls all fall in the first material group, so each wears the skin's first
        // material. The single live background child shows that the old background was removed.
        Assert.All(run.Balls, b => Assert.Same(skin.ballMaterials[0], b.GetComponent<MeshRenderer>()!.Material));
        Assert.Single(run.Background.Children, c => !c.IsDestroyed);
    }

    /// <summary>
    /// 1000 coins are well above the price of 300, so in those rows only the skin itself can cause
    /// the refusal. Valid indices are 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(2, 1000)] // a star skin is never bought
    [InlineData(0, 1000)] // already owned
    [InlineData(3, 1000)] // no such skin
    [InlineData(-1, 1000)]
    [InlineData(1, 299)] // too few coins
    public void A_skin_that_cannot_be_bought_is_refused_and_nothing_changes(int skin, int coins)
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        run.Game.AddCoins(coins);
        Assert.False(run.Game.UnlockSkin(skin));
        Assert.Equal(coins, run.Game.Coins);
        Assert.Equal(new[] { 0 }, run.Ints("unlockedSkinIndices"));
    }

    [Fact]
    public void Trying_a_skin_wears_it_without_making_it_the_saved_choice()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        run.Game.TrySkinOnce(2);
        Assert.Equal(0, run.Game.SkinIndex);
        Assert.Same(run.Game.skinInfos[2].wallMaterial, run.Game.wallMaterial);
        Assert.Equal(new[] { 0, 2 }, run.Ints("usedSkinIndices"));
        Assert.Equal(new[] { 0 }, run.Ints("unlockedSkinIndices"));
        // Skin 2 counts as used without being owned, and the only owned skin, 0, has been worn, so
        // no new skin is waiting.
        Assert.False(run.Game.CanUseNewSkin());
    }
}
