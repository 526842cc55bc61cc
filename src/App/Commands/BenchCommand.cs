using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.Desktop;

namespace Quorbit.App;

/// <summary>
/// <c>quorbit bench</c>: measures the game in the real window, in one run: the median frame time
/// of an empty scene (the camera clearing the window), of the game screen without a maze (the
/// backdrop and the HUD), of the largest circle maze of a speed level
/// with 15 balls and with 150 balls rolling (the maze rocks back and forth through the same drag
/// input a player gives), the solver's step with 150 balls, the managed memory allocated per frame
/// with 150 balls, the build of the three heaviest circle mazes and the making of a speed level.
/// Beside each frame figure it measures the bare renderer drawing the same picture in the same
/// window (<see cref="BareRenderer"/>), in blocks alternating with the game's, and checks once
/// per phase that the two pictures are pixel-identical; a difference fails the command.
/// The game plays from a fresh save in a temporary data folder, which is removed afterwards.
/// </summary>
internal static class BenchCommand
{
    public static Command Create()
    {
        var json = new Option<bool>("--json") { Description = "Print the figures as one line of JSON" };
        var window = new Option<string?>("--window")
        {
            Description = $"Window size in pixels (default: {AppSettings.DefaultWidth}x{AppSettings.DefaultHeight})",
            HelpName = "WxH",
        };
        // Fewer blocks give a quick run for the window tests (the pixel check and the figures' shape), not figures to quote.
        var blocks = new Option<int>("--blocks") { Hidden = true, DefaultValueFactory = _ => GameBench.DefaultBlocks };
        var command = new Command("bench", "Measure frame times, the solver, allocations and level builds in the real window");
        command.Options.Add(json);
        command.Options.Add(window);
        command.Options.Add(blocks);
        command.SetAction(result =>
        {
            var error = result.InvocationConfiguration.Error;
            int blockCount = result.GetValue(blocks);
            if (blockCount < 1)
            {
                error.WriteLine("quorbit: --blocks expects a whole number from 1");
                return Program.UsageError;
            }
            var options = new DesktopOptions { Title = "Quorbit bench", Msaa = false, Frames = GameBench.TotalFrames(blockCount) + 2 };
            if (result.GetValue(window) is { } text)
            {
                if (AppSettings.ParseWindowSize(text) is var (w, h)) options = options with { Width = w, Height = h };
                else
                {
                    error.WriteLine("quorbit: " + AppSettings.WindowSizeProblem("--window", text));
                    return Program.UsageError;
                }
            }
            return Run(options, blockCount, result.GetValue(json), result.InvocationConfiguration.Output, error);
        });
        return command;
    }

    static int Run(DesktopOptions options, int blocks, bool json, TextWriter output, TextWriter error)
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        string oldFolder = DataFolder.Path;
        string folder = Directory.CreateTempSubdirectory("quorbit-bench-").FullName;
        try
        {
            DataFolder.Path = folder;
            var creator = new RuntimeLevelCreator();
            creator.ApplyDefaultSettings();
            var speedCircle = GameBench.SpeedCircleLevel(creator, out int seed);
            var main = MainScene.Compose(new AppSettings { DataDir = folder }, new List<GameManager.LevelInfo> { speedCircle });
            // A fresh game with the most balls: the bench switches all but 15 off for the first measurement.
            main.Game.startingBalls = main.Game.maxNumBalls;

            var bench = main.Scene.CreateObject("bench").AddComponent(new GameBench(blocks));
            bench.parts = main;
            bench.creator = creator;
            bench.seed = seed;
            // A shipped maze that cannot be played is named and left out; the bench still runs, and fails.
            bench.shippedMazes = LevelTools.Playable(LevelList.Load().SelectMany(l => l.levelFiles!).Select(f => new LevelData(f)), error, out int refused);
            bench.output = output;
            bench.error = error;
            bench.json = json;
            main.Scene.AddSystem(bench.Clock);

            int exit = new DesktopHost(options with { InputOverride = bench.Drive, FrameHook = bench }).Run(main.Scene);
            return bench.Reported && bench.PicturesMatch && refused == 0 ? exit : 1;
        }
        finally
        {
            DataFolder.Path = oldFolder;
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.RemoveSink(console);
        }
    }
}

