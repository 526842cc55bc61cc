using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

/// <summary>
/// The "try_skin" popup: one locked skin, worn for free after a rewarded video. Closed after the
/// video, it reports ["rewardedAdsShown"] so that no interstitial follows; closed any other way
/// it reports nothing.
/// </summary>
public class TrySkinPopup : Popup
{
    public const string Placement = "try_skin";
    const float CheckInterval = 0.5f;

    public Text? titleText;
    public Text? descText;
    public TrySkinItem? skinItem;
    public Button? tryButton;
    public float lastCheckTime;

    /// <summary>Input: [the <see cref="SkinInfo"/> to offer].</summary>
    public override void OnShowing(object[]? inData)
    {
        base.OnShowing(inData);
        if (inData is { Length: > 0 } && inData[0] is SkinInfo skin && skinItem != null)
        {
            skinItem.skinInfo = skin;
            skinItem.Refresh();
        }
        CheckButton();
    }

    protected override void OnUpdate()
    {
        if (Time.GameTime - lastCheckTime > CheckInterval) CheckButton();
    }

    void CheckButton()
    {
        lastCheckTime = (float)Time.GameTime;
        bool loaded = RewardedAds.Current.IsRewardedLoaded;
        if (tryButton == null) return;
        GameUtils.EnableColorButton(tryButton, loaded);
        if (tryButton.GetComponent<ButtonPulse>() is { } pulse) pulse.Enabled = loaded;
    }

    /// <summary>Handler of the try button.</summary>
    public void TrySkin()
    {
        RewardedAds.Current.ShowRewarded(Placement, () => { }, OnTryGranted);
        AnalyticsManager.Instance?.LogClickRewardedAds(Placement);
    }

    void OnTryGranted()
    {
        if (!isShowing || skinItem?.skinInfo is not { } skin) return;
        GameManager.Instance?.TrySkinOnce(skin.index);
        Hide(false, new object[] { LevelCompletePopup.RewardedAdsShown });
    }
}
