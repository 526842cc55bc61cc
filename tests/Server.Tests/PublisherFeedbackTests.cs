/*
 * Posts feedback forms to a running server and checks the HTTP answer together with what reached
 * the mail side. That side is either a LocalSmtpServer, which shows the finished mail, or
 * CountingSender, which can be told to fail. Form and With build the requests from the valid
 * fields in Good, so a refusal test changes one field at a time. The last test starts no server
 * and calls PublisherSettings.Read directly.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using MimeKit;
using Quorbit.Server.Publisher;

namespace Quorbit.Server.Tests;

/// <summary>The feedback relay: what it accepts, whom it writes to, and what it does without SMTP.</summary>
public sealed class PublisherFeedbackTests
{
    /// <summary>
    /// Encodes the values, so line breaks and ampersands reach the server as part of a field and do
    /// not split the form.
    /// </summary>
    static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    static readonly (string, string)[] Good =
    [
        ("subject", "Level 12"), ("message", "The third maze is too hard.\r\nThanks!"), ("email", "player@example.org"),
        ("source", "support"), ("device", "App Name: Quorbit\r\nPlatform: Linux"),
    ];

    /// <summary>
    /// Drops the field before appending it, so the key is sent once. A key that Good lacks, such as
    /// "rating", is simply added.
    /// </summary>
    static (string, string)[] With(string key, string value) =>
        Good.Where(f => f.Item1 != key).Append((key, value)).ToArray();

    [Fact]
    public async Task AMailGoesToTheRelaysOwnRecipientWithThePlayersAddressOnlyAsReplyTo()
    {
        await using var smtp = LocalSmtpServer.Start();
        await using var server = await ServerHost.StartAsync(smtp.RelayArguments());

        var answer = await server.Client.PostAsync("/feedback", Form(With("email", "player@example.org")));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

        // The wait ends at the first mail or after ten seconds, whichever comes first; Single then
        // fails on none as well as on more than one.
        var mail = Assert.Single(await smtp.WaitForAsync(1, TimeSpan.FromSeconds(10)));
        // The served configuration's support address; the client never names a recipient.
        Assert.Equal("support@corvane.example", Assert.Single(mail.To.Mailboxes).Address);
        Assert.Empty(mail.Cc);
        Assert.Empty(mail.Bcc);
        Assert.Equal("relay@corvane.example", Assert.Single(mail.From.Mailboxes).Address);
        Assert.Equal("player@example.org", Assert.Single(mail.ReplyTo.Mailboxes).Address);
        Assert.Equal("Level 12", mail.Subject);
        // The device text follows the message below a "-- " line. Line endings are made equal
        // first, since mail travels with CRLF, and line breaks at the end do not count.
        Assert.Equal("The third maze is too hard.\nThanks!\n\n-- \nApp Name: Quorbit\nPlatform: Linux", (mail.TextBody ?? "").ReplaceLineEndings("\n").TrimEnd('\n'));
    }

    /// <summary>
    /// Each case spoils one field of a valid form: address lists, line breaks that would start a
    /// new header, a query after the address, an empty message, a control character, and values
    /// outside what rating and source allow.
    /// </summary>
    [Theory]
    [InlineData("email", "a@b.org, boss@b.org")]
    [InlineData("email", "a@b.org\r\nBcc: boss@b.org")]
    [InlineData("email", "not an address")]
    [InlineData("email", "a@b.org?bcc=boss@b.org")]
    [InlineData("subject", "Hi\r\nBcc: boss@b.org")]
    [InlineData("message", "")]
    [InlineData("message", "bell\u0007")]
    [InlineData("rating", "6")]
    [InlineData("source", "anything")]
    public async Task FormsThatCouldAddRecipientsOrHeadersAreRefused(string key, string value)
    {
        await using var smtp = LocalSmtpServer.Start();
        await using var server = await ServerHost.StartAsync(smtp.RelayArguments());
        var answer = await server.Client.PostAsync("/feedback", Form(With(key, value)));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.StartsWith("""{"status":"error","error":""", await answer.Content.ReadAsStringAsync());
        // That no mail comes cannot be awaited, so a mail sent after the answer gets a short time
        // to show up.
        await Task.Delay(100);
        Assert.Empty(smtp.Messages);
    }

    [Fact]
    public async Task WithoutSmtpSettingsTheRelaySaysSoAndALongMessageStillFits()
    {
        await using var server = await ServerHost.StartAsync();
        // A message of exactly the maximum length must get 503 for the missing settings, not the
        // 400 of a refused form.
        var answer = await server.Client.PostAsync("/feedback", Form(With("message", new string('x', MailRules.MaxMessageLength))));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.Contains("not set up", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AFailingSmtpServerIsABadGatewayAndOneAddressIsLimitedPerHour()
    {
        // Stands in for real delivery, but host and sender are still passed, because without SMTP
        // settings the relay answers 503.
        var sender = new CountingSender();
        await using var server = await ServerHost.StartAsync(
            ["--publisher:smtp-host", "127.0.0.1", "--publisher:smtp-sender", "relay@corvane.example",
             "--publisher:smtp-security", "None", "--publisher:feedback-per-hour", "2"],
            configure: b => b.Services.AddSingleton<IMailSender>(sender));

        // With a limit of 2 the failed attempt counts too: the first post gives 502, the second
        // 200 and the third 429. Sent ends at 1, so the third post delivered nothing.
        sender.Fail = true;
        Assert.Equal(HttpStatusCode.BadGateway, (await server.Client.PostAsync("/feedback", Form(Good))).StatusCode);
        sender.Fail = false;
        Assert.Equal(HttpStatusCode.OK, (await server.Client.PostAsync("/feedback", Form(Good))).StatusCode);
        Assert.Equal((HttpStatusCode)429, (await server.Client.PostAsync("/feedback", Form(Good))).StatusCode);
        Assert.Equal(1, sender.Sent);
    }

    [Fact]
    public void ThePasswordComesFromTheEnvironmentOnlyAndPlainSmtpOnlyToThisMachine()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Publisher:SmtpHost"] = "smtp.corvane.example",
            ["Publisher:SmtpSender"] = "relay@corvane.example",
            ["Publisher:SmtpPassword"] = "from-a-file",
            ["Publisher:Documents"] = PublisherDocumentTests.SourceExampleFolder(),
        }).Build();
        // The environment is passed in as a function, so the test leaves the real variables alone.
        // The password in the configuration must lose to it; port and security are not configured,
        // so the next two asserts pin their defaults.
        var settings = PublisherSettings.Read(config, name => name == PublisherSettings.PasswordVariable ? "from-the-environment" : null);
        Assert.Equal("from-the-environment", settings.SmtpPassword);
        Assert.Equal(587, settings.SmtpPort);
        Assert.Equal(SmtpSecurity.StartTls, settings.SmtpSecurity);

        // Changes the same configuration in place. The host is still a remote name, so turning
        // security off must now make Read throw.
        config["Publisher:SmtpSecurity"] = "None";
        var e = Assert.Throws<Quorbit.Server.Hosting.SettingsException>(() => { PublisherSettings.Read(config, _ => null); });
        Assert.Contains("only for an SMTP server on this machine", e.Message);
    }

    sealed class CountingSender : IMailSender
    {
        /// <summary>
        /// Set by the test and read while the server handles a request, possibly on another thread,
        /// hence volatile.
        /// </summary>
        public volatile bool Fail;
        public int Sent;

        public Task SendAsync(MimeMessage message, CancellationToken token)
        {
            // Thrown before the count goes up, so Sent holds successful sends only.
            if (Fail) throw new IOException("connection refused");
            Interlocked.Increment(ref Sent);
            return Task.CompletedTask;
        }
    }
}
