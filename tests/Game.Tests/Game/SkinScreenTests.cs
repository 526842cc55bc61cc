using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Game;

/// <summary>A rewarded-ads provider under the test's control: loaded or not, and whether a show grants the reward.</summary>
sealed class FakeRewardedAds : IRewardedAds, IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this still holds the provider that
    /// was current before the fake takes its place.
    /// </summary>
    readonly IRewardedAds previous = RewardedAds.Current;

    public FakeRewardedAds() { RewardedAds.Current = this; }

    public bool Loaded { get; set; }
    public bool Grants { get; set; } = true;
    public List<string> Shown { get; } = new();

    public bool IsRewardedLoaded => Loaded;
    /// <summary>
    /// Subscribers are dropped, so a change of Loaded is announced to nobody. The screen has to
    /// find it by looking again, which is why tests step some time after setting it.
    /// </summary>
    public event Action? RewardedLoadedChanged { add { } remove { } }

    /// <summary>
    /// Both callbacks run before this returns, the grant first, so a test can check the payout on
    /// the next line. With Grants off only the close is reported.
    /// </summary>
    public void ShowRewarded(string placement, Action onClosed, Action onGranted)
    {
        Shown.Add(placement);
        if (Grants) onGranted();
        onClosed();
    }

    /// <summary>
    /// Without this, later tests would keep using this test's fake.
    /// </summary>
    public void Dispose() => RewardedAds.Current = previous;
}

/// <summary>The skins screen and the try-a-skin popup, built small into a flow run's scene and registered under their ids.</summary>
sealed class SkinScreen
{
    public required SkinsPopup Popup { get; init; }
    public required TrySkinPopup Try { get; init; }

    /// <summary>
    /// Needs a started run, since it hangs the elements on that run's canvas and adds both popups
    /// to its manager.
    /// </summary>
    public static SkinScreen Add(FlowRun run)
    {
        var popup = Element(run.Canvas, "skins-popup").AddComponent<SkinsPopup>();
        var root = popup.Owner;
        popup.listContent = Element(root, "list");
        // Describes one cell of the list. The requirement text is a child of the star lock and the
        // preview a child of the mask, so each is hidden together with its parent.
        popup.skinItem = new Prefab("skin-item", o =>
        {
            o.AddComponent<RectTransform>();
            var item = o.AddComponent<SkinItem>();
            item.select = Part<Image>(o, "select");
            item.lockIcon = Part<Image>(o, "lock");
            item.starLockIcon = Part<Image>(o, "star-lock");
            item.starRequirementText = Part<Text>(item.starLockIcon.Owner, "requirement");
            item.previewMask = Part<Image>(o, "mask");
            item.preview = Part<Image>(item.previewMask.Owner, "preview");
            item.dot = Part<Image>(o, "dot");
        });
        popup.coinIcon = Part<Image>(root, "coin-icon");
        popup.coinText = Part<Text>(root, "coins");
        popup.getCoinNumText = Part<Text>(root, "reward");
        popup.getCoinIcon = Part<Image>(root, "get-coin-icon");
        popup.useCoinNumText = Part<Text>(root, "price");
        popup.useCoinsButton = PulsingButton(root, "buy-button");
        popup.getCoinsButton = PulsingButton(root, "get-coins-button");
        popup.canAndroidBackClosePopup = true;
        // Left inactive, so the screen first appears when a test shows it through the popup
        // manager.
        root.SetActive(false);

        var trying = Element(run.Canvas, "try-skin-popup").AddComponent<TrySkinPopup>();
        // The popup holds a single cell of its own, so it is built in place and not from the
        // list's prefab.
        var item = Element(trying.Owner, "try-item").AddComponent<TrySkinItem>();
        var cell = item.Owner;
        item.select = Part<Image>(cell, "select");
        item.lockIcon = Part<Image>(cell, "lock");
        item.starLockIcon = Part<Image>(cell, "star-lock");
        item.starRequirementText = Part<Text>(item.starLockIcon.Owner, "requirement");
        item.previewMask = Part<Image>(cell, "mask");
        item.preview = Part<Image>(item.previewMask.Owner, "preview");
        item.dot = Part<Image>(cell, "dot");
        trying.skinItem = item;
        trying.tryButton = PulsingButton(trying.Owner, "try-button");
        trying.canAndroidBackClosePopup = true;
        trying.Owner.SetActive(false);

        // The ids given here are the ones tests pass to Show.
        run.Popups.popupInfos.Add(new PopupManager.PopupInfo("skins", popup));
        run.Popups.popupInfos.Add(new PopupManager.PopupInfo("try_skin", trying));
        return new SkinScreen { Popup = popup, Try = trying };
    }

