/*
 * Draws one offered skin by copying its SkinInfo into optional UI elements; the data is stored
 * first, then Refresh applies it.
 */
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

/// <summary>The skin offered by the try-a-skin popup, shown as if it were owned: no lock, no frame, no dot.</summary>
public class TrySkinItem : UIComponent
{
    public SkinInfo? skinInfo;
    public Image? select;
    public Image? lockIcon;
    public Image? starLockIcon;
    public Text? starRequirementText;
    public Image? previewMask;
    public Image? preview;
    public Image? dot;

    public void SetSkinInfo(SkinInfo skinInfo)
    {
        this.skinInfo = skinInfo;
        Refresh();
    }

    /// <summary>
    /// With no skin set, this leaves the elements untouched; code that assigns skinInfo directly,
    /// as TrySkinPopup does, must call it afterwards.
    /// </summary>
    public void Refresh()
    {
        if (skinInfo == null) return;
        Show(select, false);
        Show(lockIcon, false);
        Show(starLockIcon, false);
        if (starRequirementText != null) starRequirementText.Value = skinInfo.starRequirement.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Show(previewMask, true);
        if (preview != null) preview.Sprite = skinInfo.preview;
        Show(dot, false);
    }

    /// <summary>
    /// Switches the element's owner object, not just the component; an unassigned element is
    /// skipped.
    /// </summary>
    static void Show(Component? element, bool shown) => element?.Owner.SetActive(shown);
}
