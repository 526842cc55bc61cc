using Xunit.Abstractions;

namespace Quorbit.App.Tests;

/// <summary>The ads in the real window under Xvfb against our real ad server: the banner under a level, an interstitial over the game.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class AdsWindowTests(ITestOutputHelper output)
{
    /// <summary>The banner's face (#F4F5FF) and the full-window ad's backdrop (#05061A).</summary>
    static readonly (byte R, byte G, byte B) BannerFace = (0xF4, 0xF5, 0xFF), Backdrop = (0x05, 0x06, 0x1A);

    static int Count(PngImage image, (byte R, byte G, byte B) colour, float fromY, float toY, int tolerance = 10)
    {
        int n = 0;
        for (int y = (int)(image.Height * fromY); y < (int)(image.Height * toY); y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                if (Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance) n++;
            }
        return n;
    }

    [WindowFact]
    public async Task The_banner_sits_at_the_bottom_of_a_level_and_an_interstitial_covers_the_game_after_it()
    {
        await using var server = await AdServer.StartAsync("--ads-load-delay", "200");
        using var temp = new TempFolder();
        var script = temp.File("ads.txt");
        File.WriteAllText(script, """
            until shown consent-agree-button 1200
            wait 30
            shot 01-consent.png
            click-on consent-agree-button
            until shown banner-strip 1200
            wait 30
            shot 02-banner.png
            autoplay 7200
            until popup level_complete 120
            wait 40
            click-on claim-button
            until shown ad-close-button 600
            wait 30
            shot 03-interstitial.png
            wait 300
            click-on ad-close-button
            wait 60
            shot 04-back-to-play.png
            quit
            """);

        var run = AppRunner.Run(["--data-dir", temp.File("data"), "--ads", server.Url, "--script", script, "--frames", "14000"], TimeSpan.FromSeconds(240));
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var line in run.Stderr.Split('\n').Where(l => l.Contains("[AdMob]") || l.Contains("Consent")).Take(40)) output.WriteLine(line);
        Assert.DoesNotContain("gave up waiting", run.Stderr);
        Assert.Contains("[AdMob] Interstitial Ad shown", run.Stderr);
        Assert.Contains("[AdMob] Interstitial Ad closed", run.Stderr);

        var consent = PngImage.Load(temp.File("01-consent.png"));
        var banner = PngImage.Load(temp.File("02-banner.png"));
        var interstitial = PngImage.Load(temp.File("03-interstitial.png"));
        var after = PngImage.Load(temp.File("04-back-to-play.png"));

        // The banner: a light strip across the bottom edge, none before consent and none at the top.
        Assert.Equal(0, Count(consent, BannerFace, 0.9f, 1f));
        int strip = Count(banner, BannerFace, 0.9f, 1f);
        Assert.True(strip > banner.Width * banner.Height / 40, "no banner at the bottom: " + strip + " pixels");
        Assert.True(Count(banner, BannerFace, 0f, 0.5f) < strip / 10, "the banner face shows in the top half");
        // The interstitial covers the whole window with its backdrop, the banner included.
        Assert.True(Count(interstitial, Backdrop, 0f, 0.12f, 6) > interstitial.Width * interstitial.Height * 0.08, "no interstitial backdrop over the top of the window");
        Assert.True(Count(interstitial, BannerFace, 0.9f, 1f) < strip / 10, "the banner shows through the interstitial");
        // Closed: the game is back, with its banner.
        Assert.True(Count(after, BannerFace, 0.9f, 1f) > strip / 2);
    }
}
