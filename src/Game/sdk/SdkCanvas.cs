using Quorbit.Engine;

namespace Kestrelle.Sdk;

/// <summary>
/// The overlay that holds the publisher's popups and the modal panel behind them. When it first
/// runs, everything on it is switched off. The back key reaches its popups through
/// <see cref="SdkManager.CloseTopPopup"/>, as part of the game's one back-key rule.
/// </summary>
public sealed class SdkCanvas : Component
{
    public ModalPanel? modalPanel;
    /// <summary>The consent dialog; the ads layer provides it.</summary>
    public Popup? consentPopup;
    public ExitGamePopup? exitGamePopup;
    public MoreGamesPopup? moreGamesPopup;
    public PromotionPopup? promotionPopup;
    public SupportPopup? supportPopup;
    public RatePopup? ratePopup;
    public RateInStorePopup? rateInStorePopup;

    public IEnumerable<Popup> Popups =>
        new Popup?[] { consentPopup, exitGamePopup, moreGamesPopup, promotionPopup, supportPopup, ratePopup, rateInStorePopup }
            .Where(p => p != null)!;

    protected override void OnStart()
    {
        foreach (var popup in Popups)
            if (!popup.IsShowing) popup.Owner.SetActive(false);
        if (modalPanel != null && !modalPanel.IsHeld) modalPanel.Owner.SetActive(false);
    }
}
