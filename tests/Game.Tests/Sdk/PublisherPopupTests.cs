/*
 * Drives the publisher's popups through the SDK manager and checks which one is up, what it lists
 * and which address it opens. Most tests take a catalogue from the fake network, built by
 * Catalogue and awaited by Downloaded, since lists and promotions depend on it. Popups and the
 * manager share one modal state, which must hold while one popup hands over to another. The icon
 * tests also move the clock, because the icon appears only some days after the first start.
 */
using System.Net;
using System.Numerics;
using Kestrelle.Sdk;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Sdk;

/// <summary>The publisher's popups: the modal state, the exit popup's row, the promotion popup and icon, the star popup.</summary>
public sealed class PublisherPopupTests
{
    /// <summary>
    /// Writes a catalogue with the given number of promoted apps, App0 upwards, plus "Quiet", which
    /// has no promoteIcon and sorts last at 99. Catalogue(2) thus lists App0, App1 and Quiet. The
    /// comma before Quiet is written only when an app stands ahead of it, so Catalogue(0) is valid
    /// JSON too.
    /// </summary>
    static string Catalogue(int promotable, bool promotionEnabled = true) =>
        "{\"promotionEnabled\":" + (promotionEnabled ? "true" : "false") + ",\"appInfos\":[" + string.Join(",", Enumerable.Range(0, promotable).Select(i =>
            $"{{\"name\":\"App{i}\",\"packageId\":\"p{i}\",\"iconUrl\":\"icons/{i}.png\",\"gplayUrl\":\"https://store.test/{i}\",\"sortIndex\":{i},\"promoteIcon\":true}}"))
        + (promotable > 0 ? "," : "") + "{\"name\":\"Quiet\",\"packageId\":\"q\",\"gplayUrl\":\"https://store.test/q\",\"sortIndex\":99}]}";

    /// <summary>
    /// Returns a scene whose catalogue has already arrived; the caller disposes of it. The extra
    /// setup runs after the network answer is set, so it may replace that answer.
    /// </summary>
    static SdkTestScene Downloaded(string catalogue, Action<SdkTestScene>? configure = null)
    {
        var s = new SdkTestScene(c =>
        {
            c.Network.Answer = r => r.RequestUri!.AbsolutePath == "/apps/config.json" ? FakePublisher.Json(catalogue) : FakePublisher.Status(HttpStatusCode.NotFound);
            configure?.Invoke(c);
        });
        Assert.True(s.StepUntil(() => s.Sdk.configDownloaded));
        return s;
    }

    [Fact]
    public void TheModalStateHoldsWhileAnyPublisherPopupIsUpEvenWhenOneOpensAnother()
    {
        using var s = new SdkTestScene();
        s.Sdk.ShowRatePopup();
        s.Canvas.ratePopup!.Rate(4);
        // The state is sampled before each step, beginning right after the submit, so even one
        // frame between the two popups without a modal state would fail the test. Four stars lead
        // to the support form.
        var seen = new List<bool>();
        s.Canvas.ratePopup.SubmitRating();
        for (int i = 0; i < 10; i++) { seen.Add(s.Sdk.HasModalPopup()); s.Step(); }
        Assert.All(seen, Assert.True);
        Assert.True(s.Canvas.supportPopup!.IsShowing);
        Assert.Equal(4, Prefs.GetInt(RatePopup.RateScoreKey));

        // Exit, then more games over it: the back key closes the list first and the dialog stays modal.
        s.Canvas.supportPopup.Hide(true);
        Assert.False(s.Sdk.HasModalPopup());
        s.Sdk.ExitGame();
        s.Sdk.ShowMoreGamesPopup();
        Assert.True(s.StepUntil(() => s.Canvas.moreGamesPopup!.IsShowing));
        Assert.True(s.Sdk.CloseTopPopup());
        Assert.False(s.Canvas.moreGamesPopup!.IsShowing);
        Assert.True(s.Canvas.exitGamePopup!.IsShowing);
        Assert.True(s.Sdk.HasModalPopup());
        Assert.True(s.Sdk.CloseTopPopup());
        Assert.False(s.Sdk.HasModalPopup());
        // With nothing left to close the call returns false. Closing the exit dialog with the back
        // key is a refusal to leave, so Quit was not called.
        Assert.False(s.Sdk.CloseTopPopup());
        Assert.Equal(0, s.OsServices.QuitCalls);
    }

