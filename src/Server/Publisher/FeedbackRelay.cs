/*
 * Turns a submitted feedback form into one mail and hands it to an IMailSender, whose SMTP
 * implementation opens a connection for each mail. The relay checks the fields first, then the
 * configuration and recipient, then the client's hourly count, and only then composes and sends,
 * so a rejected form uses up none of the quota. Results come back as values, while cancellation by
 * the caller's token passes through as an exception. The counts live in the relay's memory, so
 * requests must share one instance for the limit to hold.
 */
using System.Collections.Concurrent;
using System.Globalization;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Quorbit.Server.Publisher;

/// <summary>Sends one mail; the relay's only way out, replaced in tests that count mails.</summary>
public interface IMailSender
{
    Task SendAsync(MimeMessage message, CancellationToken token);
}

/// <summary>Sends over SMTP with MailKit: STARTTLS with the certificate validated, then login when a user is set.</summary>
public sealed class SmtpMailSender(PublisherSettings settings) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken token)
    {
        using var client = new SmtpClient { Timeout = 15000 };
        // StartTls makes the connection fail when the server offers no STARTTLS, so there is no
        // fallback to plain text.
        var options = settings.SmtpSecurity == SmtpSecurity.None ? SecureSocketOptions.None : SecureSocketOptions.StartTls;
        await client.ConnectAsync(settings.SmtpHost, settings.SmtpPort, options, token);
        // A login never goes over a connection without TLS.
        if (settings.SmtpUser.Length > 0 && settings.SmtpSecurity == SmtpSecurity.StartTls)
            await client.AuthenticateAsync(settings.SmtpUser, settings.SmtpPassword, token);
        await client.SendAsync(message, token);
        await client.DisconnectAsync(true, token);
    }
}

