namespace Corvane.Quorbit;

/// <summary>The "network_error" popup: its message and close button come with the scene.</summary>
public class NetworkErrorPopup : Popup
{
}
