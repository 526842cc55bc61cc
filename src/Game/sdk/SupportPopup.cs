using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Kestrelle.Sdk;

/// <summary>
/// The support form: a subject and a message, sent to the publisher's support with the device
/// details (through the mail relay, else the mail program). When neither works the form stays
/// open and shows the address to write to by hand.
/// </summary>
public sealed class SupportPopup : Popup
{
    public Text? title;
    public InputField? subject;
    public InputField? content;
    public Button? sendButton;
    public Button? cancelButton;
    /// <summary>A line under the form for what happened to the message.</summary>
    public Text? statusText;

    bool sending;

    /// <summary>What the last send came to (tests and the layout read it).</summary>
    public FeedbackOutcome? LastOutcome { get; private set; }

    protected override void OnEnabled()
    {
        if (subject != null) subject.Value = "";
        if (content != null) content.Value = "";
        SetStatus("");
        LastOutcome = null;
    }

    public void Send()
    {
        var s = subject?.Value ?? "";
        var c = content?.Value ?? "";
        if (sending || (s.Length == 0 && c.Length == 0)) return;
        if (!FeedbackMail.IsHeaderSafe(s) || s.Length > FeedbackMail.MaxSubjectLength)
        {
            SetStatus("The subject must be one line of at most " + FeedbackMail.MaxSubjectLength + " characters.");
            return;
        }
        if (c.Length > FeedbackMail.MaxMessageLength)
        {
            SetStatus("The message is too long.");
            return;
        }
        var sdk = SdkManager.Instance;
        if (sdk == null) return;
        sending = true;
        if (sendButton != null) sendButton.Interactable = false;
        SetStatus("Sending...");
        sdk.StartRoutine(FeedbackMail.Send(new FeedbackMessage(s, c, "", "support"), sdk.feedbackUrl, sdk.config?.supportEmail ?? "", Finished));
    }

    void Finished(FeedbackOutcome outcome)
    {
        sending = false;
        LastOutcome = outcome;
        if (sendButton != null) sendButton.Interactable = true;
        switch (outcome)
        {
            case FeedbackOutcome.Sent:
            case FeedbackOutcome.MailProgramOpened:
                Hide(false);
                break;
            case FeedbackOutcome.Refused:
                SetStatus("The message could not be sent.");
                break;
            default:
                var address = SdkManager.Instance?.config?.supportEmail ?? "";
                SetStatus(FeedbackMail.IsSingleAddress(address) ? "Please write to " + address : "The message could not be sent.");
                break;
        }
    }

    void SetStatus(string text)
    {
        if (statusText != null) statusText.Value = text;
    }
}