    /// <summary>
    /// Read from the scene at each access, so it reflects the cells that exist at that moment, in
    /// list order.
    /// </summary>
    public List<SkinItem> Cells => Popup.listContent!.Children.Select(c => c.GetComponent<SkinItem>()!).ToList();

    /// <summary>The indices of the cells whose selection frame shows.</summary>
    public int[] Selected => Cells.Where(c => c.select!.Owner.ActiveSelf).Select(c => c.skinInfo!.index).ToArray();

    static SceneObject Element(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        obj.SetParent(parent, false);
        return obj;
    }

    static T Part<T>(SceneObject parent, string name) where T : Component, new() => Element(parent, name).AddComponent<T>();

    /// <summary>
    /// The background child has to be called Bkg, the name a test looks up later, and it is in
    /// place with its colour before the pulse component is added.
    /// </summary>
    static Button PulsingButton(SceneObject parent, string name)
    {
        var obj = Element(parent, name);
        var button = obj.AddComponent<Button>();
        Element(obj, "Bkg").AddComponent<Image>().Color = FlowRun.RewardedButtonColor;
        obj.AddComponent<ButtonPulse>();
        return button;
    }
}

public sealed class SkinScreenTests
{
    /// <summary>
    /// The coins are added before the screen is shown, so its first display already has the
    /// balance, and one frame is stepped after showing. The setup is returned because the caller
    /// has to dispose it.
    /// </summary>
    static (FlowSetup Setup, FlowRun Run, SkinScreen Screen) Open(int coinSkins, int coins, params int[] starSkins)
    {
        var setup = SkinFixtures.Setup(SkinFixtures.Skins(coinSkins, starSkins));
        var run = setup.Start();
        var screen = SkinScreen.Add(run);
        run.Game.AddCoins(coins);
        run.Popups.Show("skins");
        run.Step();
        return (setup, run, screen);
    }

    /// <summary>
    /// Turns seconds into the nearest whole number of frames, so waits in these tests keep a margin
    /// around the moment they check.
    /// </summary>
    static void Seconds(FlowRun run, float seconds) => run.Step((int)MathF.Round(seconds / FlowSetup.Frame));

    static bool Pulsing(Button button) => button.GetComponent<ButtonPulse>()!.Enabled;

    [Fact]
    public void The_screen_shows_every_skin_with_the_balance_the_price_and_the_reward()
    {
        // Coin skins 0 to 2 and star skin 3, which needs 7 stars. 420 coins cover the first price
        // of 300.
        var (setup, run, screen) = Open(3, 420, 7);
        using var _ = setup;
        Assert.Equal(new[] { 0, 1, 2, 3 }, screen.Cells.Select(c => c.skinInfo!.index));
        Assert.Equal("420", screen.Popup.coinText!.Value);
        Assert.Equal("300", screen.Popup.useCoinNumText!.Value);
        Assert.Equal("+ 200", screen.Popup.getCoinNumText!.Value);
        Assert.Equal(new[] { 0 }, screen.Selected);

        // Owned, coin-locked and star-locked cells.
        var (owned, locked, star) = (screen.Cells[0], screen.Cells[1], screen.Cells[3]);
        Assert.True(owned.previewMask!.Owner.ActiveSelf);
        Assert.Same(run.Game.skinInfos[0].preview, owned.preview!.Sprite);
        Assert.False(owned.lockIcon!.Owner.ActiveSelf);
        Assert.True(locked.lockIcon!.Owner.ActiveSelf);
        Assert.False(locked.starLockIcon!.Owner.ActiveSelf);
        Assert.False(locked.previewMask!.Owner.ActiveSelf);
        Assert.True(star.starLockIcon!.Owner.ActiveSelf);
        Assert.False(star.lockIcon!.Owner.ActiveSelf);
        Assert.Equal("7", star.starRequirementText!.Value);

        // Cells are made once: a second showing refreshes them.
        screen.Popup.Hide(true);
        run.Step(3);
        run.Popups.Show("skins");
        run.Step();
        // Three coin skins and one star skin make 4 cells. A second showing that added cells again
        // would give 8.
        Assert.Equal(4, screen.Popup.listContent!.Children.Count);
    }

