/*
 * Checks the manager that remembers the first start, downloads the configuration and fetches
 * icons. Tests set the fake network and the clock in the scene's callback, before the manager
 * starts, and then step frames until a counter or flag changes. A failed request is repeated after
 * a growing wait, while a body that arrives but is no configuration is not. A good one replaces
 * the scene's settings, is written to a cache file and raises an event.
 */
using System.Net;
using Kestrelle.Sdk;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Sdk;

/// <summary>The SDK manager: the first-open time, the configuration download, its cache, icons and the privacy page.</summary>
public sealed class SdkManagerTests
{
    /// <summary>
    /// The sort keys run against the document's order, so sorting shows as B, A. The first icon
    /// address is relative, the second complete.
    /// </summary>
    const string Config = """
        {"privacyPage":"https://downloaded.test/privacy","supportEmail":"help@corvane.example","promotionEnabled":true,"appInfos":[
          {"name":"A","packageId":"a","iconUrl":"icons/a.png","gplayUrl":"https://store.test/a","sortIndex":2,"promoteIcon":true},
          {"name":"B","packageId":"b","iconUrl":"http://elsewhere.test/b.png","gplayUrl":"https://store.test/b","sortIndex":1,"promoteIcon":true}]}
        """;

    /// <summary>A 2x2 PNG: red, green on top; blue, white below.</summary>
    static readonly byte[] Png = TestPng.Encode(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);

    /// <summary>
    /// Part days are cut off: 47.99 hours are one day and 48 are two. A clock set back by 30 hours
    /// gives 0, not a negative count.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(23.99, 0)]
    [InlineData(24, 1)]
    [InlineData(47.99, 1)]
    [InlineData(48, 2)]
    [InlineData(-30, 0)]
    public void OpenDaysCountsWholeDaysOfUtcTime(double hoursLater, int days)
    {
        using var s = new SdkTestScene();
        s.ClockNow.Advance(TimeSpan.FromHours(hoursLater));
        Assert.Equal(days, s.Sdk.OpenDays);
    }

    [Fact]
    public void TheFirstOpenIsKeptAsUtcSecondsThatPass2038()
    {
        // This moment lies beyond 2147483647 seconds, the largest int, which is reached in January
        // 2038; the value has to be handled as a long.
        var first = new DateTime(2040, 6, 1, 22, 30, 0, DateTimeKind.Utc);
        string folder;
        using (var s = new SdkTestScene(c => c.ClockNow.UtcNow = first))
        {
            var stored = Prefs.GetString(SdkManager.FirstOpenTimeKey, "");
            Assert.Equal(((long)(first - DateTime.UnixEpoch).TotalSeconds).ToString(), stored);
            Assert.True(long.Parse(stored) > int.MaxValue);
            folder = s.Folder;
        }
        // A second start in another time zone and three days later reads the same moment.
        using var again = new SdkTestScene(c =>
        {
            // The stored moment is set before the manager starts, so it counts as an earlier first
            // start and must not be overwritten.
            Prefs.SetString(SdkManager.FirstOpenTimeKey, ((long)(first - DateTime.UnixEpoch).TotalSeconds).ToString());
            c.ClockNow.UtcNow = first.AddDays(3);
            c.ClockNow.LocalZone = TimeZoneInfo.CreateCustomTimeZone("plus-ten", TimeSpan.FromHours(10), "plus-ten", "plus-ten");
        });
        // In the new zone 22:30 UTC is already 08:30 the next day, so reading the value as local
        // time would give another moment.
        Assert.Equal(first, again.Sdk.firstOpenTime);
        Assert.Equal(3, again.Sdk.OpenDays);
    }

