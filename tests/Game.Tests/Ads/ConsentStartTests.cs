/*
 * Starts the game's ads against a fake network and location service and checks whether they may
 * start and which "npa" their requests carry: "1" for non-personalised, "0" for personalised. A
 * test prepares the stored consent in Prefs or save.json before calling Start, because it is taken
 * up during start-up. Settle then steps frames until the ads are initialized or the log says they
 * will not be. Stored consent is 1 for agreement and 2 for refusal, while the ads manager's own
 * numbers are 1 and 0.
 */
using System.Net;
using Corvane;
using Kestrelle.Sdk;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Ads;

/// <summary>The consent gate at start-up: the location question, the popup, the first requests and their "npa".</summary>
public class ConsentStartTests
{
    /// <summary>
    /// The flag is a JSON boolean. The row with the text "true" ends like the row with a server
    /// error: no ads start.
    /// </summary>
    const string InArea = """{"is_request_in_eea_or_unknown":true}""";
    const string Outside = """{"is_request_in_eea_or_unknown":false}""";

    /// <summary>
    /// The location is requested only when the setting depends on the area and no consent is
    /// stored; the other rows expect 0 requests. RequireAll holds the ads back even with an answer
    /// from outside the area.
    /// </summary>
    public static TheoryData<string, ConsentManager.ConsentSetting, int?, HttpStatusCode, string, int, bool, string?> Starts => new()
    {
        // name, setting, stored consent, location status and body, location requests, ads start, npa of the first request (null: none made)
        { "in the area: asked, nothing requested", ConsentManager.ConsentSetting.RequireOnlyInEEA, null, HttpStatusCode.OK, InArea, 1, false, null },
        { "outside the area: ads start without asking", ConsentManager.ConsentSetting.RequireOnlyInEEA, null, HttpStatusCode.OK, Outside, 1, true, "1" },
        { "the text \"true\" is no answer", ConsentManager.ConsentSetting.RequireOnlyInEEA, null, HttpStatusCode.OK, """{"is_request_in_eea_or_unknown":"true"}""", 1, false, null },
        { "a location error counts as in the area", ConsentManager.ConsentSetting.RequireOnlyInEEA, null, HttpStatusCode.InternalServerError, "", 1, false, null },
        { "a stored refusal: no question, non-personalised", ConsentManager.ConsentSetting.RequireOnlyInEEA, 2, HttpStatusCode.OK, InArea, 0, true, "1" },
        { "a stored agreement: personalised", ConsentManager.ConsentSetting.RequireOnlyInEEA, 1, HttpStatusCode.OK, InArea, 0, true, "0" },
        { "consent asked everywhere: no location needed", ConsentManager.ConsentSetting.RequireAll, null, HttpStatusCode.OK, Outside, 0, false, null },
        { "no consent needed: unknown asks for non-personalised ads", ConsentManager.ConsentSetting.NotRequired, null, HttpStatusCode.OK, InArea, 0, true, "1" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_gate_asks_where_it_must_and_nothing_leaves_before_consent(string name, ConsentManager.ConsentSetting setting,
        int? stored, HttpStatusCode status, string body, int locationRequests, bool adsStart, string? npa)
    {
        using var ads = new AdsScene { ConsentSetting = setting, LocationAnswer = (status, body) };
        if (stored is int s) Prefs.SetInt(ConsentManager.ConsentStatusKey, s);
        ads.Start();
        ads.Settle();
        // A few more frames give a late start or a stray request time to show before the checks.
        ads.Step(3);

        Assert.True(adsStart == ads.Ads.IsInitialized, name);
        Assert.Equal(locationRequests, ads.LocationRequests);
        // Either message counts as the gate holding the ads back, and when the ads start neither
        // may have been logged.
        Assert.Equal(!adsStart, ads.Logged("Require user consent: trying to show consent dialog") || ads.Logged("Consent is required and has not been given"));
        // Without consent not even an ad object may have been created, which is stricter than no
        // request sent.
        if (npa == null) Assert.Empty(ads.Sdk.Ads);
        else Assert.All(ads.Sdk.Requests, r => Assert.Equal(npa, r.Extras["npa"]));
        // Asking decides nothing: the status stays Unknown until a choice is made.
        if (!adsStart) Assert.Equal(ConsentManager.ConsentType.Unknown, ads.Consent!.consentStatus);
    }

    [Theory]
    [InlineData(true, 1, "0")]
    [InlineData(false, 2, "1")]
    public void A_choice_in_the_popup_starts_the_ads_at_once_and_both_stores_keep_it(bool agree, int stored, string npa)
    {
        using var ads = new AdsScene();
        // The scene's defaults, consent required in the area and an answer from inside it, make
        // this start end without ads.
        ads.Start();
        ads.Settle();
        Assert.False(ads.Ads.IsInitialized);

        ads.Consent!.SetAllowPersonalizedAds(agree);
        // The fake network reports its start from a worker thread, so frames have to run before
        // the result is checked.
        ads.Step(2);
        Assert.True(ads.Ads.IsInitialized);
        Assert.Equal(npa, ads.Sdk.Last("rewarded").Npa);
        Assert.Equal(stored, Prefs.GetInt(ConsentManager.ConsentStatusKey));

        // The save holds the same value, and the next start asks nobody.
        ads.Stop();
        // Readable only after Stop, since the shutdown writes the save. The match is on the exact
        // text, so spaces or a second key in this section would break it.
        Assert.Contains("\"mobile_ads_manager\":{\"consent_status\":" + stored + "}", File.ReadAllText(Path.Combine(ads.Folder, "save.json")));
        ads.Start();
        ads.Settle();
        Assert.True(ads.Ads.IsInitialized);
        // The location service outlives each start and its count adds up, so 1 in total means the
        // second start asked nothing.
        Assert.Equal(1, ads.LocationRequests);
    }

    [Fact]
    public void A_consent_only_the_save_knows_reaches_the_consent_manager()
    {
        using var ads = new AdsScene();
        // Written before Start creates the save manager, with no consent set in Prefs.
        File.WriteAllText(Path.Combine(ads.Folder, "save.json"), """{"mobile_ads_manager":{"consent_status":1}}""");
        ads.Start();
        ads.Settle();
        Assert.True(ads.Ads.IsInitialized);
        Assert.Equal(ConsentManager.ConsentType.Personalized, ads.Consent!.consentStatus);
        // The value from the save is also copied into Prefs.
        Assert.Equal(1, Prefs.GetInt(ConsentManager.ConsentStatusKey));
        Assert.Equal("0", ads.Sdk.Last("rewarded").Npa);
    }

    [Fact]
    public void The_publishers_choice_wins_over_an_older_save()
    {
        using var ads = new AdsScene();
        File.WriteAllText(Path.Combine(ads.Folder, "save.json"), """{"mobile_ads_manager":{"consent_status":1}}""");
        // The two stores disagree on purpose: agreement in the save, refusal in Prefs. The refusal
        // must win.
        Prefs.SetInt(ConsentManager.ConsentStatusKey, 2);
        ads.Start();
        ads.Settle();
        Assert.Equal(MobileAdsManager.ConsentType.NonPersonalized, ads.Ads.ConsentStatus);
        Assert.Equal("1", ads.Sdk.Last("rewarded").Npa);
    }

    [Fact]
    public void Consent_changed_later_reaches_the_next_requests_and_the_child_tag_the_network()
    {
        using var ads = new AdsScene { ConsentSetting = ConsentManager.ConsentSetting.NotRequired };
        ads.Start();
        ads.Settle();
        ads.Ads.SetConsentStatus(MobileAdsManager.ConsentType.Personalized);
        Assert.Equal(ConsentManager.ConsentType.Personalized, ads.Consent!.consentStatus);
        // The interstitial requested at start-up, while consent was unknown, keeps its "1"; a new
        // choice does not alter a request already sent.
        Assert.Equal("1", ads.Sdk.Last("interstitial").Npa);
        // Ends the pending load so that another can be requested. The failure is raised on a
        // worker thread, hence the step before loading again.
        ads.Sdk.Last("interstitial").Fail();
        ads.Step();
        Assert.True(ads.Ads.LoadInterstitialAd());
        Assert.Equal("0", ads.Sdk.Last("interstitial").Npa);

        // The rating is set before the child tag, so that the last configuration sent holds both.
        ads.Consent.maxAdsRating = ConsentManager.MaxAdsRating.PG;
        ads.Consent.SetIsChildDirected(true);
        var last = ads.Sdk.Configurations[^1];
        Assert.Equal(MaxAdContentRating.PG, last.MaxAdContentRating);
        Assert.True(last.TagForChildDirectedTreatment);
    }

    [Fact]
    public void An_invalid_consent_number_is_refused_and_changes_nothing()
    {
        using var ads = new AdsScene { ConsentSetting = ConsentManager.ConsentSetting.NotRequired };
        ads.Start();
        // A valid choice comes first, so a refused 5 can be told apart from a reset to Unknown.
        ads.Ads.SetConsentStatus(1);
        ads.Ads.SetConsentStatus(5);
        Assert.Equal(MobileAdsManager.ConsentType.Personalized, ads.Ads.ConsentStatus);
        // The whole message is compared, spelling included, so any rewording of the log breaks
        // this check.
        Assert.Contains(ads.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "[MobileAdsManager] Invalid constent status: 5. Must be either 0 (non-personalized) or 1 (personalized)");
    }
}
