using System.Diagnostics;
using System.Numerics;
using Quorbit.Engine;

namespace Corvane.Quorbit;

// Assembly of the level in play: every maze of the level built at once and stacked in one
// container, the active one upright at the viewer's height, each later one a spacing lower and
// tipped flat, with its plates, its exit triggers and the column below the stack.
public partial class GameManager
{
    /// <summary>
    /// Builds every maze of <c>activeLevel</c> under a new "level-container", with maze
    /// <paramref name="activeObjectIndex"/> upright and at the viewer's height.
    /// </summary>
    internal void CreateLevelObjects(int activeObjectIndex)
    {
        activeLevelObjs = new List<LevelObjects>();
        activeWallPieces.Clear();
        activeCylinder = null;
        if (activeLevel == null)
        {
            Log.Error("CreateLevelObjects: no level to build");
            return;
        }

        var levelDatas = activeLevel.LevelDatas;
        float s = spaceBetweenLevelObjects;
        int m = levelDatas.Count;
        int k = activeObjectIndex;

        float f = ShapeFactor(Screen.Width, Screen.Height, designAspectRatio);

        // The level is assembled detached and joins the scene whole at the end: the components'
        // hooks then run once over the finished tree instead of once per piece as it grows.
        activeLevelContainer = new SceneObject("level-container");
        activeLevelContainer.Transform.Position = new Vector3(0f, s * k, 0f);

        if (cylinderTemplate != null)
        {
            activeCylinder = cylinderTemplate.Instantiate(activeLevelContainer);
            activeCylinder.Transform.LocalPosition = new Vector3(0f, -s * m, 0f);
            var renderer = activeCylinder.GetComponentInChildren<MeshRenderer>(true);
            if (renderer != null) renderer.Material = wallMaterial;
        }

        for (int i = 0; i < m; i++)
        {
            var record = new LevelObjects
            {
                levelContainer = new SceneObject("level-object-container"),
                mainLevelObject = new SceneObject("main-level-obj"),
            };
            record.levelContainer.SetParent(activeLevelContainer, false);
            record.mainLevelObject.SetParent(record.levelContainer, false);
            record.levelContainer.Transform.LocalScale = new Vector3(f, f, f);
            record.levelContainer.Transform.LocalPosition = new Vector3(0f, -s * i, 0f);
            record.mainLevelObject.Transform.LocalEulerAngles = i == k ? Vector3.Zero : new Vector3(90f, 0f, 0f);

            // The turning body simulates its balls in its own plane and draws its walls merged.
            record.mainLevelObject.AddComponent<PhysicsSpace>();
            record.mainLevelObject.AddComponent<StaticBatchRoot>();

            activeLevelOffset = Vector3.Zero;
            var levelData = levelDatas[i];
            float r = 0f, g = 0f;
            switch (levelData.LevelType)
            {
                case LevelData.Type.Triangle:
                    CreateTriangleLevelMesh(levelData, record, out r);
                    g = triangleLevelSize;
                    break;
                case LevelData.Type.Square:
                    CreateSquareLevelMesh(levelData, record, out r);
                    g = squareLevelSize;
                    break;
                case LevelData.Type.Circle:
                    CreateCircleLevelMesh(levelData, record, out r);
                    g = circleLevelSize;
                    break;
            }

            var plate = new Vector3(2.5f * g, 2.5f * g, 1f);
            CreateEdgeCollider(record.mainLevelObject, "edge-collider-1",
                new Vector3(activeLevelOffset.X, activeLevelOffset.Y, wallLength + 0.5f + activeLevelOffset.Z), plate);
            CreateEdgeCollider(record.mainLevelObject, "edge-collider-2",
                new Vector3(activeLevelOffset.X, activeLevelOffset.Y, -0.5f - wallLength + activeLevelOffset.Z), plate);

            CreateLevelOutsideColliders(record, r, i);
            activeLevelObjs.Add(record);
        }

        var scene = Scene ?? Scene.Current;
        if (scene != null) activeLevelContainer.SetParent(scene, false);
    }

    /// <summary>
    /// The shape factor: mazes are sized for the design aspect ratio and shrink on narrower
    /// screens. On wider ones it stops at 1: grown with the window's width (3.2 on a 16:9
    /// landscape window) the mazes would outgrow the spacing between them, so the waiting mazes
    /// and the column would show and pass through the maze in play as it tips away.
    /// </summary>
    public static float ShapeFactor(int width, int height, Vector2 designAspectRatio) =>
        MathF.Min(1f, ((float)Math.Max(1, width) / Math.Max(1, height)) / (designAspectRatio.X / designAspectRatio.Y));

