/*
 * Calls Program.Run in process with string writers, a made-up environment and a play callback that
 * only records its settings, so a test can check the exit code, the settings and the printed text
 * without opening a game. The last test launches the built app through AppRunner instead, to see
 * the same refusal from a real process.
 */
namespace Quorbit.App.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Played stays null when the play callback was not called, which is how a test tells a refused
    /// or help-only command line from one that starts the game.
    /// </summary>
    sealed record Outcome(int ExitCode, AppSettings? Played, string Output, string Error);

    static Outcome Run(string[] args, params (string Name, string Value)[] variables)
    {
        // A variable that a test does not list reads as null, so the machine's real environment
        // cannot change a result. Listing one name twice would throw here.
        var env = variables.ToDictionary(v => v.Name, v => v.Value);
        var output = new StringWriter();
        var error = new StringWriter();
        AppSettings? played = null;
        int code = Program.Run(args, output, error, name => env.GetValueOrDefault(name), s => { played = s; return 0; });
        return new Outcome(code, played, output.ToString(), error.ToString());
    }

    [Fact]
    public void EveryOptionReachesTheSettings()
    {
        var outcome = Run(["--data-dir", "/d", "--server", "http://s.example:1", "--publisher", "https://p.example",
            "--window", "400x700", "--fullscreen", "--frames", "5", "--screenshot", "/tmp/x.png"]);

        Assert.Equal(0, outcome.ExitCode);
        // The whole settings object is compared by value, so an option that lands in the wrong
        // property fails as well as one that is lost.
        Assert.Equal(new AppSettings
        {
            DataDir = "/d", Server = "http://s.example:1", Publisher = "https://p.example",
            WindowWidth = 400, WindowHeight = 700, Fullscreen = true, Frames = 5, ScreenshotPath = "/tmp/x.png",
        }, outcome.Played);
    }

    [Fact]
    public void VariablesApplyWhenTheOptionIsAbsent()
    {
        var outcome = Run(["--window", "400x700"], ("QUORBIT_WINDOW", "600x800"), ("QUORBIT_FULLSCREEN", "1"));

        // The option's 400x700 wins over the variable's 600x800, while full screen, given only as
        // a variable, still applies.
        Assert.Equal((400, 700, true), (outcome.Played!.WindowWidth, outcome.Played.WindowHeight, outcome.Played.Fullscreen));
    }

    [Theory]
    [InlineData(new[] { "--window", "abc" }, "--window expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--no-such-option" }, "--no-such-option")]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--screenshot", "x.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "stray" }, "stray")]
    public void UnusableCommandLinesExitWithCodeTwoAndDoNotPlay(string[] args, string named)
    {
        var outcome = Run(args);

        Assert.Equal(2, outcome.ExitCode);
        Assert.Null(outcome.Played);
        Assert.Contains(named, outcome.Error);
    }

    [Fact]
    public void HelpListsTheOptionsAndToolCommandsWithoutPlaying()
    {
        var outcome = Run(["--help"]);

        Assert.Equal(0, outcome.ExitCode);
        Assert.Null(outcome.Played);
        foreach (var name in new[] { "--data-dir", "--server", "--publisher", "--window", "--fullscreen", "--frames", "--screenshot", "speed-level", "levels" })
            Assert.Contains(name, outcome.Output);
    }

    [Fact]
    public void TheBuiltAppRejectsUnusableOptionsBeforeAnyWindowOpens()
    {
        var run = AppRunner.RunWithoutDisplay(["--window", "wide", "--frames", "1"], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--window expects WIDTHxHEIGHT", run.Stderr);
    }
}