    [Fact]
    public void OneDownloadAtATimeWithADoublingCappedWaitHoweverManyAsk()
    {
        // A first wait of 2 and a limit of 5 seconds reach the limit quickly: 2, 4, then 8 cut to
        // 5.
        using var s = new SdkTestScene(c =>
        {
            c.Network.Answer = _ => FakePublisher.Status(HttpStatusCode.ServiceUnavailable);
            c.Sdk.retryDownloadConfigWaitSeconds = 2f;
            c.Sdk.maxRetryDownloadConfigWaitSeconds = 5f;
        });
        const string path = "/apps/config.json";
        Assert.True(s.StepUntil(() => s.Sdk.ConfigAttemptsFinished == 1));
        // Callers while the routine waits between attempts add no request.
        for (int i = 0; i < 5; i++) { s.Sdk.DownloadConfig(); s.Sdk.ShowMoreGamesPopup(); }
        // Waits of 2, 4, then 5, 5 seconds, each counted from the failure it follows.
        // (A start is counted when the routine sends its request, in the frame.)
        int Started() => s.Log.Lines.Count(l => l.Message == "[SdkManager] Downloading sdk config...");
        // The first attempt has already failed above, so the loop begins with the second.
        int attempts = 1;
        foreach (float wait in new[] { 2f, 4f, 5f, 5f })
        {
            // Stops 0.3 seconds before the wait is over: a new start by now would be too early.
            s.StepSeconds(wait - 0.3);
            Assert.Equal(attempts, Started());
            Assert.True(s.StepUntil(() => Started() == attempts + 1, 4), "no attempt " + (attempts + 1) + " after " + wait + " s");
            attempts++;
            // The next wait runs from this failure, so it must be in before the time is measured
            // again.
            Assert.True(s.StepUntil(() => s.Sdk.ConfigAttemptsFinished == attempts));
        }
        // One first attempt and four retries make five requests; the calls made in between added
        // none.
        Assert.Equal(attempts, s.Network.Count(path));
        // RetryWait takes the number of failed attempts, beginning with 1.
        Assert.Equal(new[] { 2f, 4f, 5f, 5f }, new[] { 1, 2, 3, 4 }.Select(s.Sdk.RetryWait));
        Assert.Contains(s.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[SdkManager] Error when downloading config, error: HTTP/1.1 503"));
        Assert.False(s.Sdk.configDownloaded);
    }

    [Fact]
    public void WithoutARetryWaitAFailedDownloadIsNotTriedAgain()
    {
        // A retry wait of 0 means no retry, not one at once; 30 seconds later there is still a
        // single request.
        using var s = new SdkTestScene(c =>
        {
            c.Network.Answer = _ => FakePublisher.Status(HttpStatusCode.InternalServerError);
            c.Sdk.retryDownloadConfigWaitSeconds = 0f;
        });
        Assert.True(s.StepUntil(() => s.Sdk.ConfigAttemptsFinished == 1));
        s.StepSeconds(30);
        Assert.Equal(1, s.Network.Count("/apps/config.json"));
    }

    [Fact]
    public void ADownloadReplacesTheConfigurationCachesItAtomicallyAndThePrivacyPageFollows()
    {
        // The start is held back so that the page can be asked for, and the event handler added,
        // before any frame brings the download in.
        using var s = new SdkTestScene(c => c.Network.Answer = r => r.RequestUri!.AbsolutePath == "/apps/config.json" ? FakePublisher.Json(Config) : FakePublisher.Status(HttpStatusCode.NotFound), start: false);
        s.Host.Start();
        // Before any download the scene's page opens.
        Assert.True(s.Sdk.ShowPrivacyPolicy());
        Assert.Equal("https://home.test/privacy-policy/", s.OsServices.OpenedUrls[^1]);

        int raised = 0;
        s.Sdk.ConfigDownloaded += () => raised++;
        Assert.True(s.StepUntil(() => s.Sdk.configDownloaded));
        Assert.Equal(1, raised);
        // The document lists A first; its keys 2 and 1 turn the order round.
        Assert.Equal(new[] { "B", "A" }, s.Sdk.config.appInfos.Select(a => a.name));
        // A relative icon address is taken from the document's own address.
        Assert.Equal("http://publisher.test/apps/icons/a.png", s.Sdk.config.appInfos[1].iconUrl);
        Assert.True(s.Sdk.ShowPrivacyPolicy());
        Assert.Equal("https://downloaded.test/privacy", s.OsServices.OpenedUrls[^1]);

        var cache = Path.Combine(s.Folder, SdkManager.ConfigCacheFileName);
        // The cache holds the mapped and sorted configuration, not the bytes as received: the
        // document's order was A, B.
        var cached = JsonObjectMapper.Parse<SdkConfig>(File.ReadAllText(cache))!;
        Assert.Equal(new[] { "B", "A" }, cached.appInfos.Select(a => a.name));
        // The cache is written under a temporary name first, so a file with that suffix would be a
        // write that never finished.
        Assert.Empty(Directory.GetFiles(s.Folder, "*" + FileStore.TempSuffix));
        Assert.Contains(s.Log.Lines, l => l.Message == "[SdkManager] sdk config ready");
    }

    /// <summary>
    /// An array, an object without appInfos and a page that is no JSON. The server did answer, so
    /// asking again is not expected to help, unlike after a 503.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"promotionEnabled\":true}")]
    [InlineData("<html>")]
    public void ABodyThatIsNoConfigurationChangesNothingAndIsNotRetried(string body)
    {
        using var s = new SdkTestScene(c => c.Network.Answer = _ => FakePublisher.Json(body));
        var before = s.Sdk.config;
        Assert.True(s.StepUntil(() => s.Sdk.ConfigAttemptsFinished == 1));
        s.StepSeconds(20);
        Assert.False(s.Sdk.configDownloaded);
        // It is the very same object, so the old configuration was not replaced by an equal or
        // half-filled one.
        Assert.Same(before, s.Sdk.config);
        Assert.Equal(1, s.Network.Count("/apps/config.json"));
    }

    [Fact]
    public void AnIconArrivesOnceAndAFileThatIsNoPictureCountsAsFailed()
    {
        var iconBody = new Dictionary<string, byte[]> { ["/good.png"] = Png, ["/bad.png"] = "<html>not a picture</html>"u8.ToArray() };
        using var s = new SdkTestScene(c => c.Network.Answer = r => iconBody.TryGetValue(r.RequestUri!.AbsolutePath, out var b)
            ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(b) } : FakePublisher.Status(HttpStatusCode.NotFound));
        var good = new AppInfo { packageId = "good", iconUrl = SdkTestScene.Base + "/good.png" };
        var bad = new AppInfo { packageId = "bad", iconUrl = SdkTestScene.Base + "/bad.png" };
        var arrived = new List<AppInfo>();
        good.IconTextureDownloaded += arrived.Add;
        bad.IconTextureDownloaded += arrived.Add;

        // Reading IconTexture is what starts the download; the default icon is returned until the
        // picture is there. These two checks are therefore also the trigger for the wait below.
        Assert.Same(s.DefaultIcon, good.IconTexture);
        Assert.Same(s.DefaultIcon, bad.IconTexture);
        Assert.True(s.StepUntil(() => good.iconTextureDownloaded && !bad.downloadingIconTexture));
        // The event is raised only for a picture that could be read, and once.
        Assert.Equal(new[] { good }, arrived);
        Assert.Equal((2, 2), (good.IconTexture!.Width, good.IconTexture.Height));
        // The PNG's top-left pixel is red; the texture keeps the bottom row first.
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), good.IconTexture.GetPixel(0, 1));
        Assert.False(bad.iconTextureDownloaded);
        // This read also asks for the failed icon again, which is the second request counted
        // below.
        Assert.Same(s.DefaultIcon, bad.IconTexture);
        Assert.Contains(s.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("The icon of bad is not a picture"));
        // A failed icon is asked for again the next time it is shown; a downloaded one is not.
        _ = good.IconTexture;
        s.StepUntil(() => s.Network.Count("/bad.png") == 2 && !bad.downloadingIconTexture);
        Assert.Equal(2, s.Network.Count("/bad.png"));
        // The good icon was read several times since it arrived, and still only one request was
        // made.
        Assert.Equal(1, s.Network.Count("/good.png"));
    }

    [Fact]
    public void ASecondManagerSaysSoAndTheFirstStays()
    {
        using var s = new SdkTestScene();
        s.Step();
        // The first manager has run a frame and holds Instance; the second must report itself when
        // it joins the scene and leave Instance alone.
        var second = new SdkManager();
        s.Scene.CreateObject("second-sdk-manager").AddComponent(second);
        s.Step();
        Assert.Same(s.Sdk, SdkManager.Instance);
        Assert.Contains(s.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "[SdkManager] There can be only one SdkManager instance");
    }
}
