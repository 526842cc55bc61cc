using Corvane.Quorbit;

namespace Quorbit.App.Tests;

/// <summary>The mazes the game can show, for the tests that go over all of them.</summary>
static class Mazes
{
    /// <summary>
    /// Every shipped maze, then the mazes of the speed levels of seeds 1 to 15: consecutive seeds
    /// give every shape, and both sizes of the square and the triangle.
    /// </summary>
    public static IEnumerable<(string Name, LevelData Maze)> Every()
    {
        foreach (var level in LevelList.Load())
            foreach (var file in level.levelFiles!) yield return (file.Name, new LevelData(file));
        var creator = new RuntimeLevelCreator();
        creator.ApplyDefaultSettings();
        for (int seed = 1; seed <= 15; seed++)
        {
            var level = creator.CreateSpeedLevel(seed);
            for (int i = 0; i < level.LevelDatas.Count; i++)
                yield return ($"speed level {seed} maze {i + 1} ({level.LevelDatas[i].LevelType})", level.LevelDatas[i]);
        }
    }
}
