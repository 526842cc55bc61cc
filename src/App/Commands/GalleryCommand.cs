using System.CommandLine;
using Quorbit.App.Gallery;
using Quorbit.Engine;
using Quorbit.Engine.Desktop;

namespace Quorbit.App;

/// <summary>
/// <c>quorbit gallery</c>: opens the UI gallery in a window. With --frames N it runs N frames and
/// closes (--screenshot PATH writes the last one); --bench measures the gallery scrolling its
/// lists against an empty frame and against the bare renderer drawing the same picture, and
/// prints one JSON line.
/// </summary>
internal static class GalleryCommand
{
    public static Command Create(Func<string, string?> environment)
    {
        var frames = WindowRunOptions.Frames();
        var screenshot = WindowRunOptions.Screenshot();
        var window = WindowRunOptions.Window();
        var script = WindowRunOptions.Script(hidden: true);
        var bench = new Option<bool>("--bench")
        {
            Description = "Measure an empty frame against the gallery with its lists scrolling; print one JSON line",
        };

        var command = new Command("gallery", "Show every widget of the UI layer: the visual test browser");
        foreach (var option in new Option[] { frames, screenshot, window, bench, script })
            command.Options.Add(option);
        command.SetAction(result =>
        {
            var error = result.InvocationConfiguration.Error;
            var problems = new List<string>();
            bool benchmark = result.GetValue(bench);
            if (benchmark && result.GetValue(frames) != null) problems.Add("--bench runs its own number of frames; leave out --frames");

            AppSettings? settings = null;
            try
            {
                settings = AppSettings.Resolve(new CommandLineValues
                {
                    Window = result.GetValue(window),
                    Frames = result.GetValue(frames),
                    Screenshot = result.GetValue(screenshot),
                    Script = result.GetValue(script),
                }, environment);
            }
            catch (InvalidSettingsException e) { problems.AddRange(e.Problems); }

            var options = new DesktopOptions { Title = "Quorbit gallery" };
            if (settings != null)
            {
                options = options with { Width = settings.WindowWidth, Height = settings.WindowHeight, Frames = settings.Frames, ScreenshotPath = settings.ScreenshotPath };
                if (settings.ScriptPath is { } scriptPath)
                {
                    if (InputScript.Load(scriptPath) is { } loaded) options = options with { InputOverride = loaded.Apply, Screenshots = loaded.Screenshots };
                    else problems.Add($"--script: '{scriptPath}' cannot be used (see the line above)");
                }
            }
            if (problems.Count > 0)
            {
                foreach (var p in problems) error.WriteLine("quorbit: " + p);
                return Program.UsageError;
            }
            return Run(options, benchmark, result.InvocationConfiguration.Output, error);
        });
        return command;
    }

    static int Run(DesktopOptions options, bool benchmark, TextWriter output, TextWriter error)
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        try
        {
            var gallery = GalleryScene.Build();
            GalleryBench? galleryBench = null;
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
                bench.error = error;
                // Scripted frames: the lists move the same distance every frame; no multisampling, as in tests.
                options = options with { Frames = GalleryBench.TotalFrames, Msaa = false, InputOverride = bench.Tick, FrameHook = bench };
                galleryBench = bench;
            }
            else if (options.Frames != null || options.InputOverride != null)
            {
                // Counted or scripted runs, as in the game: exact pictures, no multisampling.
                options = options with { Msaa = false };
            }
            int exit = new DesktopHost(options).Run(gallery.Scene);
            return galleryBench is { PictureMatches: false } ? 1 : exit;
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }
}
