/*
 * Checks how a player's feedback leaves the game: the support form and the rating window post to a
 * relay and, when that fails, hand a mailto: link to the operating system. Each test builds an
 * SdkTestScene, whose callback sets the fake network's answers or swaps Os.Current, then drives
 * the popups and steps frames until an outcome shows. What the scene recorded (requests, opened
 * addresses, log lines, analytics events) is then compared with what should have gone out. The
 * rating tests lean on counters and thresholds kept in Prefs, so the order of calls within a test
 * decides its result.
 */
using System.Net;
using Kestrelle;
using Kestrelle.Sdk;
using Quorbit.Analytics;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Sdk;

/// <summary>Support mail and the rating prompt: addresses, mailto: links, the relay and its fall-backs, and what is reported.</summary>
public sealed class FeedbackTests
{
    /// <summary>An operating system that opens nothing.</summary>
    sealed class RefusingOs : IOsServices
    {
        /// <summary>
        /// False tells the caller that nothing took the address, so neither a mailto: link nor a
        /// store page may count as opened.
        /// </summary>
        public bool OpenUrl(string url) => false;
        public void Quit() { }
        public bool QuitRequested => false;
        public object? CallActivityMethod(string method, params object?[] args) => null;
    }

    /// <summary>
    /// The refused cases are the ways one text can carry more than one recipient: a line break
    /// starts a new mail header, "?bcc=" adds a mailto: field and a comma adds an address. A
    /// display name, a space, a host without a dot, a missing name and a second @ are refused too.
    /// </summary>
    [Theory]
    [InlineData("player@example.org", true)]
    [InlineData("first.last+tag@mail.example.co.uk", true)]
    [InlineData("player@example.org\r\nBcc: boss@example.org", false)]
    [InlineData("player@example.org?bcc=boss@example.org", false)]
    [InlineData("player@example.org,boss@example.org", false)]
    [InlineData("Player <player@example.org>", false)]
    [InlineData("pla yer@example.org", false)]
    [InlineData("player@localhost", false)]
    [InlineData("@example.org", false)]
    [InlineData("a@b@example.org", false)]
    [InlineData("", false)]
    public void AnAddressIsExactlyOnePlainAddress(string address, bool single) =>
        Assert.Equal(single, FeedbackMail.IsSingleAddress(address));

    [Fact]
    public void AMailtoLinkEncodesSpacesAsPercent20AndCannotCarryHeaders()
    {
        // The subject holds the characters that have a meaning in a link: "+" must become %2B, "&"
        // %26 and "=" %3D, or "bcc" would turn into a field of its own. The line break in the body
        // stays inside the body as %0D%0A.
        var link = FeedbackMail.MailtoLink("help@corvane.example", "a b+c&bcc=x@y.org", "line one\r\nBcc: x@y.org")!;
        Assert.Equal("mailto:help@corvane.example?subject=a%20b%2Bc%26bcc%3Dx%40y.org&body=line%20one%0D%0ABcc%3A%20x%40y.org", link);
        Assert.DoesNotContain("+", link);
        // A bad address gives no link at all; it is not escaped and used.
        Assert.Null(FeedbackMail.MailtoLink("help@corvane.example?bcc=x@y.org", "s", "b"));
    }

    /// <summary>
    /// Fills both fields as a player would. The popup must be shown and stepped first, as its
    /// callers do.
    /// </summary>
    static void Type(SupportPopup popup, string subject, string content)
    {
        popup.subject!.Value = subject;
        popup.content!.Value = content;
    }