    /// <summary>
    /// The six exit triggers of one maze: slabs one world unit thick whose inner faces lie at
    /// <paramref name="size"/> from its centre, in the maze's own (screen-scaled) units.
    /// </summary>
    internal void CreateLevelOutsideColliders(LevelObjects levelObjects, float size, int index)
    {
        var parent = levelObjects.levelContainer;
        // The slabs keep a unit world scale, so half a world unit of thickness is 0.5 / f in the
        // container's units. Placing them at size + 0.5 regardless would pull their inner faces
        // into the maze on narrow screens (f < 1), where they would count balls still inside it.
        float f = parent.Transform.LocalScale.X;
        float d = size + (f > 0f ? 0.5f / f : 0.5f);
        float q = 3f * size;
        CreateOutsideCollider(index, parent, new Vector3(-d, 0f, 0f), new Vector3(1f, q, q));
        CreateOutsideCollider(index, parent, new Vector3(d, 0f, 0f), new Vector3(1f, q, q));
        CreateOutsideCollider(index, parent, new Vector3(0f, -d, 0f), new Vector3(q, 1f, q));
        CreateOutsideCollider(index, parent, new Vector3(0f, d, 0f), new Vector3(q, 1f, q));
        CreateOutsideCollider(index, parent, new Vector3(0f, 0f, -d), new Vector3(q, q, 1f));
        CreateOutsideCollider(index, parent, new Vector3(0f, 0f, d), new Vector3(q, q, 1f));
    }

    /// <summary>
    /// One exit trigger under <paramref name="parent"/>. It keeps a unit world scale, so its box
    /// size is in world units while its position is in the parent's scaled space.
    /// </summary>
    internal void CreateOutsideCollider(int index, SceneObject parent, Vector3 position, Vector3 size)
    {
        var trigger = new SceneObject("outside-collider-back");
        var box = trigger.AddComponent<BoxCollider>();
        trigger.SetParent(parent, true);
        trigger.Transform.LocalPosition = position;
        box.Size = size;
        box.IsTrigger = true;
        var outside = trigger.AddComponent<OutsideCollider>();
        outside.OnSphereCollided = OnSphereExitedLevel;
        outside.LevelObjIndex = index;
    }

    /// <summary>A plate in front of or behind the maze: a solid box that bounds the maze's plane.</summary>
    static void CreateEdgeCollider(SceneObject mainLevelObject, string name, Vector3 localPosition, Vector3 size)
    {
        var plate = new SceneObject(name);
        plate.AddComponent(new BoxCollider { Size = size, IsPlaneLimit = true });
        plate.SetParent(mainLevelObject, false);
        plate.Transform.LocalPosition = localPosition;
    }

    /// <summary>The mazes of the level in play, in maze order.</summary>
    internal IReadOnlyList<LevelObjects> ActiveLevelObjects => activeLevelObjs;

    /// <summary>Every wall piece of the level in play.</summary>
    internal IReadOnlyList<SceneObject> ActiveWallPieces => activeWallPieces;

    /// <summary>Builds the mazes of <paramref name="level"/> as the level in play (tools and measurements).</summary>
    internal void CreateLevelObjectsFor(LevelInfo level, int activeObjectIndex)
    {
        activeLevel = level;
        CreateLevelObjects(activeObjectIndex);
    }

    /// <summary>
    /// Clears the level in play, then builds <paramref name="level"/> and returns the milliseconds
    /// the build took. The cleared level goes at the end of the frame.
    /// </summary>
    internal double TimeCreateLevelObjects(LevelInfo level, int activeObjectIndex = 0)
    {
        Clear();
        activeLevel = level;
        long start = Stopwatch.GetTimestamp();
        CreateLevelObjects(activeObjectIndex);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Wall pieces a circle maze builds: chords of its standing ring sections, and its standing radial walls.</summary>
    internal int CircleWallPieceCount(LevelData levelData)
    {
        if (levelData.LevelType != LevelData.Type.Circle) return 0;
        int chords = circleSmoothness > 0f ? (int)MathF.Ceiling(circleSmoothness) : 0;
        int sections = 0, radials = 0;
        foreach (var row in levelData.RemovedCircleWalls!)
            foreach (bool removed in row) if (!removed) sections++;
        foreach (var row in levelData.RemovedStraightWalls!)
            foreach (bool removed in row) if (!removed) radials++;
        return chords * sections + radials;
    }

    /// <summary>
    /// A level of the <paramref name="count"/> circle mazes among <paramref name="mazes"/> that
    /// build the most wall pieces: the heaviest level start. The mazes are read here, as the level
    /// flow reads a level's mazes before it builds them.
    /// </summary>
    internal LevelInfo HeaviestCircleLevel(IEnumerable<LevelData> mazes, int count = 3)
    {
        var level = new LevelInfo();
        level.LevelDatas.AddRange(mazes.Where(d => d.LevelType == LevelData.Type.Circle)
            .OrderByDescending(CircleWallPieceCount).Take(count));
        return level;
    }
}
