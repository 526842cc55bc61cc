using System.Text.RegularExpressions;
using Quorbit.Engine.Desktop;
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
        args.AddRange(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        var run = AppRunner.Run(args, timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(data, "save.json")), "closing did not save\n" + run);
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        // Nothing is in the scene yet: every pixel is the background, which also shows that the
        // picture is the drawn frame and not an empty or stale buffer.
        var bg = DesktopHost.Background;
        var stray = FirstPixelOtherThan(image, (bg.R, bg.G, bg.B, 255));
        Assert.True(stray == null, $"pixel {stray} differs from the background {bg}");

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

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Could not open the window: no X display", run.Stderr);
    }

    static (int X, int Y, (byte, byte, byte, byte) Colour)? FirstPixelOtherThan(PngImage image, (byte, byte, byte, byte) colour)
    {
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image[x, y] != colour) return (x, y, image[x, y]);
        return null;
    }
}