    [Fact]
    public void Buying_highlights_for_nine_marks_then_buys_and_wears_the_skin_it_lands_on_and_a_second_press_does_nothing()
    {
        // One locked coin skin and a star skin: the highlight can only land on skin 1.
        var (setup, run, screen) = Open(2, 1000, 5);
        using var _ = setup;
        screen.Popup.UnlockRandomSkin();
        Assert.True(screen.Popup.IsUnlockingSkin);
        Seconds(run, 0.5f);
        // Pressed while the first highlight is still running. It must neither restart the timing
        // nor start another purchase.
        screen.Popup.UnlockRandomSkin();
        Assert.Equal(new[] { 1 }, screen.Selected);

        // Nine marks 0.2 s apart, the first after 0.2 s: nothing is bought before 1.8 s.
        Seconds(run, 1.125f);
        Assert.Equal(1000, run.Game.Coins);
        Assert.True(screen.Popup.IsUnlockingSkin);

        // 0.5 + 1.125 + 1 = 2.625 seconds in all, safely past the 1.8 at which the purchase is
        // made.
        Seconds(run, 1f);
        Assert.False(screen.Popup.IsUnlockingSkin);
        Assert.Equal(700, run.Game.Coins);
        Assert.Equal(new[] { 0, 1 }, run.Ints("unlockedSkinIndices"));
        Assert.Equal(1, run.Game.SkinIndex);
        Assert.Same(run.Game.skinInfos[1].wallMaterial, run.Game.wallMaterial);
        Assert.Equal(new[] { 1 }, screen.Selected);
        Assert.False(screen.Cells[1].dot!.Owner.ActiveSelf);
        Assert.Equal("700", screen.Popup.coinText!.Value);
        Assert.Equal("350", screen.Popup.useCoinNumText!.Value);

        // No coin skin is left: the buy button greys.
        Seconds(run, 0.75f);
        // 700 coins would cover the next price of 350, so the button is off only because the one
        // remaining skin needs stars.
        Assert.False(screen.Popup.useCoinsButton!.Enabled);
    }

    [Fact]
    public void Closing_the_screen_during_the_highlight_buys_nothing_and_the_next_opening_buys_again()
    {
        var (setup, run, screen) = Open(4, 1000);
        using var _ = setup;
        screen.Popup.UnlockRandomSkin();
        Seconds(run, 0.75f);
        // Closed after 0.75 of the 1.8 seconds, well before the purchase. The 3 seconds that
        // follow would have completed it had the highlight gone on.
        screen.Popup.Hide(true);
        Seconds(run, 3f);
        Assert.False(screen.Popup.IsUnlockingSkin);
        Assert.Equal(1000, run.Game.Coins);
        Assert.Equal(new[] { 0 }, run.Ints("unlockedSkinIndices"));

        run.Popups.Show("skins");
        run.Step();
        // The frame is back on the skin worn, not on the cell where the highlight was interrupted.
        Assert.Equal(new[] { 0 }, screen.Selected);
        screen.Popup.UnlockRandomSkin();
        Seconds(run, 2.5f);
        Assert.Equal(700, run.Game.Coins);
        // Only the number is checked, because the highlight may land on any of skins 1 to 3.
        Assert.Equal(2, run.Ints("unlockedSkinIndices").Count);
    }

