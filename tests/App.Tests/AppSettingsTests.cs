/*
 * Checks how AppSettings.Resolve turns command-line values and environment variables into
 * settings, and how it refuses values it cannot use. Resolve takes its variables through a lookup
 * function, so the tests hand it a dictionary instead of changing the environment of the test
 * process. One theory compares the complete result for each mix of sources, another looks at the
 * message for a single mistake, and the last test puts several mistakes into one call.
 */
namespace Quorbit.App.Tests;

public sealed class AppSettingsTests
{
    /// <summary>
    /// A name that is not in the list gives null, which stands for an unset variable. Giving the
    /// same name twice throws in ToDictionary.
    /// </summary>
    static Func<string, string?> Env(params (string Name, string Value)[] variables)
    {
        var map = variables.ToDictionary(v => v.Name, v => v.Value);
        return name => map.GetValueOrDefault(name);
    }

    /// <summary>
    /// Server and publisher end in a slash that the expected settings lack, so the environment row
    /// also pins that the slash is dropped.
    /// </summary>
    static readonly (string Name, string Value)[] everyVariable =
    [
        ("QUORBIT_DATA_DIR", "/env/data"), ("QUORBIT_SERVER", "http://env.example:5080/"),
        ("QUORBIT_PUBLISHER", "https://publisher.example/"), ("QUORBIT_WINDOW", "600x800"), ("QUORBIT_FULLSCREEN", "yes"),
    ];

    /// <summary>
    /// In the row with options over environment, Fullscreen = false meets a variable of "yes": an
    /// option of false must win and not count as missing.
    /// </summary>
    public static TheoryData<string, CommandLineValues, (string, string)[], AppSettings> Sources => new()
    {
        { "defaults", new(), [], new AppSettings() },
        {
            "environment when no option",
            new(), everyVariable,
            new AppSettings
            {
                DataDir = "/env/data", Server = "http://env.example:5080", Publisher = "https://publisher.example",
                WindowWidth = 600, WindowHeight = 800, Fullscreen = true,
            }
        },
        {
            "options over environment",
            new() { DataDir = "/cli", Server = "test", Publisher = "http://p.local:81", Window = "400X700", Fullscreen = false },
            everyVariable,
            new AppSettings { DataDir = "/cli", Server = "test", Publisher = "http://p.local:81", WindowWidth = 400, WindowHeight = 700 }
        },
        {
            "empty variables count as unset",
            new(), [("QUORBIT_SERVER", ""), ("QUORBIT_WINDOW", ""), ("QUORBIT_FULLSCREEN", "")],
            new AppSettings()
        },
        {
            "frames and screenshot",
            new() { Frames = "60", Screenshot = "/tmp/shots/last.PNG" }, [],
            new AppSettings { Frames = 60, ScreenshotPath = "/tmp/shots/last.PNG" }
        },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void EachSettingComesFromItsOptionThenItsVariableThenItsDefault(string _, CommandLineValues commandLine, (string, string)[] variables, AppSettings expected)
    {
        // The expected object is a separate instance, so this relies on AppSettings comparing by
        // value; a setting that a row leaves out is checked against its default.
        Assert.Equal(expected, AppSettings.Resolve(commandLine, Env(variables)));
    }

    public static TheoryData<CommandLineValues, (string, string)[], string> Unusable => new()
    {
        { new() { Window = "540" }, [], "--window expects WIDTHxHEIGHT" },
        { new() { Window = "99x960" }, [], "--window expects" },
        { new() { Window = "540x16385" }, [], "--window expects" },
        { new() { Window = "-540x960" }, [], "--window expects" },
        { new(), [("QUORBIT_WINDOW", "big")], "QUORBIT_WINDOW expects" },
        { new() { Server = "ftp://files.example" }, [], "--server expects \"test\" or an http or https address" },
        { new() { Server = "localhost:5080" }, [], "--server expects" },
        { new(), [("QUORBIT_SERVER", "TEST")], "QUORBIT_SERVER expects" },
        { new() { Publisher = "https://p.example/?page=2" }, [], "--publisher expects" },
        { new(), [("QUORBIT_FULLSCREEN", "maybe")], "QUORBIT_FULLSCREEN expects 1 or 0" },
        { new() { Frames = "0" }, [], "--frames expects a whole number" },
        { new() { Frames = "ten" }, [], "--frames expects" },
        { new() { Frames = "+5" }, [], "--frames expects" },
        { new() { Screenshot = "/tmp/a.png" }, [], "--screenshot needs --frames" },
        { new() { Frames = "1", Screenshot = "/tmp/a.jpg" }, [], "ending in .png" },
        { new() { DataDir = "  " }, [], "--data-dir needs a folder" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void UnusableValuesAreNamedWithWhatIsExpected(CommandLineValues commandLine, (string, string)[] variables, string expected)
    {
        var e = Assert.Throws<InvalidSettingsException>(() => AppSettings.Resolve(commandLine, Env(variables)));
        // Assert.Single fails on a second problem, so a row of Unusable may hold one mistake only.
        Assert.Contains(expected, Assert.Single(e.Problems));
    }

    [Fact]
    public void EveryProblemIsReportedAtOnce()
    {
        var e = Assert.Throws<InvalidSettingsException>(() =>
            AppSettings.Resolve(new CommandLineValues { Window = "x", Server = "nowhere" }, Env(("QUORBIT_FULLSCREEN", "2"))));
        // Two bad options and one bad variable: Resolve has to go on checking after the first
        // failure and across both sources.
        Assert.Equal(3, e.Problems.Count);
    }
}