    [Fact]
    public void TheMoreGamesListOpensAtOnceAndFillsWhenTheConfigurationArrives()
    {
        // The network answer reads this variable at each request, so setting it later lets the
        // next retry succeed.
        bool serverUp = false;
        using var s = new SdkTestScene(c =>
        {
            c.Sdk.retryDownloadConfigWaitSeconds = 1f;
            c.Network.Answer = _ => serverUp ? FakePublisher.Json(Catalogue(2)) : FakePublisher.Status(HttpStatusCode.ServiceUnavailable);
        });
        Assert.True(s.StepUntil(() => s.Sdk.ConfigAttemptsFinished == 1));
        s.Sdk.ShowMoreGamesPopup();
        s.Step();
        var popup = s.Canvas.moreGamesPopup!;
        Assert.True(popup.IsShowing);
        // The first attempt failed, so there is nothing to list, yet the popup is up.
        Assert.Empty(popup.appInfos);
        serverUp = true;
        Assert.True(s.StepUntil(() => s.Sdk.configDownloaded, 40));
        // The open popup fills by itself, without being shown again. It also lists Quiet, which is
        // not promoted.
        Assert.Equal(new[] { "App0", "App1", "Quiet" }, popup.appInfos.Select(a => a.name));
        Assert.Equal(3, popup.listContent!.Children.Count(c => c.ActiveSelf));
    }

