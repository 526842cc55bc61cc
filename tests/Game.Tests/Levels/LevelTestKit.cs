using Corvane.Quorbit;
using Quorbit.Engine;
using Shape = Corvane.Quorbit.LevelCreator.LevelType;

namespace Quorbit.Game.Tests.Levels;

/// <summary>Small helpers shared by the maze tests.</summary>
internal static class LevelTestKit
{
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "levels", name);

    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "assets", "levels");

    /// <summary>A creator with the scene's settings and one shape's sizes (band, room or rings, sections).</summary>
    public static RuntimeLevelCreator Creator(Shape shape, int a, int b, int maxLength = 100)
    {
        var creator = new RuntimeLevelCreator();
        creator.ApplyDefaultSettings();
        creator.autoGenMaxLen = maxLength;
        switch (shape)
        {
            case Shape.Circle: creator.numInnerRings = a; creator.numStraightWalls = b; break;
            case Shape.Square: creator.gridOuterSize = a; creator.gridMiddleSize = b; break;
            case Shape.Triangle: creator.numOuterTriangles = a; creator.innerTriangleSize = b; break;
        }
        return creator;
    }

    /// <summary>Seeds the generator and builds one maze; returns its document.</summary>
    public static string Generate(RuntimeLevelCreator creator, Shape shape, int seed)
    {
        Rng.InitState(seed);
        Assert.True(creator.GenerateLevel(shape), $"no route for seed {seed}");
        return creator.levelContent!;
    }

    public static List<(int Row, int Entry)> Marked(List<List<bool>>? table)
    {
        var marked = new List<(int, int)>();
        for (int r = 0; r < table!.Count; r++)
        {
            for (int e = 0; e < table[r].Count; e++)
            {
                if (table[r][e])
                    marked.Add((r, e));
            }
        }
        return marked;
    }

    public static List<(int, int)> Pairs(string removed)
    {
        var pairs = new List<(int, int)>();
        if (removed.Length == 0)
            return pairs;
        string[] p = removed.Split('_');
        for (int i = 0; i + 1 < p.Length; i += 2)
            pairs.Add((int.Parse(p[i]), int.Parse(p[i + 1])));
        return pairs;
    }
}
