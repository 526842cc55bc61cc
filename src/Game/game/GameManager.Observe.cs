using Quorbit.Engine;

namespace Corvane.Quorbit;

// Read-only views of the level in play for tools that watch the game as a player would see it
// (the autoplay player, benchmarks). Nothing here changes state.
public partial class GameManager
{
    /// <summary>The current mode.</summary>
    internal GameMode Mode => gameMode;

    /// <summary>The level in play; none between a cleared level and the next one.</summary>
    internal LevelInfo? ActiveLevel => activeLevel;

    /// <summary>Index into the level list of the level in play (or to be played next).</summary>
    internal int ActiveLevelListIndex => activeLevelIndex;

    /// <summary>Index of the maze whose balls are in play, in the current mode.</summary>
    internal int ActiveMazeIndex => gameMode == GameMode.SpeedRun ? speedLevelObjIndex : activeLevelObjIndex;

    /// <summary>The description of the maze in play; none when no maze is in play.</summary>
    internal LevelData? ActiveMazeData
    {
        get
        {
            var level = activeLevel;
            int index = ActiveMazeIndex;
            return level != null && index >= 0 && index < level.LevelDatas.Count ? level.LevelDatas[index] : null;
        }
    }

    /// <summary>The turning body of the maze in play; none when no maze is built.</summary>
    internal SceneObject? ActiveMazeBody => ActiveMainLevelObjectOrNone();

    /// <summary>Balls per maze in the current mode.</summary>
    internal int BallsPerMaze => gameMode == GameMode.SpeedRun ? speedLevelNumBallsTotal : numBallsTotal;

    /// <summary>Balls of the maze in play already out, in the current mode.</summary>
    internal int BallsOutOfMaze => gameMode == GameMode.SpeedRun ? speedLevelNumBallsOut : numBallsOut;

    /// <summary>Levels still to complete before the ball count rises.</summary>
    internal int LevelsTillBallIncrease => numLevelsLeftTillBallIncrease;

    /// <summary>The running score.</summary>
    internal int Score => score;

    /// <summary>Mazes cleared in normal mode, in all.</summary>
    internal int MazesCleared => activeLevelTotalIndex;
}
