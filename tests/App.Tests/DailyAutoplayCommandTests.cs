/*
 * Runs the autoplay command through Program.Run and reads its exit code and captured text. Option
 * mixes that do not fit the daily run must end in a usage error naming the remedy, while the
 * headless run must finish and report its board place as JSON.
 */
using System.Text.Json;

namespace Quorbit.App.Tests;

/// <summary>"quorbit autoplay --daily": today's run played through the screens, and its options.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class DailyAutoplayCommandTests
{
    static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The environment lookup answers null for every name, and the play callback throws, so
        // falling through to the normal game start fails the test at once.
        int code = Program.Run(args, output, error, _ => null, _ => throw new InvalidOperationException("autoplay must not start the game's window run"));
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--server test", "add --daily")]
    [InlineData("--daily --levels 1", "leave out --levels")]
    [InlineData("--daily --headless --screenshots shots", "needs the window")]
    [InlineData("--daily --server ftp://example.org", "--server expects")]
    public void OptionsThatDoNotGoWithTheDailyRunAreNamed(string args, string said)
    {
        // The split is on single spaces, so no argument in the rows above may contain one.
        var (code, _, error) = Run(["autoplay", .. args.Split(' ')]);
        Assert.Equal(Program.UsageError, code);
        Assert.Contains(said, error);
    }

    [Fact]
    public void TheTestModeRunIsClearedAndReadBackFromTheBoard()
    {
        var (code, output, error) = Run("autoplay", "--daily", "--headless", "--json");
        Assert.True(code == 0, output + error);
        // The trimmed output must parse as one JSON document, so any extra line printed beside it
        // fails here.
        var daily = JsonDocument.Parse(output.Trim()).RootElement.GetProperty("daily");
        // Test mode's board: seed 1, the player 50th at 999 + 49 x 0.1 seconds, after one try.
        Assert.Equal(1, daily.GetProperty("seed").GetInt32());
        Assert.Equal(50, daily.GetProperty("rank").GetInt32());
        Assert.Equal(1, daily.GetProperty("tryNum").GetInt32());
        Assert.Equal(1003.9, daily.GetProperty("time").GetDouble(), 3);
    }
}
