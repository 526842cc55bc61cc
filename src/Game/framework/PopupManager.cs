using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// The registry of the game's popups by id, and the list of those that are open (last = top).
/// </summary>
public sealed class PopupManager : SingletonComponent<PopupManager>
{
    public sealed class PopupInfo
    {
        public string popupId = "";
        public Popup? popup;

        public PopupInfo() { }
        public PopupInfo(string popupId, Popup popup) { this.popupId = popupId; this.popup = popup; }
    }

    public List<PopupInfo> popupInfos = new();
    List<Popup> activePopups = new();

    public int ActivePopupCount => activePopups.Count;

    /// <summary>A popup manager exists and has a popup open (showing or fading).</summary>
    public static bool AnyOpen => Exists() && Instance!.ActivePopupCount > 0;

    /// <summary>The open popups in the order they were shown; the last is on top.</summary>
    public IReadOnlyList<Popup> ActivePopups => activePopups;

    protected override void OnCreated()
    {
        base.OnCreated();
        activePopups = new List<Popup>();
        foreach (var info in popupInfos)
            info.popup?.Initialize();
    }

    public void Show(string id) => Show(id, null, null);

    public void Show(string id, object[]? inData) => Show(id, inData, null);

    /// <summary>Opens a popup by id; an unknown id logs an error and the callback is never called.</summary>
    public void Show(string id, object[]? inData, PopupClosed? popupClosed)
    {
        var popup = GetPopupById(id);
        if (popup == null)
        {
            Log.Error(Log.Tagged("PopupController", string.Format("Popup with id {0} does not exist", id)));
            return;
        }
        activePopups.Add(popup);
        popup.Show(inData, popupClosed);
    }

    /// <summary>
    /// The back action: false when no popup is open; otherwise the top popup answers it (by
    /// default it closes, cancelled, when it allows the back action; see <see cref="Popup.OnBackKey"/>),
    /// and it returns true either way.
    /// </summary>
    public bool CloseActivePopup()
    {
        if (activePopups.Count == 0) return false;
        activePopups[^1].OnBackKey();
        return true;
    }

    /// <summary>Drops the popup's last entry from the open list; called by the popup as it hides.</summary>
    public void OnPopupHiding(Popup popup)
    {
        int i = activePopups.LastIndexOf(popup);
        if (i >= 0) activePopups.RemoveAt(i);
    }

    Popup? GetPopupById(string id)
    {
        foreach (var info in popupInfos)
            if (info.popupId == id) return info.popup;
        return null;
    }
}
