using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quorbit.App.Tests;

/// <summary>
/// The game played in the real window under Xvfb, through injected pointer input (a script that
/// the window's run plays instead of the mouse), with pictures of the key moments.
/// </summary>
[Collection(GameplayHarness.Collection)]
public sealed partial class GameplayWindowTests(ITestOutputHelper output)
{
    static readonly TimeSpan timeout = TimeSpan.FromSeconds(240);

    /// <summary>The popup card's colour (Theme.Card, #1A1F4D) and the coin's gold.</summary>
    static readonly (byte R, byte G, byte B) Card = (0x1A, 0x1F, 0x4D);

    [WindowFact]
    public void ANewPlayerClearsLevelOneIsPaidWithAFlightOfCoinsAndComesBackToLevelTwo()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        var script = temp.File("play.txt");
        File.WriteAllText(script, """
            wait 20
            shot 01-level-1.png
            log
            drag 120 40
            wait 5
            shot 02-turned.png
            autoplay 200
            shot 03-rolling.png
            log
            autoplay 7200
            until popup level_complete 120
            wait 40
            shot 04-level-complete.png
            log
            click-on claim-button
            wait 45
            shot 05-coin-flight.png
            until level 2 300
            wait 90
            shot 06-level-2.png
            log
            quit
            """);

        var run = AppRunner.Run(["--data-dir", data, "--script", script, "--frames", "12000"], timeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        var states = States(run.Stderr);
        foreach (var s in states) output.WriteLine(s.ToString());

        // Opens on level 1; the drag and the balls rolling out change the score and the balls left.
        Assert.Equal(4, states.Count);
        Assert.Equal(new State(1, 0, 15, 0), states[0]);
        Assert.Equal(1, states[1].Level);
        Assert.True(states[1].Score > 0 && states[1].BallsLeft < 15, "no ball left the maze while it was turned: " + states[1]);
        Assert.Equal(states[1].Score, 15 - states[1].BallsLeft);
        // Level complete: every ball scored 1; the claim pays the coins and level 2 starts with a full set.
        Assert.Equal(new State(1, 15, 0, 0), states[2]);
        Assert.Equal(2, states[3].Level);
        Assert.Equal(15, states[3].Score);
        Assert.Equal(15, states[3].BallsLeft);
        Assert.InRange(states[3].Coins, 15, 19);

        var start = PngImage.Load(temp.File("01-level-1.png"));
        var turned = PngImage.Load(temp.File("02-turned.png"));
        Assert.True(DifferingPixels(start, turned, 0.2f, 0.8f) > 2000, "the drag did not turn the maze");
        var complete = PngImage.Load(temp.File("04-level-complete.png"));
        // The card's margin beside its buttons, below the middle of the window.
        var cardPixel = ((int)(complete.Width * 0.135f), (int)(complete.Height * 0.62f));
        Assert.True(IsNear(complete[cardPixel.Item1, cardPixel.Item2], Card, 12), "no popup card in the middle of the window");
        var flight = PngImage.Load(temp.File("05-coin-flight.png"));
        Assert.True(GoldPixels(flight, 0.15f, 0.85f) > 300, "no coins in flight between the popup and the coin counter");
        var next = PngImage.Load(temp.File("06-level-2.png"));
        Assert.False(IsNear(next[next.Width / 2, (int)(next.Height * 0.62f)], Card, 12), "the popup is still open on level 2");

        // Closing and opening again: the saved level, score and coins are back.
        var again = temp.File("again.txt");
        File.WriteAllText(again, "wait 20\nshot 07-resumed.png\nlog\nquit\n");
        var second = AppRunner.Run(["--data-dir", data, "--script", again, "--frames", "600"], timeout);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(states[3], Assert.Single(States(second.Stderr)));
    }

    [WindowFact]
    public void ClearingTheFirstMazeOfALevelTipsTheNextOneUp()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        // A player on level 13, the first level of two mazes.
        File.WriteAllText(Path.Combine(data, "save.json"),
            "{\"game\":{\"activeLevelIndex\":12,\"activeLevelTotalIndex\":12,\"activeLevelObjIndex\":0,\"numSpheresTotal\":15," +
            "\"numSpheresOut\":0,\"score\":300,\"numLevelsLeftTillBallIncrease\":8,\"unlockedSkinIndices\":[0],\"usedSkinIndices\":[0]," +
            "\"skinIndex\":0,\"coins\":40,\"dailyRefreshTime\":0,\"hasDailyChallengeHint\":true,\"triedSkinIndices\":[]}}");
        var script = temp.File("play.txt");
        File.WriteAllText(script, """
            wait 20
            shot 11-level-13.png
            log
            autoplay 9000 maze
            until tipping 600
            wait 30
            shot 12-tipping.png
            until playing 120
            wait 10
            shot 13-second-maze.png
            log
            quit
            """);

        var run = AppRunner.Run(["--data-dir", data, "--script", script, "--frames", "12000"], timeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        var states = States(run.Stderr);
        Assert.Equal(2, states.Count);
        Assert.Equal(new State(13, 300, 15, 40), states[0]);
        Assert.Equal(new State(13, 300 + 15 * 13, 15, 40), states[1]);
        Assert.DoesNotContain("gave up", run.Stderr);

        var first = PngImage.Load(temp.File("11-level-13.png"));
        var tipping = PngImage.Load(temp.File("12-tipping.png"));
        var second = PngImage.Load(temp.File("13-second-maze.png"));
        Assert.True(DifferingPixels(first, tipping, 0.2f, 0.8f) > 2000, "nothing moved while the next maze tipped up");
        Assert.True(DifferingPixels(tipping, second, 0.2f, 0.8f) > 2000, "the tipping picture is the same as the second maze");
    }

    // ---------------------------------------------------------------- reading the run

    readonly record struct State(int Level, int Score, int BallsLeft, int Coins);

    /// <summary>The HUD states the script's "log" steps wrote, in order.</summary>
    static List<State> States(string log) => StatePattern().Matches(log)
        .Select(m => new State(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value)))
        .ToList();

    [GeneratedRegex(@"\[Script\] frame \d+: LEVEL (\d+) \| SCORE: (\d+) \| BALLS LEFT: (\d+) \| COINS (\d+)")]
    private static partial Regex StatePattern();

    static bool IsNear((byte R, byte G, byte B, byte A) pixel, (byte R, byte G, byte B) colour, int tolerance) =>
        Math.Abs(pixel.R - colour.R) <= tolerance && Math.Abs(pixel.G - colour.G) <= tolerance && Math.Abs(pixel.B - colour.B) <= tolerance;

    /// <summary>Pixels that differ clearly between two pictures, in a band of rows (fractions of the height from the top).</summary>
    static int DifferingPixels(PngImage a, PngImage b, float from, float to)
    {
        int count = 0;
        for (int y = (int)(a.Height * from); y < (int)(a.Height * to); y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) count++;
            }
        return count;
    }

    /// <summary>Strongly golden pixels (the coins) in a band of rows.</summary>
    static int GoldPixels(PngImage image, float from, float to)
    {
        int count = 0;
        for (int y = (int)(image.Height * from); y < (int)(image.Height * to); y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                if (p.R > 200 && p.G > 130 && p.G < 230 && p.B < 110) count++;
            }
        return count;
    }
}
