/*
 * Drives the autoplay command inside the test process: some tests call its level parser directly,
 * the others go through Program.Run as the command line would. Run captures both output streams
 * and the exit code, which is what the option and JSON tests judge. The JSON test plays real
 * levels, so it changes engine state that the rest of the process shares and has to reset it
 * afterwards.
 */
using System.Text.Json;

namespace Quorbit.App.Tests;

/// <summary>"quorbit autoplay": its options, and the one line of JSON it prints.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class AutoplayCommandTests
{
    static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The environment lookup answers null for every name, so the developer's variables play no
        // part. The last delegate throws, so a command that fell through to the window run would
        // fail the test.
        int code = Program.Run(args, output, error, _ => null, _ => throw new InvalidOperationException("autoplay must not start the game's window run"));
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("all", 1, 64)]
    [InlineData("ALL", 1, 64)]
    [InlineData("7", 7, 7)]
    [InlineData("3-12", 3, 12)]
    [InlineData(" 3 - 12 ", 3, 12)]
    [InlineData("64-64", 64, 64)]
    public void LevelsAreAllOneNumberOrARange(string text, int first, int last)
    {
        // With 64 as the highest level, "all" becomes 1 to 64 and "7" becomes 7 to 7; both ends
        // are inclusive. The parser's own problem text is the failure message.
        Assert.True(AutoplayCommand.ParseLevels(text, 64, out int a, out int b, out string problem), problem);
        Assert.Equal((first, last), (a, b));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("65")]
    [InlineData("5-2")]
    [InlineData("1-")]
    [InlineData("-3")]
    [InlineData("two")]
    [InlineData("1,2")]
    public void OtherLevelTextsAreRefused(string text) =>
        Assert.False(AutoplayCommand.ParseLevels(text, 64, out _, out _, out _));

    [Theory]
    [InlineData(new[] { "--levels", "0" }, "--levels")]
    [InlineData(new[] { "--speed-seeds", "1,x" }, "--speed-seeds")]
    [InlineData(new[] { "--speed-seeds", "99999999999" }, "--speed-seeds")]
    [InlineData(new[] { "--maze-seconds", "-5" }, "--maze-seconds")]
    [InlineData(new[] { "--headless", "--screenshots", "shots" }, "--screenshots")]
    public void UnusableOptionsEndWithCodeTwoAndSayWhich(string[] options, string named)
    {
        // The captured error text must name the faulty option. The seed 99999999999 is a case of
        // overflow: it is all digits but larger than an int can hold.
        var (code, _, error) = Run(["autoplay", .. options]);
        Assert.Equal(2, code);
        Assert.Contains(named, error);
    }

    [Fact]
    public void WithJsonTheRunPrintsOneLineWithEachLevelAndTheWatchdogsCount()
    {
        // Four levels in one process: the rating window that opens after the third must not stall the run.
        var (code, output, error) = Run("autoplay", "--headless", "--levels", "1-4", "--json");
        // Reset before the first assert, so that a failing assert cannot skip it and leave changed
        // physics settings to later tests.
        Quorbit.Engine.Physics.ResetSettings();

        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        using var json = JsonDocument.Parse(lines[0]);
        var levels = json.RootElement.GetProperty("levels").EnumerateArray().ToList();
        Assert.Equal(new[] { 1, 2, 3, 4 }, levels.Select(l => l.GetProperty("level").GetInt32()));
        Assert.All(levels, l =>
        {
            Assert.True(l.GetProperty("cleared").GetBoolean());
            Assert.InRange(l.GetProperty("simulatedSeconds").GetDouble(), 1, 90);
            Assert.Equal(15, l.GetProperty("ballsOut").GetInt32());
            Assert.Equal(15, l.GetProperty("ballsTotal").GetInt32());
            Assert.Single(l.GetProperty("mazeSeconds").EnumerateArray());
        });
        // No speed seeds were asked for, yet the array must be present and empty: GetProperty
        // throws when the name is missing.
        Assert.Empty(json.RootElement.GetProperty("speed").EnumerateArray());
        Assert.Equal(0, json.RootElement.GetProperty("watchdog").GetInt32());
    }
}
