using System.Globalization;

namespace Quorbit.Server.Hosting;

/// <summary>The settings every area shares (root keys of the configuration).</summary>
public sealed class HostSettings
{
    /// <summary>Where the server keeps its files (the SQLite database, the seed key file).</summary>
    public required string DataDir { get; init; }
    /// <summary>Requests a minute per client address; 0 for no limit. One game client sends a few a
    /// minute; 600 leaves room for players behind one shared address.</summary>
    public int RateLimitPerMinute { get; init; } = 600;
    /// <summary>Largest accepted request body: every form of the protocol fits in a few hundred bytes.</summary>
    public int MaxBodyBytes { get; init; } = 4096;

    public static HostSettings Read(IConfiguration config)
    {
        var dataDir = config["DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir)) dataDir = DefaultDataDir();
        dataDir = Path.GetFullPath(dataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"--data-dir: cannot create {dataDir}: {e.Message}");
        }
        return new HostSettings
        {
            DataDir = dataDir,
            RateLimitPerMinute = ReadInt(config, "RateLimit", "--rate-limit", 600, 0, int.MaxValue),
            MaxBodyBytes = ReadInt(config, "MaxBodyBytes", "--max-body-bytes", 4096, 256, 1 << 20),
        };
    }

    public static int ReadInt(IConfiguration config, string key, string option, int fallback, int min, int max)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            || value < min || value > max)
            throw new SettingsException($"{option} expects a whole number from {min} to {max}, not '{text}'");
        return value;
    }

    /// <summary>Beside the game's own folder: $XDG_DATA_HOME/quorbit-server or
    /// ~/.local/share/quorbit-server; %APPDATA%\Quorbit\Server on Windows.</summary>
    static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quorbit", "Server");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                "Library", "Application Support", "Quorbit", "Server");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "quorbit-server");
    }
}
