using System.Globalization;
using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>
/// Makes the shipped level set with the game's own generators: each maze is a shape, its sizes,
/// a route length limit (square and triangle) and a seed, listed below in play order. Run through
/// <c>quorbit levels make --out assets/levels</c>; edit the table and run it again to change the set.
/// </summary>
public static class LevelSetMaker
{
    /// <summary>Half-thickness of the scene's walls assumed when sizes were chosen.</summary>
    public const double AssumedWallHalfThickness = 0.075;
    /// <summary>Diameter of the gameplay ball assumed when sizes were chosen.</summary>
    public const double AssumedBallDiameter = 0.2;
    /// <summary>Every corridor is at least this wide (1.5 ball diameters) at the default maze sizes.</summary>
    public const double MinimumPassage = 1.5 * AssumedBallDiameter;

    // One line per level, mazes separated by "|":
    //   C rings sections        circle: numInnerRings, numStraightWalls
    //   S band room maxLen      square: gridOuterSize, gridMiddleSize, route length limit
    //   T band room maxLen      triangle: numOuterTriangles, innerTriangleSize, route length limit
    // A maze may end with "@seed" to use that seed instead of the default (level * 1000 + maze).
    // The first five levels bring in the shapes one at a time; sizes, route lengths and the number
    // of mazes then grow, with a gentle level now and then.
    static readonly string[] Progression =
    {
        "C 1 4",
        "C 2 4",
        "S 2 2 6",
        "S 2 2 9",
        "T 1 3 6",
        "C 2 5",
        "T 1 3 9",
        "S 3 2 12",
        "C 3 5",
        "T 2 2 10",
        "S 3 3 14",
        "C 3 6",
        "C 1 4 | S 2 2 8",
        "T 1 3 8 | C 2 5",
        "S 3 2 14",
        "T 2 3 14",
        "C 4 6",
        "S 2 2 10 | T 1 4 10",
        "C 3 5 | S 3 2 14",
        "S 4 2 18",
        "T 2 3 16 | C 3 6",
        "C 4 7",
        "S 4 3 20",
        "T 2 4 18",
        "C 3 6 | T 2 3 14",
        "S 3 3 16 | S 3 2 16",
        "C 5 6",
        "T 3 2 18",
        "S 4 2 20 | C 4 6",
        "C 1 4 | S 2 2 8 | T 1 3 8",
        "S 5 2 24",
        "T 2 4 20 | S 4 3 20",
        "C 5 7",
        "C 4 6 | T 3 2 20",
        "S 5 3 28",
        "T 3 3 22",
        "C 3 6 | S 4 2 20 | C 3 5",
        "S 5 2 28 | T 2 4 20",
        "C 6 7",
        "T 3 3 24 | C 5 6",
        "S 5 4 32",
        "C 4 7 | S 4 3 24 | T 2 3 16",
        "T 3 2 24 | T 2 4 22",
        "C 5 8",
        "S 5 3 32 | C 5 7",
        "T 3 3 26 | S 5 2 30",
        "C 6 8",
        "S 4 3 24 | T 3 3 24 | C 4 7",
        "S 5 4 36",
        "C 5 7 | C 6 7",
        "T 3 3 28 | S 5 3 34 | C 5 8",
        "S 5 4 40",
        "C 6 8 | T 3 3 28",
        "S 5 3 36 | S 5 4 36",
        "T 3 2 26 | C 6 8 | S 5 4 40",
        "C 6 9",
        "S 5 4 44 | T 3 3 30",
        "C 5 8 | S 5 3 40 | T 3 3 30",
        "T 3 3 32 | T 3 2 30 | C 6 9",
        "S 5 4 48 | C 6 9",
        "C 6 9 | S 5 4 48 | T 3 3 32",
        "S 5 4 52 | S 5 3 48 | C 6 8",
        "T 3 3 34 | C 6 9 | S 5 4 56",
        "C 6 9 | T 3 3 36 | S 5 4 60",
    };

    /// <summary>One maze of the set.</summary>
    public sealed record MazeSpec(LevelCreator.LevelType Shape, int A, int B, int MaxLength, int Seed);

    /// <summary>The set as specified, level by level.</summary>
    public static List<List<MazeSpec>> Specs()
    {
        var levels = new List<List<MazeSpec>>();
        for (int l = 0; l < Progression.Length; l++)
        {
            var mazes = new List<MazeSpec>();
            string[] parts = Progression[l].Split('|', StringSplitOptions.TrimEntries);
            for (int m = 0; m < parts.Length; m++)
                mazes.Add(ParseSpec(parts[m], (l + 1) * 1000 + m + 1));
            levels.Add(mazes);
        }
        return levels;
    }