    /// <summary>
    /// The row has room for two, so App2 is left out of three. Quiet never appears, as it is not
    /// promoted, and switching promotion off empties the row.
    /// </summary>
    [Theory]
    [InlineData(3, true, "App0,App1")]
    [InlineData(1, true, "App0")]
    [InlineData(3, false, "")]
    public void TheExitPopupsRowShowsTheFirstPromotableAppsInOrder(int promotable, bool enabled, string shown)
    {
        using var s = Downloaded(Catalogue(promotable, enabled));
        s.Sdk.ExitGame();
        s.Step();
        var panel = s.Canvas.exitGamePopup!.promotionPanel!;
        Assert.Equal(shown, string.Join(",", panel.appInfos.Select(a => a.name)));
        // Rows that are already destroyed do not count, so each listed app has one live row.
        Assert.Equal(panel.appInfos.Count, panel.listContent!.Children.Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void ThePromotionPopupAsksByNameAndWithoutPromotionShowsNothing()
    {
        using (var s = Downloaded(Catalogue(2)))
        {
            s.Sdk.ShowPromotionPopup();
            Assert.True(s.StepUntil(() => s.Canvas.promotionPopup!.IsShowing));
            Assert.Equal("Would you like to try our new game: App0?", s.Canvas.promotionPopup!.text!.Value);
            s.Canvas.promotionPopup.OpenAppLink();
            Assert.Equal("https://store.test/0", s.OsServices.OpenedUrls[^1]);
        }
        // The same apps are in the catalogue, but promotion is switched off as a whole. Five
        // frames give the popup time to appear if it were going to.
        using (var s = Downloaded(Catalogue(2, promotionEnabled: false)))
        {
            s.Sdk.ShowPromotionPopup();
            s.Step(5);
            Assert.False(s.Canvas.promotionPopup!.IsShowing);
        }
    }

    [Fact]
    public void TheStarPopupTakesOneToFiveAndFiveStarsLeadToTheStore()
    {
        using var s = new SdkTestScene();
        var rate = s.Canvas.ratePopup!;
        s.Sdk.ShowRatePopup();
        s.Step();
        // Ratings outside 1 to 5 are ignored, not clamped: 6 does not become 5, and the button
        // stays locked.
        rate.Rate(6);
        rate.Rate(0);
        Assert.False(rate.HasRated);
        Assert.False(rate.yesButton!.Interactable);
        rate.Rate(3);
        // The first child of each star button is its lit picture; a rating of 3 lights the first
        // three.
        Assert.Equal(new[] { true, true, true, false, false }, rate.stars.Select(b => b.Owner.Children[0].ActiveSelf));
        Assert.True(rate.yesButton.Interactable);
        // A new choice replaces the 3. Five stars open the store question, where four opened the
        // support form.
        rate.Rate(5);
        rate.SubmitRating();
        Assert.True(s.Canvas.rateInStorePopup!.IsShowing);
        Assert.Equal(5, Prefs.GetInt(RatePopup.RateScoreKey));
        // The stored score keeps the popup from asking again.
        Assert.False(s.Sdk.ShowRatePopupIfNotRated());
        s.Canvas.rateInStorePopup.RateInStore();
        Assert.Equal("https://play.google.com/store/apps/details?id=com.corvane.quorbit", s.OsServices.OpenedUrls[^1]);
        Assert.False(s.Canvas.rateInStorePopup.IsShowing);
    }

    [Fact]
    public void ThePromotionIconWaitsForItsDayCyclesWithAPulseAndShowsTheAppATapOpens()
    {
        var pictures = new Dictionary<string, byte[]>();
        // The catalogue's relative "icons/0.png" is resolved against /apps/config.json, hence the
        // /apps/ in these paths.
        for (int i = 0; i < 3; i++) pictures["/apps/icons/" + i + ".png"] = TestPng.Encode(1, 1, [(byte)(i * 100), 0, 0, 255]);
        // The host is not started yet, so that the icon is part of the scene when it starts.
        using var s = new SdkTestScene(c =>
        {
            c.Network.Answer = r => r.RequestUri!.AbsolutePath == "/apps/config.json" ? FakePublisher.Json(Catalogue(3))
                : pictures.TryGetValue(r.RequestUri.AbsolutePath, out var b) ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(b) }
                : FakePublisher.Status(HttpStatusCode.NotFound);
        }, start: false);
        var iconObject = s.Scene.CreateObject("promotion-icon");
        iconObject.EnsureRectTransform();
        var icon = iconObject.AddComponent<PromotionAppIcon>();
        icon.icon = iconObject.AddComponent<Image>();
        s.Host.Start();

        // Day 2: hidden, whatever the catalogue.
        s.ClockNow.Advance(TimeSpan.FromDays(2));
        Assert.True(s.StepUntil(() => s.Sdk.configDownloaded));
        // Four seconds cover at least one of the icon's checks after the download; without that, a
        // hidden icon would prove nothing.
        s.StepSeconds(4);
        Assert.False(icon.IsShowing);
        // Day 3: shown within the next check, with the first app's picture.
        s.ClockNow.Advance(TimeSpan.FromDays(1));
        s.StepSeconds(3.1);
        Assert.True(icon.IsShowing);
        Assert.Equal("App0", icon.CurrentApp!.name);
        // The icon fetches every promoted app's picture ahead.
        Assert.True(s.StepUntil(() => icon.appInfos!.All(a => a.iconTextureDownloaded), 30));

        var order = new List<int>();
        float biggest = 0f;
        // Records each change of app. The limit of 450 frames ends the loop if the icon stops
        // changing.
        for (int frame = 0; frame < 450 && order.Count < 4; frame++)
        {
            int before = icon.index;
            s.Step();
            biggest = MathF.Max(biggest, icon.Transform.LocalScale.X);
            if (icon.index != before) order.Add(icon.index);
            // The picture is always the current app's.
            Assert.Same(icon.CurrentApp!.iconTexture, icon.icon.Sprite?.Texture);
        }
        // The icon starts at 0 and wraps round after the last of three apps.
        Assert.Equal(new[] { 1, 2, 0, 1 }, order);
        // The pulse grows to 1.1. Frames may miss its exact peak, so 1.05 is enough, and the upper
        // limit leaves room for rounding.
        Assert.InRange(biggest, 1.05f, 1.1001f);

        // The fourth change left index 1 on show, so the tap must open App1's page.
        icon.OpenAppLink();
        Assert.Equal("https://store.test/1", s.OsServices.OpenedUrls[^1]);
    }

    [Fact]
    public void ThePromotionIconHidesWhenNoAppCanBePromoted()
    {
        // Only Quiet is in the catalogue, and enableDay 0 takes the waiting days out of play, so
        // the lack of a promoted app is what hides the icon.
        using var s = Downloaded(Catalogue(0), c =>
        {
            var iconObject = c.Scene.CreateObject("promotion-icon");
            iconObject.EnsureRectTransform();
            iconObject.AddComponent<PromotionAppIcon>().enableDay = 0;
        });
        var icon = s.Scene.Find("promotion-icon")!.GetComponent<PromotionAppIcon>()!;
        s.StepSeconds(7);
        Assert.False(icon.IsShowing);
        // The icon hides by shrinking to nothing while its object stays in the scene, so a tap
        // call can still come and must open nothing.
        Assert.Equal(Vector3.Zero, icon.Transform.LocalScale);
        icon.OpenAppLink();
        Assert.Empty(s.OsServices.OpenedUrls);
    }
}
