using System.CommandLine;
using Quorbit.Engine;
using Quorbit.Engine.Desktop;

namespace Quorbit.App;

internal static class Program
{
    /// <summary>Exit code for options or settings that cannot be used.</summary>
    public const int UsageError = 2;

    static int Main(string[] args) =>
        Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable, Play);

    /// <summary>
    /// Parses the command line and runs the chosen command: without one, <paramref name="play"/>
    /// gets the resolved settings. Problems with options or settings are written to
    /// <paramref name="error"/> and give exit code 2.
    /// </summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error,
        Func<string, string?> environment, Func<AppSettings, int> play)
    {
        var root = BuildRoot(environment, play, error);
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine("quorbit: " + e.Message);
            error.WriteLine("Run 'quorbit --help' to see the commands and options.");
            return UsageError;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    static RootCommand BuildRoot(Func<string, string?> environment, Func<AppSettings, int> play, TextWriter error)
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = $"Folder for the save, preferences and log (or {AppSettings.DataDirVariable}; default: the platform's data folder)",
            HelpName = "PATH",
        };
        var server = new Option<string?>("--server")
        {
            Description = $"Leaderboard base address, or \"{AppSettings.OfflineServer}\" for the offline mode (or {AppSettings.ServerVariable}; default: {AppSettings.OfflineServer})",
            HelpName = "URL",
        };
        var publisher = new Option<string?>("--publisher")
        {
            Description = $"Base address of the publisher documents (or {AppSettings.PublisherVariable}; default: none)",
            HelpName = "URL",
        };
        var ads = new Option<string?>("--ads")
        {
            Description = $"Base address of the ad server (or {AppSettings.AdsVariable}; default: none, no ads)",
            HelpName = "URL",
        };
        var window = WindowRunOptions.Window();
        var fullscreen = new Option<bool>("--fullscreen")
        {
            Description = $"Start in full screen; F11 switches (or {AppSettings.FullscreenVariable}=1)",
        };
        var frames = WindowRunOptions.Frames();
        var screenshot = WindowRunOptions.Screenshot();
        var script = WindowRunOptions.Script();

        var root = new RootCommand("Quorbit: turn the maze, roll the balls out.");
        var demo = new Option<bool>("--demo")
        {
            Description = "The game plays itself; any key or click hands it to you",
        };
        foreach (var option in new Option[] { dataDir, server, publisher, ads, window, fullscreen, frames, screenshot, script, demo })
            root.Options.Add(option);

        root.SetAction(result =>
        {
            var values = new CommandLineValues
            {
                DataDir = result.GetValue(dataDir),
                Server = result.GetValue(server),
                Publisher = result.GetValue(publisher),
                Ads = result.GetValue(ads),
                Window = result.GetValue(window),
                Fullscreen = result.GetResult(fullscreen) is { Implicit: false } ? result.GetValue(fullscreen) : null,
                Frames = result.GetValue(frames),
                Screenshot = result.GetValue(screenshot),
                Script = result.GetValue(script),
            };
            AppSettings settings;
            try { settings = AppSettings.Resolve(values, environment); }
            catch (InvalidSettingsException e)
            {
                foreach (var p in e.Problems) error.WriteLine("quorbit: " + p);
                return UsageError;
            }
            if (result.GetValue(demo)) settings = settings with { Demo = true };
            return play(settings);
        });

        AddToolCommands(root, environment);
        return root;
    }

    static void AddToolCommands(RootCommand root, Func<string, string?> environment)
    {
        foreach (var command in LevelCommands.Create()) root.Subcommands.Add(command);
        root.Subcommands.Add(AutoplayCommand.Create());
        root.Subcommands.Add(RenderCheckCommand.Create());
        root.Subcommands.Add(GalleryCommand.Create(environment));
        root.Subcommands.Add(BenchCommand.Create());
    }

    /// <summary>Plays: logging, the data folder, the scene, the window; saves and flushes on the way out.</summary>
    static int Play(AppSettings settings)
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        Quorbit.Analytics.AnalyticsFileService? analytics = null;
        DataFolderLock? folderLock = null;
        try
        {
            try { DataFolder.Path = DataFolder.Resolve(settings.DataDir); }
            catch (DataFolderUnavailableException e)
            {
                Log.Error(e.Message);
                return UsageError;
            }
            // One game per data folder: a second copy would overwrite the first one's save. It
            // stops before it writes anything into the folder, the log included.
            var taken = DataFolderLock.TryAcquire(DataFolder.Path, out folderLock, out var lockProblem);
            if (taken == DataFolderLock.Outcome.InUse)
            {
                Log.Error("Quorbit is already running with the data folder " + DataFolder.Path
                    + ". Close that game first, or start this one with another --data-dir. Nothing was changed.");
                return 1;
            }
            try
            {
                DataFolder.Ensure();
                file = new FileLogSink();
                Log.AddSink(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The game still plays; it cannot keep a log (or, later, a save) in this folder.
                Log.Warning("Cannot use the data folder " + DataFolder.Path + ": " + e.Message);
            }
            if (taken == DataFolderLock.Outcome.Unavailable) Log.Warning("Playing without the data folder lock: " + lockProblem);
            analytics = new Quorbit.Analytics.AnalyticsFileService();
            Quorbit.Analytics.AnalyticsService.Current = analytics;
            Log.Info($"Quorbit {Device.Current.Version}, data folder {DataFolder.Path}, leaderboard {settings.Server}");

            var main = MainScene.Compose(settings);
            var host = new DesktopHost(new DesktopOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                Fullscreen = settings.Fullscreen,
                Frames = settings.Frames,
                ScreenshotPath = settings.ScreenshotPath,
                // Scripted runs are for tests and tools, usually under software GL, where
                // multisampling costs several times the frame; their pictures stay exact without it.
                Msaa = settings.Frames == null && main.Script == null,
                InputOverride = main.Script is { } playing ? playing.Apply
                    : settings.Demo ? new Autoplay.DemoPlayer().Apply : null,
                Screenshots = main.Script?.Screenshots,
            });
            return host.Run(main.Scene);
        }
        finally
        {
            // What is still queued for the analytics file is written before the process ends.
            analytics?.Dispose();
            PlatformServices.Flush();
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
            // Last: the folder is ours until everything above has been written.
            folderLock?.Dispose();
            Log.RemoveSink(console);
        }
    }
}
