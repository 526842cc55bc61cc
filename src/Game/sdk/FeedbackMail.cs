using System.Collections;
using System.Globalization;
using System.Text;
using Quorbit.Engine;

namespace Kestrelle.Sdk;

/// <summary>How a feedback message left the game.</summary>
public enum FeedbackOutcome
{
    /// <summary>The publisher's mail relay accepted it.</summary>
    Sent,
    /// <summary>The mail program was opened with the message filled in; the player sends it.</summary>
    MailProgramOpened,
    /// <summary>Neither worked: the player is shown the address to write to.</summary>
    Failed,
    /// <summary>The relay refused what was typed (an address that is not one).</summary>
    Refused,
}

/// <summary>One message for the publisher's support.</summary>
public sealed record FeedbackMessage(string Subject, string Message, string ReplyTo, string Source, int Rating = 0);

/// <summary>
/// Addresses, mailto: links, the device details of a support mail, and the routine that sends a
/// message: through the publisher's mail relay when there is one, else through the mail program,
/// else not at all (the caller then shows the address). What the player typed never reaches the log.
/// </summary>
public static class FeedbackMail
{
    const string Tag = "Feedback";
    public const int MaxAddressLength = 254;
    public const int MaxSubjectLength = 200;
    public const int MaxMessageLength = 10000;