    static MazeSpec ParseSpec(string text, int defaultSeed)
    {
        int seed = defaultSeed;
        int at = text.IndexOf('@');
        if (at >= 0)
        {
            seed = int.Parse(text[(at + 1)..], CultureInfo.InvariantCulture);
            text = text[..at];
        }
        string[] f = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int N(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        return f[0] switch
        {
            "C" => new MazeSpec(LevelCreator.LevelType.Circle, N(1), N(2), 0, seed),
            "S" => new MazeSpec(LevelCreator.LevelType.Square, N(1), N(2), N(3), seed),
            "T" => new MazeSpec(LevelCreator.LevelType.Triangle, N(1), N(2), N(3), seed),
            _ => throw new FormatException($"unknown maze shape in \"{text}\""),
        };
    }

    /// <summary>The file name of maze <paramref name="maze"/> (from 1) of level <paramref name="level"/> (from 1).</summary>
    public static string FileName(int level, int maze)
        => string.Format(CultureInfo.InvariantCulture, "level-{0:000}-{1}.json", level, maze);

    /// <summary>
    /// The level document of one maze. The global generator is seeded for it and put back
    /// afterwards; a maze the generator cannot build is an error in the table.
    /// </summary>
    public static string MakeDocument(MazeSpec spec)
    {
        var creator = new RuntimeLevelCreator();
        creator.ApplyDefaultSettings();
        switch (spec.Shape)
        {
            case LevelCreator.LevelType.Circle:
                creator.numInnerRings = spec.A;
                creator.numStraightWalls = spec.B;
                break;
            case LevelCreator.LevelType.Square:
                creator.gridOuterSize = spec.A;
                creator.gridMiddleSize = spec.B;
                break;
            case LevelCreator.LevelType.Triangle:
                creator.numOuterTriangles = spec.A;
                creator.innerTriangleSize = spec.B;
                break;
        }
        creator.autoGenMaxLen = spec.MaxLength;
        RngState saved = Rng.State;
        try
        {
            Rng.InitState(spec.Seed);
            if (!creator.GenerateLevel(spec.Shape) || creator.levelContent is null)
                throw new InvalidOperationException($"no route for {spec}");
            return creator.levelContent;
        }
        finally
        {
            Rng.State = saved;
        }
    }

    /// <summary>
    /// Writes every level document and the manifest into <paramref name="folder"/>, checking each
    /// maze first; returns the problems found (nothing is written when there are any).
    /// </summary>
    public static List<string> Make(string folder)
    {
        var problems = new List<string>();
        var files = new List<(string Name, string Text)>();
        var manifest = new List<List<string>>();
        List<List<MazeSpec>> specs = Specs();
        for (int l = 0; l < specs.Count; l++)
        {
            var names = new List<string>();
            for (int m = 0; m < specs[l].Count; m++)
            {
                string name = FileName(l + 1, m + 1);
                string text;
                try
                {
                    text = MakeDocument(specs[l][m]);
                }
                catch (InvalidOperationException e)
                {
                    problems.Add($"{name}: {e.Message}");
                    continue;
                }
                var data = new LevelData(text);
                foreach (string problem in LevelChecker.Check(data))
                    problems.Add($"{name}: {problem}");
                double passage = LevelGeometry.NarrowestPassage(data, AssumedWallHalfThickness);
                if (passage < MinimumPassage)
                    problems.Add($"{name}: narrowest passage {passage:F3} is below {MinimumPassage:F3}");
                files.Add((name, text));
                names.Add(name);
            }
            manifest.Add(names);
        }
        if (problems.Count > 0)
            return problems;

        Directory.CreateDirectory(folder);
        foreach (string stale in Directory.GetFiles(folder, "level-*.json"))
        {
            if (!files.Any(f => f.Name == Path.GetFileName(stale)))
                File.Delete(stale);
        }
        foreach (var (name, text) in files)
            File.WriteAllText(Path.Combine(folder, name), text);
        File.WriteAllText(Path.Combine(folder, LevelManifest.FileName), ManifestText(manifest));
        return problems;
    }

    /// <summary>The manifest, one level per line so that changes read well in a review.</summary>
    public static string ManifestText(List<List<string>> levels)
    {
        var lines = levels.Select(l => "  " + Utilities.ConvertToJsonString(l.Cast<object>().ToList(), false));
        return "[\n" + string.Join(",\n", lines) + "\n]\n";
    }
}
