using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorbit.Engine.Desktop;

/// <summary>
/// Runs a scene in a desktop window: each frame it reads the input, steps the scene and draws the
/// 3D pass and then the UI pass. The scene is paused (pause hook with true) while the window is
/// in the background (unfocused or minimised) and is not stepped then; it is shut down when the
/// window closes, when the game asks to quit (<see cref="IOsServices.QuitRequested"/>) or when
/// the process is told to stop (SIGINT, SIGTERM, and SIGHUP when its terminal goes away), so that
/// whatever saves on shutdown gets to write; the preferences and the log are flushed after it and
/// whenever the scene pauses. When the connection to the X server is lost the process cannot go
/// on (Xlib ends it once its error handler returns): the handler pauses the scene first, which
/// saves, and flushes.
/// </summary>
public sealed class DesktopHost
{
    readonly DesktopOptions options;
    readonly InputFrame input = new();
    volatile bool closeRequested;
    int stopSignals;

    public DesktopHost(DesktopOptions options)
    {
        if (options.Width <= 0 || options.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), "window size must be positive");
        if (options.Frames is <= 0) throw new ArgumentOutOfRangeException(nameof(options), "frame count must be positive");
        if (options.ScreenshotPath != null && options.Frames == null) throw new ArgumentException("a screenshot needs a frame count", nameof(options));
        this.options = options;
    }

    /// <summary>The colour behind everything the passes draw.</summary>
    public static readonly Raylib_cs.Color Background = new(18, 22, 34, 255);

    /// <summary>Time from the start of the process to the first frame on screen; null until then.</summary>
    public TimeSpan? TimeToFirstFrame { get; private set; }

    /// <summary>Frames presented so far.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>Closes the window after the current frame, as if the player had closed it. Safe from any thread.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>
    /// Opens the window, runs the scene until the window closes and shuts the scene down.
    /// Returns the process exit code: 0 when all went well, 1 when the window could not be opened,
    /// the scene failed or the screenshot could not be written.
    /// </summary>
    public int Run(Scene scene)
    {
        using (var probe = DesktopGraphics.ProbeDisplay())
        {
            if (probe.Problem != null)
            {
                Log.Error($"Could not open the window: {probe.Problem}. A display with OpenGL 3.3 is needed; for a headless run use xvfb-run");
                return 1;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
            if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open the window: a display with OpenGL 3.3 is needed (for a headless run use xvfb-run)");
            return 1;
        }

        using var stopOnInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var stopOnTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var stopOnHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnStopSignal);
        using var displayWatch = DisplayLossWatch.Install(scene);

        var (renderer, vendor, version) = DesktopGraphics.Describe();
        if (renderer.Length > 0)
        {
            Device.Current.GraphicsDevice = renderer;
            Log.Info($"Graphics: {renderer} ({vendor}), OpenGL {version}");
        }

        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 160);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        int exitCode = 0;
        var renderer3D = new SceneRenderer3D();
        var ui = new UiRenderer();
        try
        {
            RaylibInput.InstallClipboard();
            Time.Reset();
            Input.Reset();
            UpdateScreenSize();
            DesktopAudio.Install();
            scene.Start();
            exitCode = Loop(scene, renderer3D, ui);
        }
        catch (Exception e)
        {
            Log.Error("Unhandled error, closing: " + e);
            exitCode = 1;
        }
        finally
        {
            try { scene.Shutdown(); }
            catch (Exception e) { Log.Error("Error while shutting the scene down: " + e); exitCode = 1; }
            DesktopAudio.Shutdown();
            PlatformServices.Flush();
            renderer3D.Dispose();
            ui.Dispose();
            RaylibInput.RemoveClipboard();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    int Loop(Scene scene, SceneRenderer3D renderer3D, UiRenderer ui)
    {
        bool paused = false;
        int exitCode = 0;
        while (!closeRequested && !Os.Current.QuitRequested && !Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

            bool minimised = Raylib.IsWindowMinimized();
            bool background = minimised || !Raylib.IsWindowFocused();
            if (background != paused)
            {
                paused = background;
                Log.Info(paused ? "Window in the background: scene paused" : "Window back: scene resumed");
                scene.Pause(paused);
                // What the pause hooks wrote reaches the disk now; the player may not come back.
                if (paused) PlatformServices.Flush();
            }

            UpdateScreenSize();
            DesktopAudio.Update();
            var hook = options.FrameHook;
            bool taken = false;
            if (!paused)
            {
                RaylibInput.Capture(input);
                options.InputOverride?.Invoke(input, FramesPresented);
                taken = hook != null && hook.TakesFrame(FramesPresented);
                if (!taken)
                {
                    Input.Feed(input);
                    scene.Frame(NextFrameTime());
                }
            }

            bool last = options.Frames is int n && FramesPresented + 1 >= n;
            Raylib.BeginDrawing();
            if (taken) hook!.DrawFrame(FramesPresented);
            else
            {
                hook?.BeforePasses(FramesPresented, scene, renderer3D, ui);
                // A camera that clears to its colour covers the whole window; clearing it twice costs a full-window fill.
                if (!SceneRenderer3D.ClearsWindow(scene)) Raylib.ClearBackground(Background);
                renderer3D.Draw(scene);
                ui.Draw(scene);
                hook?.AfterPasses(FramesPresented, scene, renderer3D, ui);
            }
            if (last && options.ScreenshotPath != null && !WriteScreenshot(options.ScreenshotPath)) exitCode = 1;
            if (options.Screenshots != null && options.Screenshots.TryGetValue(FramesPresented, out var extraShot) && !WriteScreenshot(extraShot)) exitCode = 1;
            Raylib.EndDrawing();
            FramesPresented++;

            if (TimeToFirstFrame == null)
            {
                TimeToFirstFrame = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Info($"First frame presented {TimeToFirstFrame.Value.TotalMilliseconds:0} ms after process start");
            }
            if (last) break;
            // A minimised window may not wait for the display; do not spin.
            if (minimised) Thread.Sleep(50);
        }
        return exitCode;
    }

    float NextFrameTime()
    {
        if (options.Frames != null) return options.ScriptedFrameTime;
        float dt = Raylib.GetFrameTime();
        if (!(dt > 0f)) return options.ScriptedFrameTime;
        return Math.Min(dt, options.MaxFrameTime);
    }

    static void UpdateScreenSize()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // Minimised windows report no size; keep the last one so layouts stay sane.
        if (w > 0 && h > 0)
        {
            Screen.Width = w;
            Screen.Height = h;
        }
    }

    static bool WriteScreenshot(string path)
    {
        // The frame is still in the back buffer: draw what is batched, then read it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error("Could not write the screenshot " + full);
                return false;
            }
            Log.Info($"Screenshot {image.Width}x{image.Height} written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Could not write the screenshot " + path + ": " + e.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    void OnStopSignal(PosixSignalContext context)
    {
        // The first request closes the window cleanly so the scene can save; a second one kills.
        if (Interlocked.Increment(ref stopSignals) == 1)
        {
            context.Cancel = true;
            RequestClose();
        }
    }
}
