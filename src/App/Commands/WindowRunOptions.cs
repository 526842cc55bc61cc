using System.CommandLine;

namespace Quorbit.App;

/// <summary>
/// The options of a run in the window, shared by the game and the gallery. Their values are
/// read and checked by <see cref="AppSettings.Resolve"/>.
/// </summary>
internal static class WindowRunOptions
{
    public static Option<string?> Window() => new("--window")
    {
        Description = $"Window size in pixels (or {AppSettings.WindowVariable}; default: {AppSettings.DefaultWidth}x{AppSettings.DefaultHeight})",
        HelpName = "WxH",
    };

    public static Option<string?> Frames() => new("--frames")
    {
        Description = "Run this many frames, then close (the scene steps 1/60 s per frame)",
        HelpName = "N",
    };

    public static Option<string?> Screenshot() => new("--screenshot")
    {
        Description = "With --frames: write the last frame to this PNG file",
        HelpName = "PATH",
    };

    public static Option<string?> Script(bool hidden = false) => new("--script")
    {
        Description = "Play the input steps of this file instead of the player (tests and tools)",
        HelpName = "FILE",
        Hidden = hidden,
    };
}
