/*
 * Runs the gallery app through AppRunner and judges it from outside, by exit code, stderr and the
 * screenshots it leaves in a temporary folder. One test samples the colours of a screenshot, the
 * other plays a script that clicks a button.
 */
namespace Quorbit.App.Tests;

/// <summary>The UI gallery in the real window: it draws, and a click through the pointer reaches a button.</summary>
public sealed class GalleryWindowTests
{
    static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void GalleryDrawsAFullScreenOfWidgets()
    {
        using var temp = new TempFolder();
        var shot = temp.File("gallery.png");
        var run = AppRunner.Run(["gallery", "--frames", "90", "--screenshot", shot], timeout);
        Assert.True(run.ExitCode == 0, run.ToString());

        var image = PngImage.Load(shot);
        // The band loop below relies on this size: 8 bands of 120 rows make exactly 960, so no row
        // is missed or out of range.
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Widgets everywhere: every horizontal band of the window holds several colours.
        for (int band = 0; band < 8; band++)
        {
            // Every second pixel both ways gives 60 by 270 samples a band; a flat background would
            // add only one colour to the set.
            var colours = new HashSet<(byte, byte, byte, byte)>();
            for (int y = band * 120; y < band * 120 + 120; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                    colours.Add(image[x, y]);
            Assert.True(colours.Count > 20, $"band {band} of the gallery looks empty ({colours.Count} colours)");
        }
    }

    [WindowFact]
    public void AClickThroughThePointerRunsTheButtonsHandler()
    {
        using var temp = new TempFolder();
        var script = temp.File("clicks.txt");
        File.WriteAllText(script, """
            wait 30
            click-on play
            wait 10
            shot after-play.png
            quit
            """);
        var run = AppRunner.Run(["gallery", "--frames", "400", "--script", script], timeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The log line proves that the handler ran; the screenshot proves that the script got past
        // the click.
        Assert.Contains("[Gallery] Play pressed", run.Stderr);
        Assert.True(File.Exists(temp.File("after-play.png")), run.ToString());
    }
}
