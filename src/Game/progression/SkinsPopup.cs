using System.Collections;
using System.Globalization;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

/// <summary>
/// The skins screen: every skin as a cell, the coin balance, the buy button (a random locked coin
/// skin at the current price, picked by a highlight that jumps between the candidates and lands
/// on the one bought) and the rewarded get-coins button. A tap on a locked cell offers that skin
/// for trying ("try_skin"). The cells are made on the first showing and kept for the run.
/// </summary>
public class SkinsPopup : Popup
{
    public const string TrySkinPopupId = "try_skin";
    public const string GetCoinsPlacement = "skins_get_coins";
    const float CheckInterval = 0.5f;
    /// <summary>The highlight marks this many cells, this far apart, before the purchase.</summary>
    const int Marks = 9;
    const float MarkInterval = 0.2f;

    public SceneObject? listContent;
    public Prefab? skinItem;
    public Image? coinIcon;
    public Text? coinText;
    public Text? getCoinNumText;
    public Button? getCoinsButton;
    public Image? getCoinIcon;
    public Text? useCoinNumText;
    public Button? useCoinsButton;
    public float lastCheckTime;
    public bool isUnlockingSkin;
    /// <summary>Sound played at each mark of the highlight; none when empty.</summary>
    public string markSoundId = "";

    RoutineHandle unlocking;

    /// <summary>The random unlock is running; the buy button does nothing meanwhile.</summary>
    public bool IsUnlockingSkin => isUnlockingSkin;

    public override void OnShowing(object[]? inData)
    {
        base.OnShowing(inData);
        var game = GameManager.Instance;
        if (game == null) return;

        if (listContent != null && listContent.Children.Count > 0)
        {
            RefreshAllSkinItems();
        }
        else if (listContent != null && skinItem != null)
        {
            foreach (var info in game.SkinInfos)
            {
                var cell = skinItem.Instantiate(null);
                cell.SetParent(listContent, true);
                cell.Transform.LocalScale = System.Numerics.Vector3.One;
                cell.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                var item = cell.GetComponent<SkinItem>();
                if (item == null)
                {
                    Log.Warning("SkinsPopup: the cell template has no SkinItem.");
                    continue;
                }
                item.SetSkinInfo(this, info);
            }
        }

        SetText(coinText, game.Coins);
        if (getCoinNumText != null) getCoinNumText.Value = "+ " + game.CoinReward.ToString(CultureInfo.InvariantCulture);
        SetText(useCoinNumText, game.UnlockSkinCoinRequirement());
        // The buttons take their look at once, not only at the first check half a second on.
        CheckButtons();
    }

    protected override void OnUpdate()
    {
        if (Time.GameTime - lastCheckTime > CheckInterval) CheckButtons();
    }

    void CheckButtons()
    {
        lastCheckTime = (float)Time.GameTime;
        var game = GameManager.Instance;
        bool canBuy = game != null && game.CanUnlockAnySkin();
        bool buyPulses = false;
        if (useCoinsButton != null)
        {
            GameUtils.EnableColorButton(useCoinsButton, canBuy);
            buyPulses = SetPulse(useCoinsButton, canBuy);
        }
        bool loaded = RewardedAds.Current.IsRewardedLoaded;
        if (getCoinsButton != null)
        {
            GameUtils.EnableColorButton(getCoinsButton, loaded);
            // At most one of the two buttons breathes, and buying comes first.
            SetPulse(getCoinsButton, loaded && !buyPulses);
        }
    }

    static bool SetPulse(Button button, bool on)
    {
        if (button.GetComponent<ButtonPulse>() is not { } pulse) return false;
        pulse.Enabled = on;
        return on;
    }

    /// <summary>Refreshes every cell, in child order.</summary>
    public void RefreshAllSkinItems()
    {
        if (listContent == null) return;
        foreach (var child in listContent.Children)
            child.GetComponent<SkinItem>()?.Refresh();
    }

    /// <summary>Handler of the buy button: starts the random unlock unless it runs, or the coins do not reach the price.</summary>
    public void UnlockRandomSkin()
    {
        if (isUnlockingSkin) return;
        // Checked here and not only at the end: too few coins never start a highlight that
        // would then land on a skin that is not bought.
        var game = GameManager.Instance;
        if (game == null || !game.CanUnlockAnySkin()) return;
        isUnlockingSkin = true;
        unlocking = StartRoutine(RandomUnlock(game));
    }

    IEnumerator RandomUnlock(GameManager game)
    {
        var candidates = game.UnlockableSkins();
        if (candidates.Count == 0)
        {
            isUnlockingSkin = false;
            yield break;
        }
        int pick = candidates[Rng.Range(0, candidates.Count)];
        yield return new WaitSeconds(MarkInterval);
        for (int mark = 1; mark <= Marks; mark++)
        {
            MarkOnly(pick);
            if (mark == Marks) break;
            pick = candidates[Rng.Range(0, candidates.Count)];
            yield return new WaitSeconds(MarkInterval);
        }

        if (game.UnlockSkin(pick))
        {
            SetText(coinText, game.Coins);
            game.ChangeSkin(pick);
            RefreshAllSkinItems();
            SetText(useCoinNumText, game.UnlockSkinCoinRequirement());
        }
        else
        {
            // Nothing was bought: the frame goes back to the skin worn.
            RefreshAllSkinItems();
        }
        isUnlockingSkin = false;
    }

    void MarkOnly(int index)
    {
        if (listContent == null) return;
        foreach (var child in listContent.Children)
            if (child.GetComponent<SkinItem>() is { skinInfo: { } info } item) item.Select(info.index == index);
        if (markSoundId.Length > 0) SoundManager.Instance?.Play(markSoundId);
    }

    /// <summary>Handler of the get-coins button: a rewarded video, then the coins.</summary>
    public void GetCoins()
    {
        RewardedAds.Current.ShowRewarded(GetCoinsPlacement, () => { }, OnCoinsGranted);
        AnalyticsManager.Instance?.LogClickRewardedAds(GetCoinsPlacement);
    }

    void OnCoinsGranted()
    {
        var game = GameManager.Instance;
        if (game == null) return;
        game.AddCoins(game.CoinReward);
        if (getCoinIcon != null && coinIcon != null) GameUtils.TweenCoins(game.CoinReward, getCoinIcon.Owner, coinIcon.Owner);
        SetText(coinText, game.Coins);
    }

    /// <summary>A tap on a locked cell: the try-a-skin popup for that skin, over this screen.</summary>
    public void OfferTry(SkinInfo skin)
    {
        if (isUnlockingSkin || !PopupManager.Exists()) return;
        PopupManager.Instance!.Show(TrySkinPopupId, new object[] { skin }, (_, _) =>
        {
            // A skin tried is now worn, and counts as used.
            RefreshAllSkinItems();
        });
    }

    /// <summary>
    /// Closing the screen stops a running highlight: the purchase does not happen, and the buy
    /// button works again the next time the screen opens (a routine stopped with its object
    /// would otherwise leave the busy flag set for good).
    /// </summary>
    public override void OnHiding()
    {
        if (isUnlockingSkin)
        {
            StopRoutine(unlocking);
            isUnlockingSkin = false;
            RefreshAllSkinItems();
        }
        base.OnHiding();
    }

    protected override void OnDisabled()
    {
        isUnlockingSkin = false;
    }

    static void SetText(Text? label, int value)
    {
        if (label != null) label.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