    [Fact]
    public void With_too_few_coins_nothing_starts_and_the_buy_button_wakes_within_half_a_second_of_enough_coins()
    {
        // One coin short of the first price of 300.
        var (setup, run, screen) = Open(3, 299);
        using var _ = setup;
        var buy = screen.Popup.useCoinsButton!;
        Assert.False(buy.Enabled);
        Assert.False(Pulsing(buy));
        screen.Popup.UnlockRandomSkin();
        Assert.False(screen.Popup.IsUnlockingSkin);
        // Longer than a whole highlight, so one started by mistake would have moved the frame or
        // ended by now.
        Seconds(run, 3f);
        Assert.Equal(new[] { 0 }, screen.Selected);

        run.Game.AddCoins(1);
        // A little over half a second, so the screen's repeated check has certainly run once since
        // the coin was added.
        Seconds(run, 0.625f);
        Assert.True(buy.Enabled);
        Assert.True(Pulsing(buy));
        // Being enabled again also brings back the background colour the button was built with.
        Assert.Equal(FlowRun.RewardedButtonColor, buy.Owner.FindChild("Bkg")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_purchase_that_fails_at_its_end_buys_nothing_and_the_frame_goes_back_to_the_skin_worn()
    {
        var (setup, run, screen) = Open(4, 300);
        using var _ = setup;
        screen.Popup.UnlockRandomSkin();
        Seconds(run, 1f);
        // The highlight began with exactly the 300 coins needed. Taking them away after 1 second
        // makes the purchase at 1.8 seconds fail.
        run.Game.AddCoins(-300);
        Seconds(run, 2f);
        Assert.False(screen.Popup.IsUnlockingSkin);
        Assert.Equal(new[] { 0 }, run.Ints("unlockedSkinIndices"));
        // The failed purchase takes nothing, so the balance stays at 0 and does not drop below it.
        Assert.Equal(0, run.Game.Coins);
        Assert.Equal(new[] { 0 }, screen.Selected);
    }

    [Fact]
    public void A_tap_on_an_owned_cell_wears_it_and_a_tap_on_a_locked_cell_offers_it_for_trying_and_changes_nothing()
    {
        // Open is not used here because skin 1 must be bought before the screen is first shown.
        var setup = SkinFixtures.Setup(SkinFixtures.Skins(3, 5));
        using var _ = setup;
        var run = setup.Start();
        var screen = SkinScreen.Add(run);
        run.Game.AddCoins(300);
        Assert.True(run.Game.UnlockSkin(1));
        run.Popups.Show("skins");
        run.Step();
        // Skin 1 is owned but has never been worn, so both its cell and the skins button carry a
        // dot. Wearing it below clears the two together.
        Assert.True(screen.Cells[1].dot!.Owner.ActiveSelf);
        Assert.True(run.SkinsDot.Owner.ActiveSelf);

        screen.Cells[1].OnClick();
        Assert.Equal(1, run.Game.SkinIndex);
        Assert.Equal(new[] { 1 }, screen.Selected);
        Assert.False(screen.Cells[1].dot!.Owner.ActiveSelf);
        Assert.False(run.SkinsDot.Owner.ActiveSelf);

        // Cell 3 is the star skin, still locked, so the tap opens the offer and must leave the
        // worn skin and both lists as they were.
        screen.Cells[3].OnClick();
        run.Step();
        Assert.Equal(1, run.Game.SkinIndex);
        Assert.Equal(new[] { 0, 1 }, run.Ints("unlockedSkinIndices"));
        Assert.Equal(new[] { 0, 1 }, run.Ints("usedSkinIndices"));
        // The offer shows the star skin as if owned.
        Assert.True(screen.Try.IsShowing);
        var offered = screen.Try.skinItem!;
        Assert.Equal(3, offered.skinInfo!.index);
        Assert.True(offered.previewMask!.Owner.ActiveSelf);
        Assert.False(offered.starLockIcon!.Owner.ActiveSelf);
        Assert.False(offered.lockIcon!.Owner.ActiveSelf);
        Assert.False(offered.select!.Owner.ActiveSelf);
        // The text is filled in although the star lock that contains it is hidden.
        Assert.Equal("5", offered.starRequirementText!.Value);
        Assert.Same(run.Game.skinInfos[3].preview, offered.preview!.Sprite);
    }

    [Fact]
    public void The_rewarded_buttons_follow_the_ads_and_watching_pays_the_reward_without_closing_the_screen()
    {
        // Declared before the setup, so it is disposed after it: the earlier provider returns only
        // once the run is gone.
        using var ads = new FakeRewardedAds();
        var (setup, run, screen) = Open(3, 0);
        using var _ = setup;
        var (buy, more) = (screen.Popup.useCoinsButton!, screen.Popup.getCoinsButton!);
        Assert.False(more.Enabled);

        ads.Loaded = true;
        Seconds(run, 0.625f);
        Assert.True(more.Enabled);
        Assert.True(Pulsing(more));

        screen.Popup.GetCoins();
        Assert.Equal(new[] { "skins_get_coins" }, ads.Shown);
        // Already paid when GetCoins returns, because the fake grants inside the call. 200 coins
        // are still below the price of 300.
        Assert.Equal(200, run.Game.Coins);
        Assert.Equal("200", screen.Popup.coinText!.Value);
        Assert.True(screen.Popup.IsShowing);
        Assert.Equal("300", screen.Popup.useCoinNumText!.Value);

        // Enough coins to buy: only the buy button breathes.
        run.Game.AddCoins(100);
        Seconds(run, 0.625f);
        Assert.True(Pulsing(buy));
        Assert.False(Pulsing(more));
        // Losing the pulse does not disable the button: more coins can still be earned while a
        // skin is affordable.
        Assert.True(more.Enabled);
    }

    [Fact]
    public void A_skin_tried_after_the_video_is_worn_without_being_saved_and_the_popup_reports_the_video()
    {
        using var ads = new FakeRewardedAds { Loaded = true };
        var setup = SkinFixtures.Setup(SkinFixtures.Skins(3));
        using var _ = setup;
        var run = setup.Start();
        var screen = SkinScreen.Add(run);
        var closes = new List<(bool Cancelled, object[]? Out)>();

        // The skin on offer is passed in as the popup's data, and the callback records how each
        // showing ends.
        run.Popups.Show("try_skin", new object[] { run.Game.skinInfos[2] }, (c, o) => closes.Add((c, o)));
        run.Step();
        Assert.True(screen.Try.tryButton!.Enabled);
        screen.Try.TrySkin();
        Assert.Equal(new[] { "try_skin" }, ads.Shown);
        // The walls wear skin 2 while the index stays 0, so the trial is not kept as the chosen
        // skin.
        Assert.Equal(0, run.Game.SkinIndex);
        Assert.Same(run.Game.skinInfos[2].wallMaterial, run.Game.wallMaterial);
        Assert.Equal(new[] { 0, 2 }, run.Ints("usedSkinIndices"));
        // Exactly one close may be reported. It counts as not cancelled and carries the marker
        // that a video was shown.
        var (cancelled, outData) = Assert.Single(closes);
        Assert.False(cancelled);
        Assert.Equal(new object[] { "rewardedAdsShown" }, outData);

        // Closed another way: no video reported.
        run.Step(5);
        run.Popups.Show("try_skin", new object[] { run.Game.skinInfos[1] }, (c, o) => closes.Add((c, o)));
        run.Step();
        run.Popups.CloseActivePopup();
        // The second entry belongs to the second showing: closed without a video, it reports as
        // cancelled and hands back no data.
        Assert.Equal((true, (object[]?)null), closes[1]);
    }
}