    [Fact]
    public void TheSupportFormGoesThroughTheRelayWithTheDeviceDetailsAndNothingTypedReachesTheLog()
    {
        // Only the relay's path answers with success; the configuration and other downloads get
        // 404, so the scene keeps its own settings.
        using var s = new SdkTestScene(c => c.Network.Answer = r => r.RequestUri!.AbsolutePath == "/feedback" ? FakePublisher.Json("""{"status":"ok"}""") : FakePublisher.Status(HttpStatusCode.NotFound));
        var support = s.Canvas.supportPopup!;
        s.Sdk.ShowSupportPopup();
        s.Step();
        // Sending the untouched form must do nothing. The Single further down covers this call as
        // well: had it posted in a later frame, two requests would be found.
        support.Send();
        Assert.DoesNotContain(s.Network.Requests, r => r.Path == "/feedback");

        Type(support, "Secret subject", "My secret message");
        support.Send();
        Assert.True(s.StepUntil(() => support.LastOutcome != null));
        Assert.Equal(FeedbackOutcome.Sent, support.LastOutcome);
        Assert.False(support.IsShowing);
        // In a form body a space travels as "+" and a real plus as %2B, so the "+" signs are
        // replaced before unescaping. The other way round, a typed plus would turn into a space.
        var form = Uri.UnescapeDataString(s.Network.Requests.Single(r => r.Path == "/feedback").Body.Replace('+', ' '));
        Assert.Contains("subject=Secret subject", form);
        Assert.Contains("message=My secret message", form);
        // The field is present but empty, because this form asks for no sender address; the "&"
        // shows that nothing follows the equals sign.
        Assert.Contains("email=&", form);
        Assert.Contains("App Identifier: com.corvane.quorbit\r\nAPP Version: 1.0.0", form);
        Assert.Contains("Screen: 540X960", form);
        // Subject and message both contain "secret" in different case, so one search that ignores
        // case covers the two.
        Assert.DoesNotContain(s.Log.Lines, l => l.Message.Contains("secret", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(s.OsServices.OpenedUrls);
    }

    [Theory]
    [InlineData(HttpStatusCode.ServiceUnavailable)]
    [InlineData(HttpStatusCode.BadGateway)]
    [InlineData(HttpStatusCode.NotFound)]
    public void WhenTheRelayCannotSendTheMailProgramOpensWithAnEncodedLink(HttpStatusCode status)
    {
        // The relay gets the same failing status as the other requests. A missing relay (404) must
        // end like a broken one (502, 503).
        using var s = new SdkTestScene(c => c.Network.Answer = _ => FakePublisher.Status(status));
        var support = s.Canvas.supportPopup!;
        s.Sdk.ShowSupportPopup();
        s.Step();
        Type(support, "Stuck on 12", "The ball sticks.");
        support.Send();
        Assert.True(s.StepUntil(() => support.LastOutcome != null));
        Assert.Equal(FeedbackOutcome.MailProgramOpened, support.LastOutcome);
        var link = Assert.Single(s.OsServices.OpenedUrls);
        // The typed text comes first, then three line breaks, then the block with the device
        // details, which the player is asked to leave in place.
        Assert.StartsWith("mailto:support@home.test?subject=Stuck%20on%2012&body=The%20ball%20sticks.%0D%0A%0D%0A%0D%0A%2A%2A%2A%20Please%20don%27t%20delete", link);
        Assert.Contains("%0D%0AScreen%3A%20540X960", link);
    }

    [Fact]
    public void WithoutARelayAndWithoutAMailProgramTheFormShowsTheAddress()
    {
        // An empty feedbackUrl means there is no relay to ask, and the refusing system closes the
        // second way out, so only the text on the form is left.
        using var s = new SdkTestScene(c => { c.Sdk.feedbackUrl = ""; Os.Current = new RefusingOs(); });
        var support = s.Canvas.supportPopup!;
        s.Sdk.ShowSupportPopup();
        s.Step();
        // An empty subject alone does not hold the message back: the attempt still runs to an
        // outcome.
        Type(support, "", "Hello");
        support.Send();
        Assert.True(s.StepUntil(() => support.LastOutcome != null));
        Assert.Equal(FeedbackOutcome.Failed, support.LastOutcome);
        // The form stays up after a failure so that the player can read the address and keeps the
        // typed text.
        Assert.True(support.IsShowing);
        Assert.Equal("Please write to support@home.test", support.statusText!.Value);
        Assert.DoesNotContain(s.Network.Requests, r => r.Path == "/feedback");
    }

    [Fact]
    public void ARemoteSupportAddressThatIsNotOneAddressIsNeverOpened()
    {
        using var s = new SdkTestScene(c => c.Sdk.feedbackUrl = "");
        // The address is replaced after the scene has started, as a downloaded configuration would
        // do it. It carries a hidden second recipient, so it may be neither opened nor shown: the
        // status text names no address.
        s.Sdk.config.supportEmail = "help@corvane.example?bcc=all@corvane.example";
        var support = s.Canvas.supportPopup!;
        s.Sdk.ShowSupportPopup();
        s.Step();
        Type(support, "Hi", "Hello");
        support.Send();
        Assert.True(s.StepUntil(() => support.LastOutcome != null));
        Assert.Equal(FeedbackOutcome.Failed, support.LastOutcome);
        Assert.Empty(s.OsServices.OpenedUrls);
        Assert.Equal("The message could not be sent.", support.statusText!.Value);
    }

    /// <summary>
    /// Turns each rate_app event into "parameter=value", in the order reported, so that tests can
    /// compare the whole list and notice an extra event.
    /// </summary>
    static string[] RateEvents(SdkTestScene s) =>
        s.Analytics.Events.Where(e => e.Name == "rate_app").Select(e => e.Parameter + "=" + e.Value).ToArray();

    [Fact]
    public void TheRatingWindowOpensAtTheThirdLevelAgainAfterLaterAndNeverAfterClosing()
    {
        using var s = new SdkTestScene();
        s.Step();
        // ToArray runs the nine level ends here; without it the lazy query would not have run
        // before the checks on Prefs below.
        var opened = Enumerable.Range(1, 9).Select(_ =>
        {
            bool open = s.RateManager.fireCustomEvent();
            Assert.Equal(open, s.RateGame.IsOpen);
            Assert.Equal(open, s.Sdk.HasModalPopup());
            // The stored threshold tells the two openings apart: it is still 3 at the first, which
            // is answered with "later", and 6 at the second, which is closed.
            if (open && Prefs.GetInt(RateGame.RemindRatingKey, 3) == 3) s.RateGame.RateLater();
            else if (open) s.RateGame.CloseWindow(false);
            return open;
        }).ToArray();
        // Levels 1 and 2 pass, 3 asks ("later": the threshold goes to 6), 6 asks and is closed for good.
        Assert.Equal(new[] { false, false, true, false, false, true, false, false, false }, opened);
        // Closing sets the same mark as a rating, and that keeps the window shut at levels 7 to 9.
        // It adds no event, so "Rate later" stays the only one.
        Assert.Equal(1, Prefs.GetInt(RateGame.IsAppRatedKey));
        Assert.Equal(new[] { "type=Rate later" }, RateEvents(s));
        Assert.False(s.Sdk.HasModalPopup());
    }

    [Fact]
    public void TheBackKeyInTheRatingWindowMeansLater()
    {
        using var s = new SdkTestScene();
        s.Step();
        for (int i = 0; i < 3; i++) s.RateManager.fireCustomEvent();
        Assert.True(s.RateGame.IsOpen);
        // The back key reaches the rating window through the same call that closes the publisher's
        // popups. The threshold then moves from 3 to 6, just as with RateLater.
        Assert.True(s.Sdk.CloseTopPopup());
        Assert.False(s.RateGame.IsOpen);
        Assert.Equal(6, Prefs.GetInt(RateGame.RemindRatingKey));
    }

    [Fact]
    public void CountingOpensWithUseGameOpenCountIncludesTheCheckAtStart()
    {
        // Only one of the two counters is switched on, so that custom events cannot add to the
        // count.
        using var s = new SdkTestScene(c => { c.RateGame.useGameOpenCount = true; c.RateGame.useCustomEventCount = false; });
        s.Step();
        Assert.Equal(1, Prefs.GetInt(RateGame.GameOpenCounterKey));
        // The check at start counted 1, so this one makes 2, still below the threshold of 3, and
        // the next makes 3 and opens.
        Assert.False(s.RateManager.Check());
        Assert.True(s.RateManager.Check());
    }

    /// <summary>
    /// Brings a fresh scene to the feedback form: three events reach the threshold, then a low
    /// rating is accepted. Callers pass 2 or 3 stars; 5 stars lead to the store panel instead.
    /// </summary>
    void OpenFeedbackForm(SdkTestScene s, int stars)
    {
        s.Step();
        for (int i = 0; i < 3; i++) s.RateManager.fireCustomEvent();
        s.RateGame.RateApplication(stars);
        s.RateGame.AcceptRating();
        Assert.True(s.RateGame.feedBackPanel!.ActiveSelf);
    }

    [Fact]
    public void SentIsReportedOnlyWhenTheRelayTookTheMail()
    {
        using (var s = new SdkTestScene(c => c.Network.Answer = _ => FakePublisher.Status(HttpStatusCode.ServiceUnavailable)))
        {
            OpenFeedbackForm(s, 2);
            // The address holds a second header line. The form must refuse it before anything is
            // sent, and stay usable for the second try below.
            s.RateGame.userMail!.Value = "player@example.org\r\nBcc: boss@example.org";
            s.RateGame.userMessage!.Value = "Too hard";
            s.RateGame.SendMail();
            Assert.Equal("Please check your e-mail address.", s.RateGame.feedbackStatus!.Value);
            Assert.DoesNotContain(s.Network.Requests, r => r.Path == "/feedback");

            s.RateGame.userMail.Value = "player@example.org";
            s.RateGame.SendMail();
            Assert.True(s.StepUntil(() => !s.RateGame.IsOpen));
            // The relay could not send: the mail program took it, which is no "sent".
            Assert.StartsWith("mailto:support@home.test?subject=Feedback%20Mail%20%28player%40example.org%29&body=Hi%0A", s.OsServices.OpenedUrls[^1]);
            // The stars are reported when the rating is accepted; the event for sent feedback is
            // missing because the relay did not confirm it.
            Assert.Equal(new[] { "stars=2" }, RateEvents(s));
            Assert.DoesNotContain(s.Log.Lines, l => l.Message.Contains("Too hard") || l.Message.Contains("player@example.org"));
        }
        using (var s = new SdkTestScene(c => c.Network.Answer = _ => FakePublisher.Json("""{"status":"ok"}""")))
        {
            OpenFeedbackForm(s, 3);
            // The address field is left alone here, and the message goes out all the same.
            s.RateGame.userMessage!.Value = "Too hard";
            s.RateGame.SendMail();
            // The window waits for the relay's answer, which comes only with later frames, so it
            // is still open right after the call.
            Assert.True(s.RateGame.IsOpen);
            Assert.True(s.StepUntil(() => !s.RateGame.IsOpen));
            Assert.Equal(new[] { "stars=3", "type=Rated and send Feedback" }, RateEvents(s));
            Assert.Equal(1, Prefs.GetInt(RateGame.IsAppRatedKey));
            Assert.Contains("rating=3", s.Network.Requests.Single(r => r.Path == "/feedback").Body);
        }
    }

    [Fact]
    public void RatedInTheStoreIsReportedOnlyWhenTheStorePageOpened()
    {
        // The system refuses the store page at first, which makes RateMarket return false and
        // leaves the window, the rated mark and the events as they were.
        using var s = new SdkTestScene(c => Os.Current = new RefusingOs());
        s.Step();
        for (int i = 0; i < 3; i++) s.RateManager.fireCustomEvent();
        s.RateGame.RateApplication(5);
        s.RateGame.AcceptRating();
        Assert.True(s.RateGame.ratingMarketPanel!.ActiveSelf);
        Assert.False(s.RateGame.RateMarket());
        Assert.True(s.RateGame.IsOpen);
        Assert.Equal(0, Prefs.GetInt(RateGame.IsAppRatedKey));
        Assert.Equal(new[] { "stars=5" }, RateEvents(s));

        // The same window gets a working system and a second try. The stars are not reported
        // again, only the opened store page.
        Os.Current = s.OsServices;
        Assert.True(s.RateGame.RateMarket());
        Assert.Equal(new[] { "stars=5", "type=Rated and open Google Play" }, RateEvents(s));
        Assert.Equal(1, Prefs.GetInt(RateGame.IsAppRatedKey));
    }
}
