namespace Quorbit.Engine.Desktop;

/// <summary>How the desktop host opens its window and how long it runs.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string Title { get; init; } = "Quorbit";
    /// <summary>Window size in pixels when not in full screen.</summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Starts in borderless full screen on the current monitor.</summary>
    public bool Fullscreen { get; init; }
    /// <summary>Multisampled edges (4x).</summary>
    public bool Msaa { get; init; } = true;
    /// <summary>
    /// When set, the host runs this many frames and then closes as if the player had. The scene is
    /// stepped with <see cref="ScriptedFrameTime"/> instead of the measured frame time, so the
    /// pictures of a scripted run do not depend on the speed of the machine.
    /// </summary>
    public int? Frames { get; init; }
    public float ScriptedFrameTime { get; init; } = 1f / 60f;
    /// <summary>When set (with <see cref="Frames"/>), the last frame is written to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Called each frame with the input just read from the window and the number of frames
    /// presented so far; it may change the frame (scripted input, a player that plays itself).
    /// </summary>
    public Action<InputFrame, int>? InputOverride { get; init; }
    /// <summary>Takes some frames in place of the scene and looks at the scene's passes (the bench's bare renderer).</summary>
    public IFrameHook? FrameHook { get; init; }
    /// <summary>Extra screenshots: frame number (counted from 0) to PNG path.</summary>
    public IReadOnlyDictionary<int, string>? Screenshots { get; init; }
    /// <summary>The longest frame time handed to the scene; longer stalls are cut to this.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;
}
