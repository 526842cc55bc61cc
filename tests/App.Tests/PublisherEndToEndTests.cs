/*
 * Drives the headless game through key presses, clicks and typed text while it talks over HTTP to
 * a server running in the same process. Tests that need the server start it first, pass its
 * address to the game and step frames until the downloaded configuration has arrived, since the
 * menus are exercised only after that. Results are read from the mail that was delivered, the
 * scene's popups and list rows, the game's log and the URLs it asked to open. The last test starts
 * the game without an address and checks that it stays quiet.
 */
using Kestrelle.Sdk;
using Quorbit.Engine;
using Quorbit.Server.Tests;

namespace Quorbit.App.Tests;

/// <summary>The game against our real server and a local SMTP server, played through its controls.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class PublisherEndToEndTests
{
    /// <summary>
    /// The labels in the order the mail must list them; the support test compares whole sequences,
    /// so a missing, extra or moved line fails.
    /// </summary>
    static readonly string[] DeviceLabels =
    [
        "App Name: ", "App Identifier: ", "APP Version: ", "Language: ", "Quorbit Engine Version: ", "Platform: ",
        "Device Model: ", "System Version: ", "System Memory: ", "Graphics Device: ", "Graphics Memory: ", "Screen: ",
    ];

    /// <summary>Steps until the condition holds, giving the network a moment between frames.</summary>
    static bool StepUntil(GameplayHarness game, Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Checked before stepping, so a condition that already holds costs no frame.
            if (condition()) return true;
            game.Step();
            // Frames alone pass far faster than a network reply; with the pause, 600 frames allow
            // at least 1.2 seconds.
            Thread.Sleep(2);
        }
        // One more look, so that a condition met by the last step still counts.
        return condition();
    }

    /// <summary>
    /// The click gives the field the focus. The text is then offered for exactly one frame and
    /// cleared before the next, otherwise the following step would see the same input again.
    /// </summary>
    void Type(GameplayHarness game, string elementName, string text)
    {
        game.Host!.Click(GameplayHarness.ScreenPoint(game.Parts!.Scene.Find(elementName)!));
        game.Host.Input.TypedText = text;
        game.Step();
        game.Host.Input.TypedText = "";
        game.Step();
    }

    [Fact]
    public async Task TheSupportFormReachesTheSupportMailboxWithTheDeviceDetailsAndOnlyWhatThePlayerTyped()
    {
        // The mail server comes first because the publisher server's arguments are made from it.
        // Disposal runs in reverse: the game, then the publisher server, then the mail server.
        await using var smtp = LocalSmtpServer.Start();
        await using var server = await PublisherServer.StartAsync(smtp.RelayArguments());
        using var game = new GameplayHarness();
        var parts = game.Start(publisher: server.Address);
        var sdk = parts.Publisher.Sdk;
        Assert.True(StepUntil(game, () => sdk.configDownloaded, 600), "the configuration did not arrive\n" + string.Join("\n", game.Log.Lines.Select(l => l.Message).TakeLast(10)));

        // Back key, then the exit dialog's support link.
        game.Host!.PressKey(Key.Escape);
        // Lets the dialog run for 30 frames before its link is clicked.
        game.Step(30);
        game.Host.Click(GameplayHarness.ScreenPoint(parts.Scene.Find("support-link")!));
        game.Step(30);
        var support = parts.Publisher.Canvas.supportPopup!;
        Assert.True(support.IsShowing);
        Type(game, "support-subject", "Stuck on level 3");
        Type(game, "support-content", "The third maze has no way out.");
        game.Host.Click(GameplayHarness.ScreenPoint(parts.Scene.Find("support-send-button")!));
        Assert.True(StepUntil(game, () => support.LastOutcome != null, 600));
        Assert.Equal(FeedbackOutcome.Sent, support.LastOutcome);

        // Sent is the outcome the game saw; the message itself is awaited separately, and Single
        // also rules out a duplicate.
        var mail = Assert.Single(await smtp.WaitForAsync(1, TimeSpan.FromSeconds(10)));
        Assert.Equal("support@corvane.example", Assert.Single(mail.To.Mailboxes).Address);
        Assert.Empty(mail.ReplyTo);
        Assert.Equal("Stuck on level 3", mail.Subject);
        // Line endings are unified and only trailing newlines trimmed, so the signature separator
        // keeps its final space for the comparison below.
        var lines = (mail.TextBody ?? "").ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal(new[] { "The third maze has no way out.", "", "-- " }, lines.Take(3));
        // Then the device details and nothing else: no install id, no save, no log.
        Assert.Equal(DeviceLabels, lines.Skip(3).Select(l => DeviceLabels.FirstOrDefault(l.StartsWith) ?? l));
        Assert.Contains("App Name: Quorbit", lines);
        Assert.Contains("Screen: 540X960", lines);
        // What the player typed must not end up in the game's log either.
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("third maze") || l.Message.Contains("Stuck on level"));
        // After the successful send neither the support form nor the exit dialog beneath it still
        // blocks play.
        Assert.False(sdk.HasModalPopup());
    }

    [Fact]
    public async Task WithTheServerTheMoreGamesListShowsTheCatalogueWithItsIcons()
    {
        await using var server = await PublisherServer.StartAsync();
        using var game = new GameplayHarness();
        var parts = game.Start(publisher: server.Address);
        var canvas = parts.Publisher.Canvas;
        Assert.True(StepUntil(game, () => parts.Publisher.Sdk.configDownloaded, 600));

        game.Host!.PressKey(Key.Escape);
        game.Step(30);
        game.Host.Click(GameplayHarness.ScreenPoint(parts.Scene.Find("more-games-button")!));
        Assert.True(StepUntil(game, () => canvas.moreGamesPopup!.IsShowing, 60));
        var rows = canvas.moreGamesPopup!.listContent!.Children.Select(c => c.GetComponent<MoreGamesAppItem>()!).ToList();
        // The example catalogue in its order, without this game itself.
        Assert.Equal(new[] { "Lumen Drift", "Tidal Knots", "Petal Forge" }, rows.Select(r => r.nameText!.Value));
        // Rows appear before their icons, which are downloaded one by one; the step that follows
        // lets the rows pick up the finished textures.
        Assert.True(StepUntil(game, () => rows.All(r => r.appInfo!.iconTextureDownloaded), 600));
        game.Step();
        // Same compares references: the row must show the very texture that was downloaded for its
        // entry, not a placeholder.
        Assert.All(rows, r => Assert.Same(r.appInfo!.iconTexture, r.icon!.Sprite!.Texture));
        // Read by row across both checks: the first entry shows banner1, the second banner2 and
        // the third neither.
        Assert.Equal(new[] { true, false, false }, rows.Select(r => r.banner1!.Owner.ActiveSelf));
        Assert.Equal(new[] { false, true, false }, rows.Select(r => r.banner2!.Owner.ActiveSelf));

        game.Step(30);
        game.Host.Click(GameplayHarness.ScreenPoint(rows[1].Owner));
        // Row 1 is Tidal Knots, so its store page must be the latest URL handed to the system.
        Assert.Equal("https://corvane.example/store/tidal-knots", game.Os.OpenedUrls[^1]);
    }

    [Fact]
    public void WithoutAPublisherNoRequestLeavesAndOneLineSaysSo()
    {
        using var game = new GameplayHarness();
        var parts = game.Start();
        // Ten frames give a download the chance to start, so its absence from the log means
        // something.
        game.Step(10);
        Assert.Single(game.Log.Lines, l => l.Message.StartsWith("No publisher address"));
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("Downloading"));
        Assert.False(parts.Publisher.Sdk.configDownloaded);
    }
}
