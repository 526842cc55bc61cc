namespace Quorbit.App.Tests;

/// <summary>The daily challenge screen in the real window, opened with the mouse.</summary>
public sealed class DailyChallengeWindowTests
{
    static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void TheDailyScreenOpensFromTheStopwatchWithItsBoard()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        DailyChallengeSceneTests.SaveAtLevel(data, 5);
        var script = temp.File("daily.txt");
        File.WriteAllText(script, "wait 20\nclick-on daily-challenge-button\nwait 100\nshot daily.png\nquit\n");

        var run = AppRunner.Run(["--data-dir", data, "--script", script, "--frames", "400"], timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = PngImage.Load(temp.File("daily.png"));
        // The board is drawn: the gold row of the first place and the player's own teal row.
        Assert.True(Count(image, 0xF4, 0xB9, 0x3A) > 2000, "no first-place row in the picture");
        Assert.True(Count(image, 0x1E, 0x9C, 0x86) > 2000, "no row of the player in the picture");
    }

    static int Count(PngImage image, byte r, byte g, byte b)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                if (Math.Abs(p.R - r) < 8 && Math.Abs(p.G - g) < 8 && Math.Abs(p.B - b) < 8) n++;
            }
        return n;
    }
}
