using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorbit.App;

/// <summary>The values given on the command line, each null when its option was not given.</summary>
public sealed record CommandLineValues
{
    public string? DataDir { get; init; }
    public string? Server { get; init; }
    public string? Publisher { get; init; }
    public string? Ads { get; init; }
    public string? Window { get; init; }
    public bool? Fullscreen { get; init; }
    public string? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Script { get; init; }
}

/// <summary>A setting that could not be read; the message names where it came from and what is expected.</summary>
public sealed class InvalidSettingsException(IReadOnlyList<string> problems)
    : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// What the player (or a test) chose for this run. Every setting comes from its command-line
/// option, else from its QUORBIT_* environment variable, else from its default.
/// </summary>
public sealed partial record AppSettings
{
    /// <summary>The leaderboard address that selects the offline mode.</summary>
    public const string OfflineServer = "test";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWindowSide = 100;
    public const int MaxWindowSide = 16384;

    /// <summary>The persistent data folder as asked for; null for the platform's default folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>The leaderboard's base address without a trailing slash, or "test" for the offline mode.</summary>
    public string Server { get; init; } = OfflineServer;
    /// <summary>The base address of the publisher documents without a trailing slash; null for none.</summary>
    public string? Publisher { get; init; }
    /// <summary>The base address of the ad server without a trailing slash; null for none (no ads, the rewarded offers stay grey).</summary>
    public string? Ads { get; init; }
    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    /// <summary>Run this many frames, then close; null to play until the player closes the window.</summary>
    public int? Frames { get; init; }
    /// <summary>Absolute path of the PNG written from the last frame; only with <see cref="Frames"/>.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Absolute path of a script of input steps that plays instead of the player (tests and tools).</summary>
    public string? ScriptPath { get; init; }
    /// <summary>The game plays itself until the player presses a key or the mouse.</summary>
    public bool Demo { get; init; }

    public bool Offline => Server == OfflineServer;

    public const string DataDirVariable = "QUORBIT_DATA_DIR";
    public const string ServerVariable = "QUORBIT_SERVER";
    public const string PublisherVariable = "QUORBIT_PUBLISHER";
    public const string AdsVariable = "QUORBIT_ADS";
    public const string WindowVariable = "QUORBIT_WINDOW";
    public const string FullscreenVariable = "QUORBIT_FULLSCREEN";

    /// <summary>Settings of this process: its environment and the given command-line values.</summary>
    public static AppSettings FromEnvironment(CommandLineValues commandLine) =>
        Resolve(commandLine, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Resolves every setting; throws <see cref="InvalidSettingsException"/> listing every value
    /// that cannot be used. An empty environment variable counts as unset.
    /// </summary>
    public static AppSettings Resolve(CommandLineValues commandLine, Func<string, string?> environment)
    {
        var problems = new List<string>();

        Source? Pick(string? option, string optionName, string variable)
        {
            if (option != null) return new Source(option, optionName);
            var value = environment(variable);
            return string.IsNullOrEmpty(value) ? null : new Source(value, variable);
        }

        var settings = new AppSettings();

        if (Pick(commandLine.DataDir, "--data-dir", DataDirVariable) is { } dataDir)
        {
            if (string.IsNullOrWhiteSpace(dataDir.Value)) problems.Add($"{dataDir.Name} needs a folder");
            else settings = settings with { DataDir = dataDir.Value };
        }

        if (Pick(commandLine.Server, "--server", ServerVariable) is { } server)
        {
            if (server.Value == OfflineServer) settings = settings with { Server = OfflineServer };
            else if (ParseBaseAddress(server.Value) is { } address) settings = settings with { Server = address };
            else problems.Add($"{server.Name} expects \"{OfflineServer}\" or an http or https address, for example http://127.0.0.1:5080; got '{server.Value}'");
        }

        if (Pick(commandLine.Publisher, "--publisher", PublisherVariable) is { } publisher)
        {
            if (ParseBaseAddress(publisher.Value) is { } address) settings = settings with { Publisher = address };
            else problems.Add($"{publisher.Name} expects an http or https address, for example https://example.org; got '{publisher.Value}'");
        }

        if (Pick(commandLine.Ads, "--ads", AdsVariable) is { } ads)
        {
            if (ParseBaseAddress(ads.Value) is { } address) settings = settings with { Ads = address };
            else problems.Add($"{ads.Name} expects an http or https address, for example http://127.0.0.1:5080; got '{ads.Value}'");
        }

        if (Pick(commandLine.Window, "--window", WindowVariable) is { } window)
        {
            if (ParseWindowSize(window.Value) is var (w, h)) settings = settings with { WindowWidth = w, WindowHeight = h };
            else problems.Add(WindowSizeProblem(window.Name, window.Value));
        }

        if (commandLine.Fullscreen is bool fullscreen) settings = settings with { Fullscreen = fullscreen };
        else if (environment(FullscreenVariable) is { Length: > 0 } fullscreenText)
        {
            if (ParseSwitch(fullscreenText) is bool on) settings = settings with { Fullscreen = on };
            else problems.Add($"{FullscreenVariable} expects 1 or 0 (or true/false, yes/no); got '{fullscreenText}'");
        }

        if (commandLine.Frames != null)
        {
            if (int.TryParse(commandLine.Frames, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0)
                settings = settings with { Frames = frames };
            else problems.Add($"--frames expects a whole number of frames, at least 1; got '{commandLine.Frames}'");
        }

        if (commandLine.Screenshot != null)
        {
            if (commandLine.Frames == null) problems.Add("--screenshot needs --frames: the screenshot is taken of the last frame");
            else if (!commandLine.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                problems.Add($"--screenshot writes a PNG file; give a path ending in .png; got '{commandLine.Screenshot}'");
            else
            {
                try { settings = settings with { ScreenshotPath = Path.GetFullPath(commandLine.Screenshot) }; }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    problems.Add($"--screenshot: '{commandLine.Screenshot}' is not a usable path");
                }
            }
        }

        if (commandLine.Script != null)
        {
            if (!File.Exists(commandLine.Script)) problems.Add($"--script: there is no file '{commandLine.Script}'");
            else settings = settings with { ScriptPath = Path.GetFullPath(commandLine.Script) };
        }

        if (problems.Count > 0) throw new InvalidSettingsException(problems);
        return settings;
    }

    /// <summary>What is wrong with a window size that <see cref="ParseWindowSize"/> refused, named as the player gave it.</summary>
    public static string WindowSizeProblem(string name, string value) =>
        $"{name} expects WIDTHxHEIGHT in pixels, each from {MinWindowSide} to {MaxWindowSide}, for example 540x960; got '{value}'";

    /// <summary>"540x960" (or "540X960") to a size within the limits; null otherwise.</summary>
    public static (int Width, int Height)? ParseWindowSize(string text)
    {
        var m = WindowSizePattern().Match(text.Trim());
        if (!m.Success) return null;
        if (!int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide) return null;
        return (w, h);
    }

    /// <summary>An absolute http or https address without query or fragment, trailing slashes removed (paths are appended to it).</summary>
    static string? ParseBaseAddress(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host) || uri.Query.Length > 0 || uri.Fragment.Length > 0) return null;
        return text.Trim().TrimEnd('/');
    }

    static bool? ParseSwitch(string text) => text.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => null,
    };

    [GeneratedRegex(@"^(\d{1,5})[xX](\d{1,5})$")]
    private static partial Regex WindowSizePattern();

    readonly record struct Source(string Value, string Name);
}
