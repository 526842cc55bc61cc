/*
 * Checks two parts of the UI gallery in different ways. The skins row is read from a scene built
 * in the test itself, while the screens card is driven by an input script in a run of the app,
 * then judged by the log lines on stderr and the screenshots the script took. StageDifference
 * turns two of those screenshots into one share, which the swipe and the return home are measured
 * against.
 */
using Quorbit.App.Gallery;
using Quorbit.Engine.UI;

namespace Quorbit.App.Tests;

/// <summary>The gallery's skins row and its screens card.</summary>
public sealed class GalleryScreensTests
{
    static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_skins_row_shows_every_skins_thumbnail_in_order()
    {
        var gallery = GalleryScene.Build("gallery-skins");
        try
        {
            var row = gallery.Root.Find("canvas/column/controls/face/skins")!;
            var skins = Skins.All();
            Assert.Equal(skins.Count, row.Children.Count);
            for (int i = 0; i < skins.Count; i++)
                Assert.Same(skins[i].preview!.Texture, row.Children[i].GetComponent<Image>()!.Sprite!.Texture);
        }
        finally
        {
            gallery.Scene.Shutdown();
        }
    }

    [WindowFact]
    public void Next_swipes_and_fades_the_screens_forward_and_the_back_key_takes_them_back()
    {
        using var temp = new TempFolder();
        var script = temp.File("screens.txt");
        // The shot after "wait 12" has to fall inside the swipe, while each "wait 40" lets a
        // change settle before the next input. The waits add up to 202, well inside the 1000
        // frames allowed.
        File.WriteAllText(script, """
            wait 30
            shot 31-one.png
            click-on screen-next
            wait 12
            shot 32-swiping.png
            wait 40
            click-on screen-next
            wait 40
            key Escape 2
            wait 40
            click-on screen-home
            wait 40
            shot 33-home.png
            quit
            """);
        var run = AppRunner.Run(["gallery", "--frames", "1000", "--script", script], timeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Skips the 7 characters of "screen ", so "[Gallery] screen two" gives "two"; Trim also
        // drops a carriage return.
        var shown = run.Stderr.Split('\n').Where(l => l.Contains("[Gallery] screen ")).Select(l => l[(l.IndexOf("screen ") + 7)..].Trim());
        Assert.Equal(new[] { "one", "two", "three", "two", "one" }, shown);

        // Mid-swipe the stage shows parts of both screens; back home it looks as it did at the start.
        var one = PngImage.Load(temp.File("31-one.png"));
        var swiping = PngImage.Load(temp.File("32-swiping.png"));
        var home = PngImage.Load(temp.File("33-home.png"));
        Assert.True(StageDifference(one, swiping) > 0.2, "the stage did not change during the swipe");
        Assert.True(StageDifference(one, home) < 0.02, "home does not look as it did at the start");
    }

    /// <summary>The share of clearly different pixels over the screens card's stage (right half of the card).</summary>
    static double StageDifference(PngImage a, PngImage b)
    {
        int differing = 0, total = 0;
        // The bounds come from the first image, so the second must be at least as large. At 540 by
        // 960 this covers roughly rows 657 to 704 and columns 324 to 485.
        for (int y = (int)(a.Height * 0.685f); y < (int)(a.Height * 0.735f); y++)
            for (int x = (int)(a.Width * 0.6f); x < (int)(a.Width * 0.9f); x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                total++;
                // The three channel differences are summed: 14 in each makes 42 and counts, 13 in
                // each makes 39 and does not. Alpha is ignored.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 40) differing++;
            }
        return (double)differing / total;
    }
}
