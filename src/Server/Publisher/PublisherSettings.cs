using System.Net;
using Quorbit.Server.Hosting;

namespace Quorbit.Server.Publisher;

/// <summary>How the mail relay talks to its SMTP server.</summary>
public enum SmtpSecurity
{
    /// <summary>STARTTLS (port 587 by default), the server's certificate validated.</summary>
    StartTls,
    /// <summary>Plain SMTP without login; accepted only for a server on this machine (a local relay, tests).</summary>
    None,
}

/// <summary>
/// The publisher area's settings (section "Publisher"): the documents folder, and the SMTP server
/// the feedback mail goes through. The SMTP password is a secret: it is read from the
/// <see cref="PasswordVariable"/> environment variable only, never from a file or the command
/// line, and it is never logged.
/// </summary>
public sealed class PublisherSettings
{
    public const string Section = "Publisher";
    public const string PasswordVariable = "QUORBIT_SMTP_PASSWORD";

    /// <summary>The folder served under "/apps/": config.json, configs/, icons/. Default: the example folder beside the program.</summary>
    public required string Documents { get; init; }
    public string SmtpHost { get; init; } = "";
    public int SmtpPort { get; init; } = 587;
    public string SmtpUser { get; init; } = "";
    public string SmtpPassword { get; init; } = "";
    /// <summary>The sender address of feedback mail.</summary>
    public string SmtpSender { get; init; } = "";
    public SmtpSecurity SmtpSecurity { get; init; } = SmtpSecurity.StartTls;
    /// <summary>Who receives feedback mail; empty: the supportEmail of the served config.json.</summary>
    public string FeedbackTo { get; init; } = "";
    /// <summary>Feedback messages accepted per client address and hour; 0: no limit.</summary>
    public int FeedbackPerHour { get; init; } = 10;

    /// <summary>Whether feedback mail can be sent at all.</summary>
    public bool MailConfigured => SmtpHost.Length > 0 && SmtpSender.Length > 0;

    public static PublisherSettings Read(IConfiguration config, Func<string, string?> environment)
    {
        var section = config.GetSection(Section);
        var documents = section["Documents"];
        documents = string.IsNullOrWhiteSpace(documents)
            ? Path.Combine(AppContext.BaseDirectory, "Publisher", "example")
            : Path.GetFullPath(documents);
        if (!Directory.Exists(documents))
            throw new SettingsException($"--publisher:documents: there is no folder {documents}");

        var securityText = section["SmtpSecurity"];
        var security = SmtpSecurity.StartTls;
        if (!string.IsNullOrWhiteSpace(securityText) && !Enum.TryParse(securityText, ignoreCase: true, out security))
            throw new SettingsException($"--publisher:smtp-security expects StartTls or None, not '{securityText}'");

        var host = (section["SmtpHost"] ?? "").Trim();
        var sender = (section["SmtpSender"] ?? "").Trim();
        var to = (section["FeedbackTo"] ?? "").Trim();
        if (sender.Length > 0 && !MailRules.IsSingleAddress(sender))
            throw new SettingsException($"--publisher:smtp-sender expects one mail address, not '{sender}'");
        if (to.Length > 0 && !MailRules.IsSingleAddress(to))
            throw new SettingsException($"--publisher:feedback-to expects one mail address, not '{to}'");
        if (security == SmtpSecurity.None && host.Length > 0 && !IsLoopback(host))
            throw new SettingsException($"--publisher:smtp-security None is only for an SMTP server on this machine, not {host}");

        return new PublisherSettings
        {
            Documents = documents,
            SmtpHost = host,
            SmtpPort = HostSettings.ReadInt(section, "SmtpPort", "--publisher:smtp-port", 587, 1, 65535),
            SmtpUser = (section["SmtpUser"] ?? "").Trim(),
            SmtpPassword = environment(PasswordVariable) ?? "",
            SmtpSender = sender,
            SmtpSecurity = security,
            FeedbackTo = to,
            FeedbackPerHour = HostSettings.ReadInt(section, "FeedbackPerHour", "--publisher:feedback-per-hour", 10, 0, 100000),
        };
    }

    static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
}
