using System.Diagnostics;
using System.Globalization;

namespace Corvane.Quorbit;

/// <summary>The level tool commands: their whole behaviour, with results on the given writers.</summary>
public static class LevelTools
{
    /// <summary>
    /// Prints the speed level of a seed as one JSON line: "seed", "ballsTotal", "levelType" and
    /// "documents" (the three level documents in maze order). Exit 0, or 2 for a bad seed.
    /// </summary>
    public static int SpeedLevel(string? seedText, TextWriter output, TextWriter error)
    {
        if (seedText is null)
        {
            error.WriteLine("speed-level: --seed is required");
            return 2;
        }
        if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
        {
            error.WriteLine($"speed-level: the seed \"{seedText}\" is not a 32-bit integer ({int.MinValue} to {int.MaxValue})");
            return 2;
        }
        output.WriteLine(SpeedLevelJson(seed));
        return 0;
    }

    /// <summary>The speed level of a seed, as the speed-level command prints it.</summary>
    public static string SpeedLevelJson(int seed)
    {
        var creator = new RuntimeLevelCreator();
        creator.ApplyDefaultSettings();
        GameManager.LevelInfo level = creator.CreateSpeedLevel(seed);
        var documents = new JSONArray();
        foreach (LevelData data in level.LevelDatas)
            documents.Add(new JSONString(data.LevelContent ?? ""));
        var result = new JSONObject
        {
            ["seed"] = seed,
            ["ballsTotal"] = level.BallsTotal,
            ["levelType"] = (int)creator.levelType,
            ["documents"] = documents,
        };
        return result.ToString();
    }

    /// <summary>Writes the shipped level set into a folder. Exit 0, or 1 with one line per problem.</summary>
    public static int Make(string? folder, TextWriter output, TextWriter error)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            error.WriteLine("levels make: --out is required");
            return 2;
        }
        List<string> problems;
        try
        {
            problems = LevelSetMaker.Make(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"levels make: cannot write {folder}: {e.Message}");
            return 1;
        }
        foreach (string problem in problems)
            output.WriteLine(problem);
        if (problems.Count > 0)
            return 1;
        List<List<LevelSetMaker.MazeSpec>> specs = LevelSetMaker.Specs();
        int mazes = specs.Sum(l => l.Count);
        output.WriteLine($"wrote {specs.Count} levels ({mazes} mazes) and {LevelManifest.FileName} to {folder}");
        return 0;
    }

    /// <summary>
    /// Checks level documents: the named files, or every file of the manifest in
    /// <paramref name="folder"/>. One line per problem and exit 1, or a one-line summary and exit 0.
    /// </summary>
    public static int Check(IReadOnlyList<string> files, string? folder, TextWriter output)
    {
        var problems = new List<string>();
        var paths = new List<(string Shown, string Path)>();
        int levels = 0;
        if (files.Count > 0)
        {
            foreach (string file in files)
                paths.Add((file, file));
        }
        else
        {
            folder ??= LevelManifest.DefaultFolder;
            string manifest = Path.Combine(folder, LevelManifest.FileName);
            try
            {
                List<List<string>> entries = LevelManifest.ReadEntries(folder);
                levels = entries.Count;
                if (entries.Count == 0)
                    problems.Add($"{manifest}: lists no levels");
                foreach (string name in entries.SelectMany(e => e))
                    paths.Add((name, Path.Combine(folder, name)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                problems.Add($"{manifest}: {Describe(e)}");
            }
        }

        foreach (var (shown, path) in paths)
        {
            string text;
            try
            {
                text = LevelFile.ReadLimited(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{shown}: {Describe(e)}");
                continue;
            }
            foreach (string problem in LevelChecker.Check(new LevelData(text)))
                problems.Add($"{shown}: {problem}");
        }

        foreach (string problem in problems)
            output.WriteLine(problem);
        if (problems.Count > 0)
            return 1;
        output.WriteLine(levels > 0
            ? $"{paths.Count} mazes of {levels} levels checked: no problems"
            : $"{paths.Count} mazes checked: no problems");
        return 0;
    }

    static string Describe(Exception e) => e switch
    {
        FileNotFoundException => "file not found",
        DirectoryNotFoundException => "folder not found",
        UnauthorizedAccessException when e.Message.Contains("denied") => "cannot be opened (a folder, or no permission to read it)",
        _ => e.Message,
    };

    /// <summary>
    /// The mazes that the game can play, in their order; each one it cannot play is named on
    /// <paramref name="error"/> in one line with the reason. <paramref name="refused"/> counts them.
    /// </summary>
    public static List<LevelData> Playable(IEnumerable<LevelData> mazes, TextWriter error, out int refused)
    {
        var playable = new List<LevelData>();
        refused = 0;
        foreach (LevelData maze in mazes)
        {
            IReadOnlyList<string> problems = LevelChecker.PlayProblems(maze);
            if (problems.Count == 0)
            {
                playable.Add(maze);
                continue;
            }
            refused++;
            error.WriteLine($"quorbit: {maze.LevelFile?.Name ?? "(level text)"}: {problems[0]}");
        }
        return playable;
    }

    /// <summary>
    /// Times <see cref="RuntimeLevelCreator.CreateSpeedLevel(int)"/> over consecutive seeds and
    /// prints one JSON line: median and worst in milliseconds and the slowest seeds. One speed
    /// level is made first so that compilation is not counted, and the log line is left out.
    /// </summary>
    public static int Bench(int from, int count, TextWriter output)
    {
        var creator = new RuntimeLevelCreator { quiet = true };
        creator.ApplyDefaultSettings();
        creator.CreateSpeedLevel(29458); // warm-up: a seed that uses every part of the search
        var times = new List<(double Ms, int Seed)>(count);
        var clock = new Stopwatch();
        for (long s = from; s < (long)from + count; s++)
        {
            int seed = (int)s;
            clock.Restart();
            creator.CreateSpeedLevel(seed);
            times.Add((clock.Elapsed.TotalMilliseconds, seed));
        }
        times.Sort();
        var slowest = new JSONArray();
        foreach (var (ms, seed) in times.AsEnumerable().Reverse().Take(5))
            slowest.Add(new JSONObject { ["seed"] = seed, ["ms"] = Math.Round(ms, 3) });
        var result = new JSONObject
        {
            ["from"] = from,
            ["count"] = count,
            ["medianMs"] = count == 0 ? 0 : Math.Round(times[count / 2].Ms, 4),
            ["worstMs"] = count == 0 ? 0 : Math.Round(times[^1].Ms, 3),
            ["slowest"] = slowest,
        };
        output.WriteLine(result.ToString());
        return 0;
    }
}