    /// <summary>
    /// Whether the text is exactly one plain mail address: local part and domain, no spaces,
    /// no control characters, nothing that separates addresses or starts a query or a header.
    /// </summary>
    public static bool IsSingleAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxAddressLength) return false;
        int at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1) return false;
        var local = address[..at];
        var domain = address[(at + 1)..];
        if (local.Length > 64) return false;
        foreach (char c in local)
            if (!(char.IsAsciiLetterOrDigit(c) || ".!#$'*+-=^_`{|}~".Contains(c))) return false;
        if (local.StartsWith('.') || local.EndsWith('.') || local.Contains("..")) return false;
        var labels = domain.Split('.');
        if (labels.Length < 2) return false;
        foreach (var label in labels)
        {
            if (label.Length == 0 || label.Length > 63 || label.StartsWith('-') || label.EndsWith('-')) return false;
            foreach (char c in label)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        }
        return true;
    }

    /// <summary>Percent-encoding of UTF-8 text for a mailto: link; spaces become %20, never "+".</summary>
    public static string Escape(string text) => Uri.EscapeDataString(text);

    /// <summary>"mailto:" + the address + the escaped subject and body; null when the address is not a single address.</summary>
    public static string? MailtoLink(string address, string subject, string body)
    {
        if (!IsSingleAddress(address)) return null;
        int at = address.IndexOf('@');
        return "mailto:" + Escape(address[..at]) + "@" + address[(at + 1)..] + "?subject=" + Escape(subject) + "&body=" + Escape(body);
    }

    /// <summary>The device details that a support mail carries, one "Label: value" per line (CR LF between lines).</summary>
    public static string DeviceDetails()
    {
        var d = Device.Current;
        var lines = new[]
        {
            "App Name: " + d.ProductName,
            "App Identifier: " + d.ApplicationIdentifier,
            "APP Version: " + d.Version,
            "Language: " + d.SystemLanguage,
            d.EngineName + " Version: " + d.EngineVersion,
            "Platform: " + d.Platform,
            "Device Model: " + d.DeviceModel,
            "System Version: " + d.OperatingSystem,
            "System Memory: " + d.SystemMemoryMB.ToString(CultureInfo.InvariantCulture),
            "Graphics Device: " + d.GraphicsDevice,
            "Graphics Memory: " + d.GraphicsMemoryMB.ToString(CultureInfo.InvariantCulture),
            "Screen: " + Screen.Width.ToString(CultureInfo.InvariantCulture) + "X" + Screen.Height.ToString(CultureInfo.InvariantCulture),
        };
        return string.Join("\r\n", lines);
    }

    /// <summary>The body of a support mail: the message, then the device details under a notice not to delete them.</summary>
    public static string SupportBody(string content) =>
        content + "\r\n\r\n\r\n*** Please don't delete the important info below! ***\r\n\r\n" + DeviceDetails();

    /// <summary>
    /// Sends the message: posts it to <paramref name="relayUrl"/> when there is one; when the relay
    /// is missing, unreachable or cannot send mail, opens the mail program with a mailto: link to
    /// <paramref name="supportAddress"/>. Calls <paramref name="done"/> once with the outcome.
    /// </summary>
    public static IEnumerator Send(FeedbackMessage message, string relayUrl, string supportAddress, Action<FeedbackOutcome> done)
    {
        if (!string.IsNullOrEmpty(relayUrl))
        {
            var fields = new List<KeyValuePair<string, string>>
            {
                new("subject", message.Subject),
                new("message", message.Message),
                new("email", message.ReplyTo),
                new("source", message.Source),
                new("device", DeviceDetails()),
            };
            if (message.Rating > 0) fields.Add(new("rating", message.Rating.ToString(CultureInfo.InvariantCulture)));
            var request = WebRequest.PostForm(relayUrl, fields);
            yield return request;
            if (!request.IsNetworkError && !request.IsHttpError)
            {
                Log.Info(Log.Tagged(Tag, "Feedback sent through the publisher's mail relay."));
                done(FeedbackOutcome.Sent);
                yield break;
            }
            if (request.StatusCode == 400)
            {
                Log.Warning(Log.Tagged(Tag, "The mail relay refused the feedback: " + request.Error));
                done(FeedbackOutcome.Refused);
                yield break;
            }
            Log.Warning(Log.Tagged(Tag, "The mail relay could not send the feedback (" + request.Error + "); opening the mail program."));
        }
        else
        {
            Log.Info(Log.Tagged(Tag, "No mail relay: opening the mail program."));
        }

        var body = message.Source == "rating" ? RatingMailBody(message) : SupportBody(message.Message);
        var link = MailtoLink(supportAddress, message.Subject, body);
        if (link == null)
        {
            Log.Warning(Log.Tagged(Tag, "The support address is not a single mail address; nothing opened."));
            done(FeedbackOutcome.Failed);
            yield break;
        }
        if (Os.Current.OpenUrl(link))
        {
            done(FeedbackOutcome.MailProgramOpened);
            yield break;
        }
        done(FeedbackOutcome.Failed);
    }

    static readonly string Rule = new('-', 58);

    /// <summary>The body of a rating feedback mail, for the mail program.</summary>
    public static string RatingMailBody(FeedbackMessage message)
    {
        var d = Device.Current;
        var b = new StringBuilder();
        b.Append("Hi\nThis is a feedback message sent from your application.\n\nFeedback Data:\n").Append(Rule)
            .Append("\nUser mail: ").Append(message.ReplyTo)
            .Append("\nCompany Name: ").Append(d.CompanyName)
            .Append("\nProduct Name: ").Append(d.ProductName)
            .Append("\nBundle Identifier: ").Append(d.ApplicationIdentifier)
            .Append("\nApplication Build Version: ").Append(d.Version)
            .Append('\n').Append(d.EngineName).Append(" Build Version: ").Append(d.EngineVersion)
            .Append("\nDevice System Language: ").Append(d.SystemLanguage)
            .Append("\nPlatform: ").Append(d.Platform)
            .Append("\nUser Rate: ").Append(message.Rating.ToString(CultureInfo.InvariantCulture))
            .Append('\n').Append(Rule).Append("\n\nFeedback Message:\n").Append(Rule).Append('\n')
            .Append(message.Message).Append('\n').Append(Rule).Append('\n');
        return b.ToString();
    }

    /// <summary>Whether typed text is usable in a mail header: no control characters (CR and LF above all).</summary>
    public static bool IsHeaderSafe(string text) => !text.Any(char.IsControl);
}
