using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.App.Autoplay;

/// <summary>
/// What a player sees of the game, read off the controller: the level and the maze in play, the
/// maze's turning body and its turn, and where the balls are in the maze's plane. Read only.
/// </summary>
internal static class GameView
{
    public static GameManager.LevelInfo? Level(GameManager game) => game.ActiveLevel;

    public static LevelData? Maze(GameManager game) => game.ActiveMazeData;

    public static SceneObject? MazeBody(GameManager game) => game.ActiveMazeBody;

    /// <summary>The maze in play can be steered now: no transition, a level in play, balls in it.</summary>
    public static bool Steerable(GameManager game) =>
        !game.IsAnimating && game.IsLevelActive && game.ActiveMazeBody != null && game.ActiveMazeData != null && game.ActiveSpheres.Count > 0;

    /// <summary>The balls still in the maze in play, with their positions in its plane.</summary>
    public static IEnumerable<(Sphere Ball, Vector2 Point)> Balls(GameManager game)
    {
        var body = game.ActiveMazeBody;
        if (body == null) yield break;
        foreach (var sphere in game.ActiveSpheres)
        {
            if (!ReferenceEquals(sphere.Owner.Parent, body)) continue;
            var p = sphere.Transform.LocalPosition;
            yield return (sphere, new Vector2(p.X, p.Y));
        }
    }

    /// <summary>The turn of a maze's body about its axis in degrees, counter-clockwise, in (-180, 180].</summary>
    public static float Turn(SceneObject body)
    {
        var q = body.Transform.LocalRotation;
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }
}
