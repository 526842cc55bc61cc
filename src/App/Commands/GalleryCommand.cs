using System.CommandLine;
using Quorbit.App.Gallery;
using Quorbit.Engine;
using Quorbit.Engine.Desktop;

namespace Quorbit.App;

/// <summary>
/// <c>quorbit gallery</c>: opens the UI gallery in a window. With --frames N it runs N frames and
/// closes (--screenshot PATH writes the last one); --bench measures the gallery scrolling its
/// lists against an empty frame and prints one JSON line.
/// </summary>
internal static class GalleryCommand
{
    public static Command Create()
    {
        var frames = new Option<string?>("--frames")
        {
            Description = "Run this many frames, then close (the scene steps 1/60 s per frame)",
            HelpName = "N",
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "With --frames: write the last frame to this PNG file",
            HelpName = "PATH",
        };
        var window = new Option<string?>("--window")
        {
            Description = $"Window size in pixels (default: {AppSettings.DefaultWidth}x{AppSettings.DefaultHeight})",
            HelpName = "WxH",
        };
        var script = new Option<string?>("--script")
        {
            Description = "Play a script of input steps instead of the pointer (window tests)",
            HelpName = "FILE",
            Hidden = true,
        };
        var bench = new Option<bool>("--bench")
        {
            Description = "Measure an empty frame against the gallery with its lists scrolling; print one JSON line",
        };

        var command = new Command("gallery", "Show every widget of the UI layer: the visual test browser");
        foreach (var option in new Option[] { frames, screenshot, window, bench, script })
            command.Options.Add(option);
        command.SetAction(result =>
        {
            var output = result.InvocationConfiguration.Output;
            var error = result.InvocationConfiguration.Error;
            var problems = new List<string>();
            var options = new DesktopOptions { Title = "Quorbit gallery" };

            if (result.GetValue(window) is { } windowText)
            {
                if (AppSettings.ParseWindowSize(windowText) is var (w, h)) options = options with { Width = w, Height = h };
                else problems.Add($"--window expects WIDTHxHEIGHT in pixels, each from {AppSettings.MinWindowSide} to {AppSettings.MaxWindowSide}, for example 540x960; got '{windowText}'");
            }
            bool benchmark = result.GetValue(bench);
            if (result.GetValue(frames) is { } framesText)
            {
                if (benchmark) problems.Add("--bench runs its own number of frames; leave out --frames");
                else if (int.TryParse(framesText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0)
                    options = options with { Frames = n };
                else problems.Add($"--frames expects a whole number of frames, at least 1; got '{framesText}'");
            }
            if (result.GetValue(screenshot) is { } path)
            {
                if (options.Frames == null) problems.Add("--screenshot needs --frames: the screenshot is taken of the last frame");
                else if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) problems.Add($"--screenshot writes a PNG file; give a path ending in .png; got '{path}'");
                else options = options with { ScreenshotPath = Path.GetFullPath(path) };
            }
            if (result.GetValue(script) is { } scriptPath)
            {
                if (!File.Exists(scriptPath)) problems.Add($"--script: there is no file '{scriptPath}'");
                else if (InputScript.Load(scriptPath) is { } loaded)
                    options = options with { InputOverride = loaded.Apply, Screenshots = loaded.Screenshots };
                else problems.Add($"--script: '{scriptPath}' cannot be used (see the line above)");
            }
            if (problems.Count > 0)
            {
                foreach (var p in problems) error.WriteLine("quorbit: " + p);
                return Program.UsageError;
            }
            return Run(options, benchmark, output);
        });
        return command;
    }

    static int Run(DesktopOptions options, bool benchmark, TextWriter output)
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        try
        {
            var gallery = GalleryScene.Build();
            if (benchmark)
            {
                var scroll = gallery.Root.AddComponent<GalleryAutoScroll>();
                scroll.Enabled = false;
                scroll.contents = new[] { gallery.Controller.recycledContent!, gallery.Controller.expandableContent! };
                var bench = gallery.Scene.CreateObject("bench").AddComponent<GalleryBench>();
                // The gallery starts shown so that the lists, pools and glyphs are made before any block.
                bench.gallery = gallery.Root;
                bench.scroll = scroll;
                bench.output = output;
                // Scripted frames: the lists move the same distance every frame; no multisampling, as in tests.
                options = options with { Frames = GalleryBench.TotalFrames, Msaa = false };
            }
            else if (options.Frames != null)
            {
                options = options with { Msaa = false };
            }
            return new DesktopHost(options).Run(gallery.Scene);
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }
}
