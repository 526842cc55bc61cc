using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Kestrelle.Sdk;

/// <summary>
/// The full-screen blocker behind the publisher's popups: it takes pointer presses and releases
/// and does nothing with them, so nothing behind a publisher popup can be touched. It stays up
/// while any popup holds it, however they open and close one another, and knows their order, so
/// the back key reaches the one on top.
/// </summary>
public sealed class ModalPanel : Component, IPointerDownHandler, IPointerUpHandler
{
    readonly List<(object Holder, Action Back)> holders = new();

    /// <summary>Whether a popup holds the panel.</summary>
    public bool IsHeld => holders.Count > 0;

    /// <summary>The holders, bottom first.</summary>
    public IEnumerable<object> Holders => holders.Select(h => h.Holder);

    /// <summary>Raises the panel for a popup; <paramref name="back"/> is what the back key does while that popup is on top.</summary>
    public void Hold(object holder, Action back)
    {
        holders.RemoveAll(h => ReferenceEquals(h.Holder, holder));
        holders.Add((holder, back));
        Owner.SetActive(true);
        if (holder is Component c && c.Owner.Parent == Owner.Parent && Owner.Parent != null) c.Owner.SetAsLastSibling();
        PlaceUnderTop();
    }

    /// <summary>Lets go for a popup; the panel drops when no popup holds it any more.</summary>
    public void Release(object holder)
    {
        holders.RemoveAll(h => ReferenceEquals(h.Holder, holder));
        if (holders.Count == 0) Owner.SetActive(false);
        else PlaceUnderTop();
    }

    /// <summary>Keeps the panel just under the top popup, so that the popups below it cannot be touched either.</summary>
    void PlaceUnderTop()
    {
        if (holders.Count == 0 || holders[^1].Holder is not Component top) return;
        if (Owner.Parent == null || top.Owner.Parent != Owner.Parent) return;
        int p = Owner.SiblingIndex, t = top.Owner.SiblingIndex;
        if (p == t - 1) return;
        Owner.SetSiblingIndex(p < t ? t - 1 : t);
    }

    /// <summary>The back key: runs the top popup's back action; false when no popup holds the panel.</summary>
    public bool Back()
    {
        if (holders.Count == 0) return false;
        holders[^1].Back();
        return true;
    }

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }
}
