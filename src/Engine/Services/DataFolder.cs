using System.Runtime.InteropServices;
using IOPath = System.IO.Path;

namespace Quorbit.Engine;

/// <summary>
/// The application's persistent data folder: the save, the preferences and the log live here.
/// The host sets <see cref="Path"/> from the command line at start-up (see <see cref="Resolve"/>);
/// until then it is resolved from the environment or the platform default.
/// The folder itself is created on demand, by the first write into it.
/// </summary>
public static class DataFolder
{
    /// <summary>Environment variable that overrides the default location.</summary>
    public const string EnvironmentVariable = "QUORBIT_DATA_DIR";

    static readonly object gate = new();
    static string? path;
    static int version;

    /// <summary>The folder, absolute, without a trailing separator.</summary>
    public static string Path
    {
        get
        {
            lock (gate) return path ??= Resolve(null);
        }
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            var normalised = Normalise(value);
            lock (gate)
            {
                if (path == normalised) return;
                path = normalised;
                version++;
            }
        }
    }

    /// <summary>Changes each time <see cref="Path"/> is set to a new folder; services that cache files compare it.</summary>
    internal static int Version { get { lock (gate) return version; } }

    /// <summary>
    /// The folder the host should use: the --data-dir value when given, else the
    /// QUORBIT_DATA_DIR environment variable when set, else the platform default.
    /// </summary>
    public static string Resolve(string? commandLineValue)
    {
        if (!string.IsNullOrWhiteSpace(commandLineValue)) return Normalise(commandLineValue);
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Normalise(fromEnvironment);
        return DefaultPath();
    }

    /// <summary>The platform's usual per-user data folder for the application.</summary>
    public static string DefaultPath()
    {
        var os = OperatingSystem.IsWindows() ? OSPlatform.Windows
            : OperatingSystem.IsMacOS() ? OSPlatform.OSX
            : OSPlatform.Linux;
        return Normalise(DefaultPathFor(os, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)));
    }

    internal static string DefaultPathFor(OSPlatform os, Func<string, string?> environment, string home, string appData)
    {
        if (os == OSPlatform.Windows)
            return IOPath.Combine(string.IsNullOrEmpty(appData) ? IOPath.Combine(home, "AppData", "Roaming") : appData, "Quorbit");
        if (os == OSPlatform.OSX)
            return IOPath.Combine(home, "Library", "Application Support", "Quorbit");
        // The XDG rules ignore a relative XDG_DATA_HOME.
        var xdg = environment("XDG_DATA_HOME");
        var dataHome = !string.IsNullOrWhiteSpace(xdg) && IOPath.IsPathRooted(xdg) ? xdg : IOPath.Combine(home, ".local", "share");
        return IOPath.Combine(dataHome, "quorbit");
    }

    /// <summary>A file or folder name inside the data folder.</summary>
    public static string Combine(string name) => IOPath.Combine(Path, name);

    /// <summary>Creates the folder if it is missing and returns it.</summary>
    public static string Ensure()
    {
        var p = Path;
        Directory.CreateDirectory(p);
        return p;
    }

    static string Normalise(string value)
    {
        var full = IOPath.GetFullPath(value);
        return IOPath.TrimEndingDirectorySeparator(full);
    }
}
