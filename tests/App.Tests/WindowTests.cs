/*
 * Runs the app as a separate process through AppRunner and judges it from outside, by its exit
 * code, its stderr and the files it leaves behind. Each test has its own temporary data folder, so
 * a save found there was written by that run.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quorbit.App.Tests;

/// <summary>The real app in a real (virtual) window.</summary>
public sealed class WindowTests(ITestOutputHelper output)
{
    static readonly TimeSpan timeout = TimeSpan.FromSeconds(60);

    [WindowTheory]
    [InlineData("", 540, 960)]
    [InlineData("--window 400x700", 400, 700)]
    public void ScriptedRunWritesTheLastFrameAtTheWindowSize(string extra, int width, int height)
    {
        using var temp = new TempFolder();
        var shot = temp.File("shots/last.png");
        var data = temp.File("data");
        var args = new List<string> { "--frames", "60", "--screenshot", shot, "--data-dir", data };
        // Dropping empty entries turns the empty case into no extra arguments at all, while
        // "--window 400x700" becomes two.
        args.AddRange(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        var run = AppRunner.Run(args, timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(data, "save.json")), "closing did not save\n" + run);
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        // The drawn game, not an empty or stale buffer: the picture holds many colours (the
        // background gradient, the maze, the HUD), and its corners are opaque.
        Assert.True(DistinctColours(image) > 50, "the screenshot looks blank");
        Assert.Equal(255, image[0, 0].A);
        Assert.Equal(255, image[width - 1, height - 1].A);

        // The time is only reported in the test output; the test demands that the line exists, not
        // that the start was fast.
        var firstFrame = Regex.Match(run.Stderr, @"First frame presented (\d+) ms after process start");
        Assert.True(firstFrame.Success, run.ToString());
        output.WriteLine($"{width}x{height}: first frame after {firstFrame.Groups[1].Value} ms");
    }

    [WindowFact]
    public void StoppingTheProcessClosesTheWindowAndSaves()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        using var app = AppRunner.Start(["--data-dir", data]);
        // Stopping has to wait for the first frame, otherwise the process could end before there
        // is a window to close and the test would prove nothing about it.
        Assert.True(app.WaitForStderr("First frame presented", timeout), app.Stderr);

        app.Terminate();
        var run = app.WaitForExit(timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(data, "save.json")), "no save written on the way out\n" + run);
        Assert.Contains("First frame presented", File.ReadAllText(Path.Combine(data, "quorbit.log")));
    }

    [LinuxFact]
    public void WithoutADisplayTheAppSaysSoInsteadOfCrashing()
    {
        using var temp = new TempFolder();
        var run = AppRunner.RunWithoutDisplay(["--frames", "1", "--data-dir", temp.File("data")], timeout);

        // Exit code 1 together with the message marks a failure the app noticed and reported
        // itself.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Could not open the window: no X display", run.Stderr);
    }

    /// <summary>
    /// Looks at every third pixel in both directions, 180 x 320 samples at 540x960. Skipping pixels
    /// can only lower the count, so passing the minimum holds for the full picture too.
    /// </summary>
    static int DistinctColours(PngImage image)
    {
        var seen = new HashSet<(byte, byte, byte, byte)>();
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3)
                seen.Add(image[x, y]);
        return seen.Count;
    }
}
