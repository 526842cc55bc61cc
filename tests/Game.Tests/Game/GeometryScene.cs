using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Game;

/// <summary>
/// A running headless scene and a game controller with default settings that builds mazes into
/// it. The controller's own object stays outside the scene, so only the geometry code runs.
/// </summary>
sealed class GeometryScene : IDisposable
{
    public const float Tolerance = 1e-4f;

    public GeometryScene(int width = 540, int height = 960)
    {
        Scene = new Scene("geometry");
        Host = new HeadlessHost(Scene, 1f / 60f, width, height);
        Host.Start();
        Game = new SceneObject("game").AddComponent<GameManager>();
        Game.wallMaterial = new Material("wall");
        // The wall sizes the geometry tests are written for (the scene's tuning is the App's).
        Game.wallThickness = 0.25f;
        Game.wallLength = 0.35f;
        Game.spaceBetweenLevelObjects = 15f;
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public GameManager Game { get; }

    public void Dispose()
    {
        Scene.Shutdown();
        Screen.Width = 540;
        Screen.Height = 960;
    }

    /// <summary>A record like the one the assembly makes, with its turning body in the scene.</summary>
    public GameManager.LevelObjects NewRecord()
    {
        var container = Scene.CreateObject("level-object-container");
        var main = container.AddChild("main-level-obj");
        return new GameManager.LevelObjects { levelContainer = container, mainLevelObject = main };
    }

    /// <summary>Builds a level of these mazes with maze <paramref name="k"/> upright; returns the level container.</summary>
    public SceneObject BuildLevel(int k, params string[] documents)
    {
        var level = new GameManager.LevelInfo();
        foreach (var d in documents) level.LevelDatas.Add(new LevelData(d));
        Game.CreateLevelObjectsFor(level, k);
        return Scene.RootObjects.Last(o => o.Name == "level-container");
    }

    /// <summary>The wall pieces below an object, in creation order.</summary>
    public static List<SceneObject> Pieces(SceneObject root)
    {
        var list = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            foreach (var c in o.Children)
            {
                if (c.Name == "wall-piece") list.Add(c);
                else Walk(c);
            }
        }
        Walk(root);
        return list;
    }

    public static Mesh MeshOf(SceneObject piece) => piece.GetComponent<MeshFilter>()!.Mesh!;

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    // ---------------------------------------------------------------- level documents

    public static string Circle(int rings, int sections, string circle = "", string straight = "") =>
        Doc($"\"levelType\":0,\"numInnerRings\":{rings},\"numStraightWalls\":{sections},"
            + $"\"removedCircleSections\":\"{circle}\",\"removedStraightSections\":\"{straight}\"");

    public static string Square(int outer, int middle, string vertical = "", string horizontal = "") =>
        Doc($"\"levelType\":1,\"gridOuterSize\":{outer},\"gridMiddleSize\":{middle},"
            + $"\"removedVertSections\":\"{vertical}\",\"removedHorSections\":\"{horizontal}\"");

    public static string Triangle(int inner, int outer, string left = "", string right = "", string bottom = "") =>
        Doc($"\"levelType\":2,\"innerTriangleSize\":{inner},\"numOuterTriangles\":{outer},"
            + $"\"removedLeftWalls\":\"{left}\",\"removedRightWalls\":\"{right}\",\"removedBottomWalls\":\"{bottom}\"");

    static string Doc(string body) => "{" + body + "}";

    /// <summary>A generated circle maze (the generator's own output), with the global generator put back.</summary>
    public static string GeneratedCircle(int rings, int sections, int seed) =>
        LevelSetMaker.MakeDocument(new LevelSetMaker.MazeSpec(LevelCreator.LevelType.Circle, rings, sections, 0, seed));
}
