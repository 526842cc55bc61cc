/*
 * Builds the autoplay command and carries it out in two modes that share the window and headless
 * options. The action set in Create sends the parsed options either to Run, for shipped levels and
 * speed seeds, or to RunDaily, for the daily challenge. Both check their options first and return
 * the usage exit code before anything is played, then attach a console log sink unless JSON was
 * asked for, play, report and detach the sink in a finally block. Results go to the output writer
 * and complaints to the error writer, so a script can read the one without the other.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorbit.App.Autoplay;
using Quorbit.Engine;

namespace Quorbit.App;

/// <summary>
/// <c>quorbit autoplay</c>: the autoplay player clears shipped levels and speed levels from a
/// fresh save in a temporary data folder, in the window at real speed or headless as fast as the
/// machine allows. Exit code 0 when everything played was cleared, 1 when something was not, 2 for
/// options that cannot be used.
/// </summary>
internal static partial class AutoplayCommand
{
    /// <summary>
    /// The option objects serve twice: they are added to the command, and the action's closure uses
    /// them as keys to read the parsed values. An option that is created but not added would not be
    /// recognised on the command line.
    /// </summary>
    public static Command Create()
    {
        var headless = new Option<bool>("--headless") { Description = "Play without a window, as fast as the machine allows." };
        var levels = new Option<string>("--levels")
        {
            Description = "Shipped levels to play: all, one number, or a range A-B (counted from 1). Default: all, unless speed seeds are given.",
            HelpName = "all|A-B",
        };
        var seeds = new Option<string>("--speed-seeds")
        {
            Description = "Speed levels to play, by seed, separated by commas.",
            HelpName = "S1,S2,...",
        };
        var json = new Option<bool>("--json") { Description = "Print the results as one line of JSON." };
        var limit = new Option<string>("--maze-seconds")
        {
            Description = $"Simulated seconds a maze may take before its level counts as not cleared (default: {AutoplayRun.ShippedMazeSeconds:0} for shipped mazes, {AutoplayRun.SpeedMazeSeconds:0} for speed mazes).",
            HelpName = "S",
        };
        var trace = new Option<bool>("--trace") { Description = "Without --json: a line about the player's view of the balls every two seconds of play." };
        var shots = new Option<string>("--screenshots")
        {
            Description = "In the window: write each level's pictures at its start, middle and end to this folder (the game then steps in fixed frames as fast as the machine draws).",
            HelpName = "DIR",
        };

        var daily = new Option<bool>("--daily") { Description = "Play today's daily challenge through its screens, from a fresh save, and read the rank back from the board." };
        var server = new Option<string?>("--server")
        {
            Description = $"With --daily: the leaderboard's base address, or \"{AppSettings.OfflineServer}\" for the offline mode (or {AppSettings.ServerVariable}; default: {AppSettings.OfflineServer}).",
            HelpName = "URL",
        };

        var command = new Command("autoplay", "Let the autoplay player clear levels through real mouse input.");
        command.Options.Add(daily);
        command.Options.Add(server);
        command.Options.Add(headless);
        command.Options.Add(levels);
        command.Options.Add(seeds);
        command.Options.Add(json);
        command.Options.Add(shots);
        command.Options.Add(trace);
        command.Options.Add(limit);
        // A --server without --daily also goes to RunDaily, which refuses it with a message of its
        // own; otherwise it would be dropped silently. RunDaily learns only whether level options
        // were present, not their text, because any use of them there is an error.
        command.SetAction(result => result.GetValue(daily) || result.GetValue(server) != null
            ? RunDaily(result.GetValue(daily), result.GetValue(server), result.GetValue(headless), result.GetValue(json),
                result.GetValue(levels) != null || result.GetValue(seeds) != null, result.GetValue(shots),
                result.InvocationConfiguration.Output, result.InvocationConfiguration.Error)
            : Run(
            result.GetValue(headless), result.GetValue(levels), result.GetValue(seeds), result.GetValue(json), result.GetValue(shots), result.GetValue(trace), result.GetValue(limit),
            result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// Returns the process exit code. The limit, the screenshot rule and the seeds are checked
    /// before the manifest is read; the level range has to wait, since it is checked against the
    /// number of levels found.
    /// </summary>
    static int Run(bool headless, string? levelsText, string? seedsText, bool json, string? shotFolder, bool trace, string? limitText, TextWriter output, TextWriter error)
    {
        double? limit = null;
        if (limitText != null)
        {
            // NaN fails each comparison, so !(seconds > 0) refuses it along with zero and negative
            // numbers, where seconds <= 0 would let it through. The invariant culture makes "2.5"
            // mean the same on each machine.
            if (!double.TryParse(limitText, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0))
            {
                error.WriteLine($"quorbit: --maze-seconds: \"{limitText}\" is not a positive number of seconds");
                return Program.UsageError;
            }
            limit = seconds;
        }
        if (headless && shotFolder != null)
        {
            error.WriteLine("quorbit: --screenshots needs the window; leave out --headless");
            return Program.UsageError;
        }
        var seeds = new List<int>();
        if (!string.IsNullOrWhiteSpace(seedsText))
        {
            // Empty pieces are kept, so "4,,9" is refused at its middle piece instead of being
            // read as two seeds. Order and duplicates are passed on as typed.
            foreach (var piece in seedsText.Split(',', StringSplitOptions.TrimEntries))
            {
                // Only a leading sign is allowed besides digits: "-5" is a seed, while "1.0" and a
                // number beyond 32 bits are refused.
                if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                {
                    error.WriteLine($"quorbit: --speed-seeds: \"{piece}\" is not a 32-bit integer");
                    return Program.UsageError;
                }
                seeds.Add(seed);
            }
        }

        List<Corvane.Quorbit.GameManager.LevelInfo> shipped;
        // A manifest that cannot be read returns 1 and not the usage code, since the options
        // themselves were usable.
        try { shipped = Corvane.Quorbit.LevelManifest.Load(Corvane.Quorbit.LevelManifest.DefaultFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Corvane.Quorbit.LevelFormatException)
        {
            error.WriteLine("quorbit: cannot read the shipped levels: " + e.Message);
            return 1;
        }

        int levelCount = shipped.Count;
        // Both ends are inclusive and counted from 1. These defaults stand when neither levels nor
        // seeds are given; ParseLevels overwrites both when --levels is present.
        int first = 1, last = levelCount;
        // Seeds alone mean no shipped levels: first 1 with last 0 is the empty range, and the Take
        // below then gets 1 - 1 + 0 clamped to 0 levels.
        if (levelsText == null && seeds.Count > 0) last = 0;
        else if (levelsText != null && !ParseLevels(levelsText, levelCount, out first, out last, out var problem))
        {
            error.WriteLine("quorbit: --levels: " + problem);
            return Program.UsageError;
        }

        // The game skips a level with a maze it cannot play; the tool names each such file and fails.
        Corvane.Quorbit.LevelTools.Playable(shipped.Skip(first - 1).Take(Math.Max(0, last - first + 1)).SelectMany(l => l.LevelDatas), error, out int refused);

        var console = new ConsoleLogSink();
        // With --json neither the log sink nor the progress writer is attached, which leaves the
        // output to the single JSON line. The finally block removes the sink under the same
        // condition, so the two tests must stay alike.
        if (!json) Log.AddSink(console);
        try
        {
            // One --maze-seconds value replaces both limits; without it shipped and speed mazes
            // keep their separate defaults.
            var run = new AutoplayRun
            {
                Progress = json ? null : output,
                Trace = trace && !json,
                MazeSecondsLimit = limit ?? AutoplayRun.ShippedMazeSeconds,
                SpeedMazeSecondsLimit = limit ?? AutoplayRun.SpeedMazeSeconds,
            };
            AutoplayReport report;
            try
            {
                report = headless
                    ? run.Play(first, last, seeds)
                    : new AutoplayWindow
                    {
                        ShotFolder = shotFolder == null ? null : Path.GetFullPath(shotFolder),
                        // A photographed run steps the game in fixed frames, so its pictures do not hang on the machine's speed.
                        Options = shotFolder == null ? new() : AutoplayWindow.Scripted(new()),
                    }.Play(run, first, last, seeds);
            }
            catch (Exception e) when (e is AutoplayWindow.WindowFailedException or AutoplayWindow.WindowClosedException)
            {
                // When the window fails or is closed there is no report to print, so the run ends
                // with a message and exit code 1. Other exceptions pass through, after the finally
                // block has run.
                error.WriteLine("quorbit: " + e.Message);
                return 1;
            }
            if (json) output.WriteLine(report.ToJson());
            else Summarise(report, output);
            // Clearing the levels is not enough for 0: a ball ended by the watchdog or a maze file
            // refused before play also gives 1. For example, 10 of 10 cleared with one watchdog
            // line still exits with 1.
            return report.AllCleared && report.WatchdogLines == 0 && refused == 0 ? 0 : 1;
        }
        finally
        {
            if (!json) Log.RemoveSink(console);
        }
    }

    /// <summary>Today's daily run: exit code 0 when it was cleared and its place read back from the board.</summary>
    static int RunDaily(bool daily, string? serverText, bool headless, bool json, bool levelOptions, string? shotFolder, TextWriter output, TextWriter error)
    {
        // Reached without --daily only when --server was given, which is why the message speaks of
        // that option.
        if (!daily)
        {
            error.WriteLine("quorbit: --server is for the daily run; add --daily");
            return Program.UsageError;
        }
        if (levelOptions)
        {
            error.WriteLine("quorbit: --daily plays the daily challenge only; leave out --levels and --speed-seeds");
            return Program.UsageError;
        }
        if (headless && shotFolder != null)
        {
            error.WriteLine("quorbit: --screenshots needs the window; leave out --headless");
            return Program.UsageError;
        }
        AppSettings settings;
        // Settings come from the command-line value and the environment. The exception carries a
        // list of problems, and each gets its own line so that the user can mend them in one go.
        try { settings = AppSettings.Resolve(new CommandLineValues { Server = serverText }, Environment.GetEnvironmentVariable); }
        catch (InvalidSettingsException e)
        {
            foreach (var p in e.Problems) error.WriteLine("quorbit: " + p);
            return Program.UsageError;
        }

        var console = new ConsoleLogSink();
        if (!json) Log.AddSink(console);
        try
        {
            var run = new DailyRun(settings) { Progress = json ? null : output, ShotFolder = shotFolder == null ? null : Path.GetFullPath(shotFolder) };
            DailyReport report;
            try { report = headless ? run.PlayHeadless() : run.PlayInWindow(new Quorbit.Engine.Desktop.DesktopOptions()); }
            catch (Exception e) when (e is AutoplayWindow.WindowFailedException or AutoplayWindow.WindowClosedException)
            {
                error.WriteLine("quorbit: " + e.Message);
                return 1;
            }
            // JSON is written to the output only for a cleared run. Otherwise the description goes
            // to the error writer, so a script that parses the output finds it empty and must look
            // at the exit code.
            if (json && report.Cleared) output.WriteLine(report.ToJson());
            else if (json) error.WriteLine("quorbit: " + report.Describe());
            else output.WriteLine(report.Describe());
            return report.Cleared ? 0 : 1;
        }
        finally
        {
            if (!json) Log.RemoveSink(console);
        }
    }

    /// <summary>
    /// Counts shipped and speed levels together, but takes the times from cleared levels only,
    /// since an uncleared level has no clear time. With none cleared the line about times is left
    /// out, which also keeps the indexing below off an empty list.
    /// </summary>
    static void Summarise(AutoplayReport report, TextWriter output)
    {
        var all = report.Levels.Concat(report.Speed).ToList();
        int cleared = all.Count(r => r.Cleared);
        output.WriteLine($"{cleared} of {all.Count} levels cleared; the watchdog ended balls {report.WatchdogLines} times.");
        // Sorted ascending, so the first is the minimum and the last the maximum. The median is
        // the element at Count / 2, which for an even count is the upper of the middle two: 10,
        // 12, 20, 30 gives 20.
        var times = all.Where(r => r.Cleared).Select(r => r.SimulatedSeconds).OrderBy(t => t).ToList();
        if (times.Count > 0)
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "Simulated clear times: min {0:0.0} s, median {1:0.0} s, max {2:0.0} s.",
                times[0], times[times.Count / 2], times[^1]));
    }

    /// <summary>
    /// Group 2 takes part only when a dash and a second number follow, as in "3 - 7". The anchors
    /// refuse trailing text such as "3-7x", and "-3" does not match because the first number is
    /// required.
    /// </summary>
    [GeneratedRegex(@"^\s*(\d+)\s*(?:-\s*(\d+)\s*)?$")]
    private static partial Regex RangePattern();

    /// <summary>"all", "N" or "A-B" with 1 ≤ A ≤ B ≤ the number of levels.</summary>
    internal static bool ParseLevels(string text, int count, out int first, out int last, out string problem)
    {
        // The out values are meant for use only when the method returns true; a failed parse
        // leaves zeros or refused numbers in them. With a count of 0, "all" succeeds and gives 1
        // to 0, an empty range.
        first = 1;
        last = count;
        problem = "";
        if (string.Equals(text.Trim(), "all", StringComparison.OrdinalIgnoreCase)) return true;
        var m = RangePattern().Match(text);
        // A single number serves as both ends, so "7" becomes 7 to 7. Digits that match the
        // pattern but overflow an int fail in TryParse and get the same message as other
        // unreadable text.
        if (!m.Success || !int.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, out first)
            || !int.TryParse(m.Groups[2].Success ? m.Groups[2].Value : m.Groups[1].Value, CultureInfo.InvariantCulture, out last))
        {
            problem = $"\"{text}\" is not all, a level number or a range A-B";
            return false;
        }
        // Out-of-range ends are refused, not clamped. With 20 levels, "0", "18-25" and "5-3" fail
        // here, while "20" passes.
        if (first < 1 || last > count || first > last)
        {
            problem = $"\"{text}\" is not a range within the {count} shipped levels (1-{count})";
            return false;
        }
        return true;
    }
}
