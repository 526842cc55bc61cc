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

    /// <summary>
    /// The folder, absolute, without a trailing separator. Read before anyone set it, on a machine
    /// with no usable home folder, it is a folder of the user's own under the temporary folder
    /// (with a warning); the game itself refuses to play there (<see cref="Resolve"/> says why).
    /// </summary>
    public static string Path
    {
        get
        {
            lock (gate)
            {
                if (path != null) return path;
                try { path = Resolve(null); }
                catch (DataFolderUnavailableException e)
                {
                    path = Normalise(IOPath.Combine(IOPath.GetTempPath(), "quorbit-" + Environment.UserName));
                    Log.Warning(e.Message + "; using " + path + " for now.");
                }
                return path;
            }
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
    /// QUORBIT_DATA_DIR environment variable when set, else the platform default. Throws
    /// <see cref="DataFolderUnavailableException"/> when only the default is left and the machine
    /// gives no absolute, existing home folder to put it in.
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
        // DoNotVerify: a home that does not exist must come back as itself, not as an empty
        // path that would put the save under the working directory.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Normalise(DefaultPathFor(os, Environment.GetEnvironmentVariable, home, appData, Directory.Exists));
    }

    /// <summary>
    /// The default folder for a platform. Only absolute folders count: a relative XDG_DATA_HOME
    /// is ignored (as the XDG rules say), and a home folder that is empty, relative or missing
    /// leaves no default at all (<see cref="DataFolderUnavailableException"/>) rather than one
    /// under whatever folder the game happens to be started from.
    /// </summary>
    internal static string DefaultPathFor(OSPlatform os, Func<string, string?> environment, string home, string appData,
        Func<string, bool>? folderExists = null)
    {
        folderExists ??= _ => true;
        bool Usable(string? folder) => !string.IsNullOrWhiteSpace(folder) && IOPath.IsPathFullyQualified(folder) && folderExists(folder);
        string Home() => Usable(home) ? home
            : throw new DataFolderUnavailableException(string.IsNullOrWhiteSpace(home)
                ? "There is no home folder to keep the save in (HOME is not set)"
                : $"The home folder '{home}' does not exist or is not an absolute path, so there is nowhere to keep the save");

        if (os == OSPlatform.Windows)
            return IOPath.Combine(Usable(appData) ? appData : IOPath.Combine(Home(), "AppData", "Roaming"), "Quorbit");
        if (os == OSPlatform.OSX)
            return IOPath.Combine(Home(), "Library", "Application Support", "Quorbit");
        // An absolute XDG_DATA_HOME need not exist yet: the XDG rules let programs create it.
        var xdg = environment("XDG_DATA_HOME");
        var dataHome = !string.IsNullOrWhiteSpace(xdg) && IOPath.IsPathFullyQualified(xdg) ? xdg : IOPath.Combine(Home(), ".local", "share");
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

/// <summary>No data folder can be chosen without being told one; the message says why and what to do.</summary>
public sealed class DataFolderUnavailableException(string reason)
    : Exception(reason + "; give one with --data-dir or " + DataFolder.EnvironmentVariable);
