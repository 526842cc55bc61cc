using System.Text.Json;
using Xunit.Abstractions;

namespace Quorbit.App.Tests;

/// <summary>The autoplay player in the real window under Xvfb, at real speed.</summary>
public sealed class AutoplayWindowTests(ITestOutputHelper output)
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);

    [WindowFact]
    public void OneLevelPlayedInTheWindowIsPhotographedAtItsStartItsMiddleAndItsEnd()
    {
        using var temp = new TempFolder();
        var run = AppRunner.Run(["autoplay", "--levels", "1", "--screenshots", temp.Path, "--json"], Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        using (var json = JsonDocument.Parse(run.Stdout))
        {
            var level = json.RootElement.GetProperty("levels")[0];
            Assert.True(level.GetProperty("cleared").GetBoolean(), run.Stdout);
            output.WriteLine("level 1 in the window: " + level);
        }
        var shots = new[] { "start", "middle", "end" }.Select(m => PngImage.Load(temp.File($"level-1-{m}.png"))).ToArray();
        Assert.All(shots, s => Assert.Equal((540, 960), (s.Width, s.Height)));
        // Three different moments: the balls in the room, on their way out, the popup over the maze.
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
                Assert.True(Difference(shots[a], shots[b]) > 0.01, $"pictures {a} and {b} are nearly the same");
        // By the middle the maze has turned: the picture changed around the screen centre, where
        // the maze is, far more than over the whole screen with its HUD.
        Assert.True(Difference(shots[0], shots[1], central: true) > 2 * Difference(shots[0], shots[1]));
    }

    /// <summary>The share of pixels that differ clearly, over the whole picture or its central quarter.</summary>
    static double Difference(PngImage a, PngImage b, bool central = false)
    {
        int differ = 0, all = 0;
        for (int y = 0; y < a.Height; y += 2)
        {
            for (int x = 0; x < a.Width; x += 2)
            {
                if (central && (Math.Abs(x - a.Width / 2) > a.Width / 4 || Math.Abs(y - a.Height / 2) > a.Height / 4)) continue;
                var p = a[x, y];
                var q = b[x, y];
                all++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 48) differ++;
            }
        }
        return all == 0 ? 0 : (double)differ / all;
    }
}
