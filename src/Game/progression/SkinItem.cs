using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

/// <summary>
/// One cell of the skins screen: the skin's thumbnail, its selection frame, the lock of a coin
/// skin or the star lock with its requirement, and the dot of a skin owned but never worn. A tap
/// on an owned cell wears that skin; a tap on a locked one offers to try it.
/// </summary>
public class SkinItem : UIComponent
{
    public SkinInfo? skinInfo;
    public Image? select;
    public Image? lockIcon;
    public Image? starLockIcon;
    public Text? starRequirementText;
    public Image? previewMask;
    public Image? preview;
    public Image? dot;
    public SkinsPopup? skinsPopup;

    public void SetSkinInfo(SkinsPopup? skinsPopup, SkinInfo skinInfo)
    {
        this.skinsPopup = skinsPopup;
        this.skinInfo = skinInfo;
        Refresh();
    }

    public void Refresh()
    {
        var game = GameManager.Instance;
        if (skinInfo == null || game == null) return;
        int index = skinInfo.index;
        bool unlocked = game.HasUnlocked(index);
        bool used = game.HasUsed(index);
        // The saved choice, not a skin only tried.
        Select(game.SkinIndex == index);
        Show(lockIcon, !unlocked && skinInfo.starRequirement == 0);
        Show(starLockIcon, !unlocked && skinInfo.starRequirement > 0);
        if (starRequirementText != null) starRequirementText.Value = skinInfo.starRequirement.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Show(previewMask, unlocked);
        if (preview != null) preview.Sprite = skinInfo.preview;
        Show(dot, unlocked && !used);
    }

    public void Select(bool value) => Show(select, value);

    /// <summary>The cell's tap handler.</summary>
    public void OnClick()
    {
        var game = GameManager.Instance;
        if (skinInfo == null || game == null) return;
        if (!game.HasUnlocked(skinInfo.index))
        {
            skinsPopup?.OfferTry(skinInfo);
            return;
        }
        game.ChangeSkin(skinInfo.index);
        Refresh();
        skinsPopup?.RefreshAllSkinItems();
    }

    static void Show(Component? element, bool shown) => element?.Owner.SetActive(shown);
}
