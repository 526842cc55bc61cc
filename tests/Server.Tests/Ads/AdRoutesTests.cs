/*
 * Exercises the ad routes over HTTP, from handing out an ad to claiming its reward, reporting its
 * events and answering the location question. A test starts its own server with command-line
 * settings, sends requests through that server's client and disposes it at the end, so ads handed
 * out in one test are unknown in the next. Successful answers go through Data, which checks the
 * status and unwraps the payload, while refusals are compared by status code and the start of the
 * error body. Ad ids link the calls: an id must first come from an ad request before the reward or
 * event route accepts it.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;

namespace Quorbit.Server.Tests.Ads;

/// <summary>The house-ad network's routes on the real server.</summary>
public class AdRoutesTests
{
    /// <summary>
    /// Zero load delay keeps the tests from waiting on an ad; the delay itself is measured
    /// separately with a server of its own.
    /// </summary>
    static readonly string[] quick = ["--ads-load-delay", "0"];

    static async Task<JsonElement> Data(HttpResponseMessage answer)
    {
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // The clone outlives the document, which is disposed when this method returns; without it
        // the caller would read from a disposed document.
        return doc.RootElement.GetProperty("data").Clone();
    }

    static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    /// <summary>
    /// The first row sends no query and still expects npa "1", so an ad asked for without consent
    /// is not personalised. The other rows send values and expect them echoed in the answer.
    /// </summary>
    [Theory]
    [InlineData("banner", "", "1", null, false)]
    [InlineData("interstitial", "?npa=0", "0", null, false)]
    [InlineData("rewarded", "?npa=1&rating=G&child=1", "1", "G", true)]
    public async Task An_ad_carries_the_consent_it_was_asked_with(string kind, string query, string npa, string? rating, bool child)
    {
        await using var server = await ServerHost.StartAsync(quick);
        var ad = await Data(await server.Client.GetAsync("/ads/" + kind + query));
        Assert.Equal(kind, ad.GetProperty("kind").GetString());
        Assert.Equal(32, ad.GetProperty("adId").GetString()!.Length);
        Assert.Equal(npa, ad.GetProperty("npa").GetString());
        // Personalised is the inverse of npa: "0" gives true, "1" gives false.
        Assert.Equal(npa == "0", ad.GetProperty("personalised").GetBoolean());
        // An absent rating must arrive as a JSON null, not as a missing property, because
        // GetProperty throws when the name is not there.
        Assert.Equal(rating, ad.GetProperty("rating").ValueKind == JsonValueKind.Null ? null : ad.GetProperty("rating").GetString());
        Assert.Equal(child, ad.GetProperty("child").GetBoolean());
        Assert.False(string.IsNullOrEmpty(ad.GetProperty("app").GetProperty("name").GetString()));
        if (rating == "G") Assert.Equal("G", ad.GetProperty("app").GetProperty("rating").GetString());
    }

    [Fact]
    public async Task An_app_is_never_shown_its_own_ad()
    {
        await using var server = await ServerHost.StartAsync(quick);
        // The set keeps the distinct app ids of 30 answers, enough draws for an own ad to turn up
        // if it were not filtered out.
        var names = new HashSet<string>();
        for (int i = 0; i < 30; i++)
            names.Add((await Data(await server.Client.GetAsync("/ads/banner?app=com.corvane.quorbit"))).GetProperty("app").GetProperty("id").GetString()!);
        Assert.DoesNotContain("com.corvane.quorbit", names);
        // Guards the check above: a server stuck on one other app would pass it without showing
        // that ads are being chosen.
        Assert.True(names.Count > 1, "always the same app: " + string.Join(", ", names));
    }

    [Theory]
    [InlineData("/ads/banner?app=not%20a%20package")]
    [InlineData("/ads/banner?npa=2")]
    [InlineData("/ads/banner?child=yes")]
    [InlineData("/ads/rewarded?rating=R")]
    public async Task Unusable_consent_parameters_are_refused(string path)
    {
        await using var server = await ServerHost.StartAsync(quick);
        var answer = await server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // Just the opening of the body is compared, which fixes the JSON shape and leaves the
        // wording of the error free.
        Assert.StartsWith("""{"status":"error","error":""", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_reward_is_granted_once_and_only_for_a_rewarded_ad_handed_out()
    {
        await using var server = await ServerHost.StartAsync(quick);
        var rewarded = (await Data(await server.Client.GetAsync("/ads/rewarded"))).GetProperty("adId").GetString()!;
        var banner = (await Data(await server.Client.GetAsync("/ads/banner"))).GetProperty("adId").GetString()!;

        // This id has the right length, 32, but was never handed out, so the answer is 404 for an
        // unknown ad; the banner id below is known but of the wrong kind and gets 409.
        var unknown = await server.Client.PostAsync("/ads/reward", Form(("adId", new string('a', 32))));
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        var notRewarded = await server.Client.PostAsync("/ads/reward", Form(("adId", banner)));
        Assert.Equal(HttpStatusCode.Conflict, notRewarded.StatusCode);

        // Many claims at once for one ad: exactly one is granted.
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.Client.PostAsync("/ads/reward", Form(("adId", rewarded)))));
        // Eight parallel claims must split into one 200 and seven 409s. A check and a grant that
        // were not one atomic step could let two claims through.
        Assert.Equal(1, claims.Count(c => c.StatusCode == HttpStatusCode.OK));
        Assert.Equal(7, claims.Count(c => c.StatusCode == HttpStatusCode.Conflict));
        var granted = await Data(claims.Single(c => c.StatusCode == HttpStatusCode.OK));
        Assert.True(granted.GetProperty("granted").GetBoolean());

        // An empty form has no adId, which is a malformed request (400) and not an unknown ad
        // (404).
        var missing = await server.Client.PostAsync("/ads/reward", Form());
        Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
    }

    [Theory]
    [InlineData("shown", HttpStatusCode.OK)]
    [InlineData("clicked", HttpStatusCode.OK)]
    [InlineData("closed", HttpStatusCode.OK)]
    [InlineData("liked", HttpStatusCode.BadRequest)]
    public async Task Events_are_taken_for_ads_handed_out(string what, HttpStatusCode status)
    {
        await using var server = await ServerHost.StartAsync(quick);
        var id = (await Data(await server.Client.GetAsync("/ads/interstitial"))).GetProperty("adId").GetString()!;
        Assert.Equal(status, (await server.Client.PostAsync("/ads/event", Form(("adId", id), ("event", what)))).StatusCode);
        // A valid event for an id that was not handed out is 404. The "liked" row skips this,
        // since that event name is refused in its own right.
        if (status == HttpStatusCode.OK)
            Assert.Equal(HttpStatusCode.NotFound, (await server.Client.PostAsync("/ads/event", Form(("adId", "f00d"), ("event", what)))).StatusCode);
    }

    [Fact]
    public async Task The_failure_rate_and_the_load_delay_shape_every_answer()
    {
        // A failure rate of 1 makes each of the three kinds answer 503. The block disposes this
        // server before the slow one starts.
        await using (var failing = await ServerHost.StartAsync(["--ads-failure-rate", "1", "--ads-load-delay", "0"]))
        {
            foreach (var kind in new[] { "banner", "interstitial", "rewarded" })
                Assert.Equal(HttpStatusCode.ServiceUnavailable, (await failing.Client.GetAsync("/ads/" + kind)).StatusCode);
        }
        await using var slow = await ServerHost.StartAsync(["--ads-load-delay", "400"]);
        var watch = Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, (await slow.Client.GetAsync("/ads/banner")).StatusCode);
        // The limit sits 20 ms under the configured 400 ms, so a timer that fires slightly early
        // does not fail the test.
        Assert.True(watch.ElapsedMilliseconds >= 380, "answered after " + watch.ElapsedMilliseconds + " ms");
        // The location answer is not an ad: it is never delayed.
        watch.Restart();
        await slow.Client.GetAsync("/getconfig/pubvendors");
        Assert.True(watch.ElapsedMilliseconds < 380);
    }

    /// <summary>
    /// Without a file the answer is true, the cautious side of "in the area or unknown". The
    /// loopback range covers the test's own requests, while the third row lists ranges that do not,
    /// after a comment line the parser has to skip.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("127.0.0.0/8\n", true)]
    [InlineData("# test ranges\n192.0.2.0/24\n2001:db8::/32\n", false)]
    public async Task The_location_answer_comes_from_the_range_file_and_is_in_the_area_without_one(string? ranges, bool inArea)
    {
        var dir = Directory.CreateTempSubdirectory("quorbit-eea-").FullName;
        try
        {
            // The path sits at args[1], which exists only when ranges are given; the file must be
            // written before the server starts with that option.
            string[] args = ranges == null ? [] : ["--ads-eea-ranges", Path.Combine(dir, "eea.txt")];
            if (ranges != null) File.WriteAllText(args[1], ranges);
            await using var server = await ServerHost.StartAsync(args);
            var body = await (await server.Client.GetAsync("/getconfig/pubvendors")).Content.ReadAsStringAsync();
            Assert.Equal("{\"is_request_in_eea_or_unknown\":" + (inArea ? "true" : "false") + "}", body);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--ads-failure-rate", "2")]
    [InlineData("--ads-load-delay", "-5")]
    [InlineData("--ads-eea-ranges", "/no/such/file")]
    public async Task Unusable_ad_settings_stop_the_start_and_say_why(string option, string value)
    {
        // The exception has to come out of the start itself, and its message must name the
        // offending option so the user knows which setting to correct.
        var e = await Assert.ThrowsAsync<Quorbit.Server.Hosting.SettingsException>(() => ServerHost.StartAsync([option, value]));
        Assert.Contains(option, e.Message);
    }
}
