using Xunit.Abstractions;

namespace Quorbit.App.Tests;

/// <summary>The publisher's exit dialog in the real window under Xvfb, against our real server.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class PublisherWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public async Task TheExitDialogShowsTheDownloadedIconsOfThePromotedApps()
    {
        await using var server = await PublisherServer.StartAsync();
        using var temp = new TempFolder();
        var script = temp.File("exit.txt");
        File.WriteAllText(script, """
            wait 90
            key Escape 2
            wait 40
            shot exit.png
            key Escape 2
            wait 40
            shot closed.png
            quit
            """);
        var run = AppRunner.Run(["--data-dir", temp.File("data"), "--publisher", server.Address, "--script", script, "--frames", "600"], TimeSpan.FromSeconds(180));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[SdkManager] sdk config ready", run.Stderr);

        var exit = PngImage.Load(temp.File("exit.png"));
        var closed = PngImage.Load(temp.File("closed.png"));
        // The row of the exit card (860 x 1180 units, the row's centre 400 units above the card's
        // middle) on a 540 x 960 window: two icons, 150 units either side of the middle.
        var lumen = exit[195, 385];
        var tidal = exit[345, 385];
        output.WriteLine($"lumen drift {lumen}, tidal knots {tidal}");
        // Lumen Drift's centre is its pale yellow spark, Tidal Knots' a sea blue; the stand-in icon is neither.
        Assert.True(lumen.R > 200 && lumen.G > 190 && lumen.B < 200, "Lumen Drift's icon is not shown: " + lumen);
        Assert.True(tidal.B > tidal.R + 80 && tidal.G > tidal.R + 40, "Tidal Knots' icon is not shown: " + tidal);
        // The second back key means "no": the game is back, its pixels there are no icon.
        Assert.NotEqual(lumen, closed[195, 385]);
    }
}
