/*
 * Checks the settings that decide how often extra dialogs and interstitials come, as the manager
 * holds them after a good, a bad or no download. The download tests answer the request for
 * spinlark.json through the fake network, wait for the manager's log line and then compare the
 * values in force. The wait matters because Config answers with defaults until a document arrives,
 * so an early look could pass without testing anything.
 */
using System.Net;
using Quorbit.Engine;
using PacingConfig = AppCustomConfigManager.AppCustomConfig;

namespace Quorbit.Game.Tests.Sdk;

/// <summary>The ad-pacing document: what a download leaves in force, and the position codes.</summary>
public sealed class PacingConfigTests
{
    /// <summary>
    /// Joins the five settings in a fixed order, so "3,2,0,3,0" means dialogs from level 3 at
    /// interval 2 without interstitial, and interstitials from level 3 at interval 0.
    /// </summary>
    static string Values(PacingConfig c) =>
        $"{c.extraDialogStartLevel},{c.extraDialogInterval},{c.extraDialogInterstitial},{c.interstitialStartLevel},{c.interstitialInterval}";

    [Theory]
    [InlineData("""{"extraDialogStartLevel":1,"extraDialogInterval":1,"extraDialogInterstitial":1,"interstitialStartLevel":0,"interstitialInterval":3}""", "1,1,1,0,3")]
    // Keys left out keep their defaults: no interstitial after every maze from level 0 by omission.
    [InlineData("""{"interstitialInterval":3}""", "3,2,0,3,3")]
    [InlineData("""{}""", "3,2,0,3,0")]
    [InlineData("""{"interstitialInterval":"3","unknown":7}""", "3,2,0,3,0")]
    public void ADownloadedDocumentSetsWhatItNames(string document, string expected)
    {
        // The other downloads get 404, so only the pacing document can change a value. In the last
        // case the text "3" is the wrong kind for a number and the interval stays 0.
        using var s = new SdkTestScene(c => c.Network.Answer = r => r.RequestUri!.AbsolutePath.EndsWith("spinlark.json") ? FakePublisher.Json(document) : FakePublisher.Status(HttpStatusCode.NotFound));
        Assert.True(s.StepUntil(() => s.Log.Lines.Any(l => l.Message == "[AppCustomConfigManager] app custom config ready")));
        Assert.Equal(expected, Values(AppCustomConfigManager.Config));
    }

    /// <summary>
    /// Three different failures: valid JSON that is no object, text that is no JSON, and an
    /// acceptable body under a failing status.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "[3]")]
    [InlineData(HttpStatusCode.OK, "<html>")]
    [InlineData(HttpStatusCode.BadGateway, "{}")]
    public void AFailedOrUnreadableDownloadLeavesTheDefaults(HttpStatusCode status, string body)
    {
        using var s = new SdkTestScene(c => c.Network.Answer = _ => new HttpResponseMessage(status) { Content = new StringContent(body) });
        Assert.True(s.StepUntil(() => s.Network.Count("/apps/configs/spinlark.json") >= 1 && s.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.StartsWith("[AppCustomConfigManager]"))));
        Assert.Equal("3,2,0,3,0", Values(AppCustomConfigManager.Config));
    }

    [Fact]
    public void BeforeAnyManagerRunsTheDefaultsAnswer()
    {
        // Config is static, so an instance left by an earlier test has to go before the defaults
        // can answer.
        AppCustomConfigManager.ResetInstance();
        Assert.Same(AppCustomConfigManager.defaultConfig, AppCustomConfigManager.Config);
        Assert.Equal("3,2,0,3,0", Values(AppCustomConfigManager.Config));
    }

    /// <summary>
    /// Codes 1 and 2 pick that place in each group of three: position 5 is the second of 4, 5, 6
    /// and so matches code 2. Code 3 takes each position; 0 and 4 match none.
    /// </summary>
    [Theory]
    [InlineData(1, "1,4,7")]
    [InlineData(2, "2,5,8")]
    [InlineData(3, "1,2,3,4,5,6,7,8,9")]
    [InlineData(0, "")]
    [InlineData(4, "")]
    public void PositionCodesSelectMazes(int code, string positions) =>
        Assert.Equal(positions, string.Join(",", Enumerable.Range(1, 9).Where(k => PacingConfig.Matches(code, k))));
}
