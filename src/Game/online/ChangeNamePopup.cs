using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

/// <summary>The "change_name" popup: a text field filled with the player's name and a confirm button.</summary>
public class ChangeNamePopup : Popup
{
    /// <summary>Longest name the popup sends; the server has the last word on what it keeps.</summary>
    public const int MaxNameLength = 16;

    public InputField? NameInput;
    public Text? PlaceholderText;
    public Text? NameText;

    public override void OnShowing(object[]? inData)
    {
        base.OnShowing(inData);
        if (NameInput == null) return;
        NameInput.CharacterLimit = MaxNameLength;
        NameInput.Value = ServerManager.Exists() ? ServerManager.Instance!.PlayerName : "";
    }

    /// <summary>The name as it is sent: without surrounding spaces, at most <see cref="MaxNameLength"/> characters.</summary>
    public static string CleanName(string? text)
    {
        var name = (text ?? "").Trim();
        return name.Length > MaxNameLength ? name[..MaxNameLength].TrimEnd() : name;
    }

    /// <summary>Handler of the confirm button: closes, and renames when the name is new and not empty.</summary>
    public void ConfirmChangeName()
    {
        if (!isShowing) return;
        Hide(false);
        var name = CleanName(NameInput?.Value);
        var server = ServerManager.Exists() ? ServerManager.Instance : null;
        if (server == null || name.Length == 0 || name == server.PlayerName) return;
        // On the client, so that the rename goes on after this popup has faded out.
        server.StartRoutine(server.ChangePlayerName(name));
    }
}