/// <summary>
/// The feedback form of the game, turned into one mail to the publisher's support: validated,
/// limited per client address, addressed only to the relay's own recipient (a client never
/// chooses who gets mail), the player's address only as Reply-To. What the player wrote is never logged.
/// </summary>
public sealed class FeedbackRelay(PublisherSettings settings, DocumentStore documents, IMailSender sender,
    TimeProvider clock, ILogger<FeedbackRelay> log)
{
    /// <summary>
    /// The /feedback route turns these into HTTP statuses; a value without its own arm there is
    /// answered with 502.
    /// </summary>
    public enum Outcome { Sent, Invalid, NotConfigured, TooMany, Failed }

    /// <summary>
    /// Reason is sent to the client as the error text, so exception details go to the log instead.
    /// </summary>
    public sealed record Result(Outcome Outcome, string Reason = "");

    /// <summary>
    /// Per client address, the start of its current window and the messages admitted in it.
    /// </summary>
    readonly ConcurrentDictionary<string, (DateTimeOffset Start, int Count)> recent = new();

    public async Task<Result> SendAsync(IReadOnlyDictionary<string, string> form, string clientAddress, CancellationToken token)
    {
        // A missing field reads as empty, which the checks below treat the same as one left blank.
        string Field(string name) => form.TryGetValue(name, out var v) ? v : "";
        var subject = Field("subject").Trim();
        var message = Field("message");
        var email = Field("email").Trim();
        var device = Field("device");
        var source = Field("source");
        var ratingText = Field("rating");

        // The subject becomes a mail header, so line breaks inside it are refused; an empty one
        // passes and gets a default in Compose.
        if (!MailRules.IsOneLine(subject) || subject.Length > MailRules.MaxSubjectLength)
            return new(Outcome.Invalid, $"the subject is one line of at most {MailRules.MaxSubjectLength} characters");
        // Trimming serves only the emptiness test; the length limit counts the text as written,
        // which is also what gets mailed.
        if (message.Trim().Length == 0 || message.Length > MailRules.MaxMessageLength || !MailRules.IsPlainText(message))
            return new(Outcome.Invalid, $"the message is plain text of 1 to {MailRules.MaxMessageLength} characters");
        if (email.Length > 0 && !MailRules.IsSingleAddress(email))
            return new(Outcome.Invalid, "the reply address is not one mail address");
        if (device.Length > MailRules.MaxDeviceLength || !MailRules.IsPlainText(device))
            return new(Outcome.Invalid, $"the device details are plain text of at most {MailRules.MaxDeviceLength} characters");
        if (source is not ("" or "support" or "rating"))
            return new(Outcome.Invalid, "the source is support or rating");
        // NumberStyles.None accepts digits only, so "-1", "+3" and " 4" fail without a lower bound
        // check. An empty field stays 0.
        int rating = 0;
        if (ratingText.Length > 0 && (!int.TryParse(ratingText, NumberStyles.None, CultureInfo.InvariantCulture, out rating) || rating > 5))
            return new(Outcome.Invalid, "the rating is a whole number from 0 to 5");

        if (!settings.MailConfigured) return new(Outcome.NotConfigured, "the mail relay is not set up");
        // The fallback comes from config.json, which can change while the server runs, so the
        // recipient is checked on each call.
        var to = settings.FeedbackTo.Length > 0 ? settings.FeedbackTo : documents.SupportEmail();
        if (!MailRules.IsSingleAddress(to)) return new(Outcome.NotConfigured, "the mail relay has no recipient");
        // Admit counts the message, so it comes after all checks; a send that then fails still
        // counts.
        if (!Admit(clientAddress)) return new(Outcome.TooMany, $"at most {settings.FeedbackPerHour} messages an hour from one address");

        var mail = Compose(to, subject, message, email, device, source, rating);
        // A cancellation that the caller's token did not request, such as a timeout inside the
        // sender, is reported as Failed.
        try
        {
            await sender.SendAsync(mail, token);
        }
        catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
        {
            log.LogWarning("Feedback mail could not be sent: {Error}", e.GetType().Name + ": " + e.Message);
            return new(Outcome.Failed, "the mail could not be sent");
        }
        log.LogInformation("Feedback mail sent ({Source})", source.Length > 0 ? source : "support");
        return new(Outcome.Sent);
    }

    /// <summary>
    /// Expects addresses that passed IsSingleAddress, because MailboxAddress.Parse throws on
    /// malformed input.
    /// </summary>
    MimeMessage Compose(string to, string subject, string message, string email, string device, string source, int rating)
    {
        var mail = new MimeMessage();
        mail.From.Add(new MailboxAddress("Quorbit feedback", settings.SmtpSender));
        mail.To.Add(MailboxAddress.Parse(to));
        if (email.Length > 0) mail.ReplyTo.Add(MailboxAddress.Parse(email));
        mail.Subject = subject.Length > 0 ? subject : source == "rating" ? "Feedback Mail" : "Support";
        var body = message + "\r\n\r\n-- \r\n" + device;
        // A rating of 4 adds "User Rate: 4"; 0 means none was given and adds nothing.
        if (rating > 0) body += "\r\nUser Rate: " + rating.ToString(CultureInfo.InvariantCulture);
        mail.Body = new TextPart("plain") { Text = body };
        return mail;
    }

    /// <summary>
    /// The window is fixed, not sliding: with a limit of 10 and a first message at 12:00, an
    /// eleventh at 12:40 is refused, and one at 13:00 starts a new window with count 1. Refused
    /// attempts do not prolong it.
    /// </summary>
    bool Admit(string client)
    {
        if (settings.FeedbackPerHour <= 0) return true;
        var now = clock.GetUtcNow();
        // AddOrUpdate may run its delegates again when another thread changes the entry, so each
        // path sets this anew and the last run decides.
        bool admitted = false;
        recent.AddOrUpdate(client,
            _ => { admitted = true; return (now, 1); },
            (_, old) =>
            {
                if (now - old.Start >= TimeSpan.FromHours(1)) { admitted = true; return (now, 1); }
                admitted = old.Count < settings.FeedbackPerHour;
                return admitted ? (old.Start, old.Count + 1) : old;
            });
        // Expired entries are swept only above 10000 addresses, keeping the usual call cheap;
        // windows still running are kept.
        if (recent.Count > 10000)
            foreach (var (key, value) in recent)
                if (now - value.Start >= TimeSpan.FromHours(1)) recent.TryRemove(key, out _);
        return admitted;
    }
}
