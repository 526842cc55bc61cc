/*
 * Checks how the data folder is chosen and when it comes into being. DefaultPathFor takes the
 * platform, an environment lookup, the home and AppData folders and optionally a folder check, so
 * rules for three systems run on any machine without touching its real settings. Resolve puts a
 * command line value and an environment variable ahead of that default. The last two tests change
 * process-wide state, the environment variable and DataFolder.Path, and put the old value back in
 * a finally block.
 */
using System.Runtime.InteropServices;

namespace Quorbit.Engine.Tests.Services;

public class DataFolderTests
{
    /// <summary>
    /// On Linux an absolute XDG_DATA_HOME wins; a missing, empty or relative one falls back to
    /// .local/share under home. The osx row sets it too and shows that it has no effect there.
    /// </summary>
    [Theory]
    // os, XDG_DATA_HOME, expected (home is /home/ann, AppData is C:\Users\ann\AppData\Roaming)
    [InlineData("linux", null, "/home/ann/.local/share/quorbit")]
    [InlineData("linux", "", "/home/ann/.local/share/quorbit")]
    [InlineData("linux", "/data/xdg", "/data/xdg/quorbit")]
    [InlineData("linux", "relative/xdg", "/home/ann/.local/share/quorbit")]
    [InlineData("osx", "/data/xdg", "/home/ann/Library/Application Support/Quorbit")]
    [InlineData("windows", null, "/appdata/Quorbit")]
    public void DefaultFolderFollowsThePlatform(string os, string? xdg, string expected)
    {
        var platform = os switch { "linux" => OSPlatform.Linux, "osx" => OSPlatform.OSX, _ => OSPlatform.Windows };
        var path = DataFolder.DefaultPathFor(platform, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/ann", "/appdata");
        // Paths are joined with the separator of the machine running the test, so backslashes are
        // turned round before comparing.
        Assert.Equal(expected, path.Replace('\\', '/'));
    }

    /// <summary>
    /// Home matters just where the answer depends on it: with /data/xdg set, the missing /gone/ann
    /// does no harm, but with relative/xdg the fallback needs home and fails. On Windows an empty
    /// AppData is rebuilt from home as AppData/Roaming.
    /// </summary>
    [Theory]
    // os, XDG_DATA_HOME, home, AppData, expected folder or (starting with "!") a part of the error
    [InlineData("linux", null, "", "", "!HOME is not set")]
    [InlineData("linux", null, "relative/home", "", "!'relative/home' does not exist or is not an absolute path")]
    [InlineData("linux", "relative/xdg", "/gone/ann", "", "!'/gone/ann' does not exist")]
    [InlineData("linux", "/data/xdg", "/gone/ann", "", "/data/xdg/quorbit")]
    [InlineData("osx", null, "/gone/ann", "", "!'/gone/ann' does not exist")]
    [InlineData("windows", null, "/gone/ann", "/gone/appdata", "!'/gone/ann' does not exist")]
    [InlineData("windows", null, "/home/ann", "", "/home/ann/AppData/Roaming/Quorbit")]
    public void WithoutAUsableHomeThereIsNoDefaultButAClearError(string os, string? xdg, string home, string appData, string expected)
    {
        var platform = os switch { "linux" => OSPlatform.Linux, "osx" => OSPlatform.OSX, _ => OSPlatform.Windows };
        // The last argument stands in for the disk: a folder exists unless it starts with /gone.
        // 'relative/home' passes this check and is still refused, so being absolute is tested
        // separately.
        string Resolve() => DataFolder.DefaultPathFor(platform, name => name == "XDG_DATA_HOME" ? xdg : null, home, appData,
            folder => !folder.StartsWith("/gone", StringComparison.Ordinal)).Replace('\\', '/');
        if (expected.StartsWith('!'))
        {
            var error = Assert.Throws<DataFolderUnavailableException>(Resolve);
            Assert.Contains(expected[1..], error.Message);
            // The message must name the option with which the user can get past the error.
            Assert.Contains("--data-dir", error.Message);
        }
        else
        {
            Assert.Equal(expected, Resolve());
        }
    }

    [Theory]
    // command line, environment, expected (relative to the temp folder; "*" = platform default)
    [InlineData("cli", "env", "cli")]
    [InlineData(null, "env", "env")]
    [InlineData("  ", "env", "env")]
    [InlineData(null, null, "*")]
    [InlineData(null, "", "*")]
    public void CommandLineBeatsEnvironmentBeatsDefault(string? commandLine, string? environment, string expected)
    {
        var root = Path.GetTempPath();
        var saved = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, environment == null ? null : environment.Length == 0 ? "" : Path.Combine(root, environment));
            // A blank value is passed on unchanged, because joining it to the root would turn it
            // into a real path and hide the fallback to the environment.
            var resolved = DataFolder.Resolve(commandLine == null || commandLine.Trim().Length == 0 ? commandLine : Path.Combine(root, commandLine));
            Assert.Equal(expected == "*" ? DataFolder.DefaultPath() : Path.Combine(root, expected), resolved);
        }
        finally { Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, saved); }
    }

    [Fact]
    public void PathIsAbsoluteWithoutTrailingSeparatorAndCreatedOnlyOnDemand()
    {
        var previous = DataFolder.Path;
        var folder = Path.Combine(Path.GetTempPath(), "quorbit-df-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The setter drops the trailing separator, so later joins and comparisons see one form
            // of the path.
            DataFolder.Path = folder + Path.DirectorySeparatorChar;
            Assert.Equal(folder, DataFolder.Path);
            Assert.Equal(Path.Combine(folder, "save.json"), DataFolder.Combine("save.json"));
            // Setting the path and building file names from it leave the disk alone; Ensure
            // creates the folder.
            Assert.False(Directory.Exists(folder));

            Assert.Equal(folder, DataFolder.Ensure());
            Assert.True(Directory.Exists(folder));

            var cwd = Environment.CurrentDirectory;
            // A relative value is made absolute against the current directory, and its trailing
            // separator goes as well.
            Assert.Equal(Path.Combine(cwd, "rel"), DataFolder.Resolve("rel" + Path.DirectorySeparatorChar));
        }
        finally
        {
            DataFolder.Path = previous;
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
