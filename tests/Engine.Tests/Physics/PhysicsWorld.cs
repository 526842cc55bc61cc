using System.Numerics;
using PhysicsSettings = Quorbit.Engine.Physics;

namespace Quorbit.Engine.Tests.Physics;

/// <summary>Physics settings and Time are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsCollection
{
    public const string Name = "physics";
}

/// <summary>Turns its object about its local z axis at a steady speed.</summary>
sealed class Spinner : Component
{
    public float DegreesPerSecond;
    protected override void OnUpdate() => Transform.Rotate(Vector3.UnitZ, DegreesPerSecond * Time.DeltaTime);
}

/// <summary>A scene with one physics space ("maze") at the root, stepped by a headless host.</summary>
sealed class PhysicsWorld : IDisposable
{
    public readonly Scene Scene = new("physics");
    public readonly HeadlessHost Host;
    public readonly SceneObject Maze;
    public readonly PhysicsSpace Space;

    public PhysicsWorld(float frameTime = 1f / 60f)
    {
        PhysicsSettings.ResetSettings();
        Host = new HeadlessHost(Scene, frameTime);
        Maze = Scene.CreateObject("main-level-obj");
        Space = Maze.AddComponent<PhysicsSpace>();
        Host.Start();
    }

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Host.FrameTime));

    /// <summary>A solid box wall under a parent (the maze unless given).</summary>
    public BoxCollider Wall(Vector3 centre, Vector3 size, SceneObject? parent = null)
    {
        var o = (parent ?? Maze).AddChild("wall");
        o.Transform.LocalPosition = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A wall as a convex mesh: the eight corners of a prism spanning z in [-depth, depth].</summary>
    public MeshCollider MeshWall(Vector2 a, Vector2 b, float thickness, float depth = 0.5f, SceneObject? parent = null)
    {
        var dir = Vector2.Normalize(b - a);
        var n = new Vector2(-dir.Y, dir.X) * (thickness * 0.5f);
        var quad = new[] { a - n, a + n, b + n, b - n };
        var corners = new List<Vector3>();
        foreach (float z in new[] { -depth, depth })
            foreach (var p in quad) corners.Add(new Vector3(p, z));
        var mesh = (parent ?? Maze).AddChild("wall-piece").AddComponent<MeshCollider>();
        mesh.Vertices = corners;
        return mesh;
    }

    /// <summary>Front and back plates across the maze face, as the game builds them.</summary>
    public void Plates(float side, float depth = 0.5f)
    {
        foreach (float z in new[] { depth + 0.5f, -depth - 0.5f })
        {
            var plate = Wall(new Vector3(0, 0, z), new Vector3(side, side, 1));
            plate.IsPlaneLimit = true;
        }
    }

    /// <summary>A closed square box of walls with the given inner half size.</summary>
    public void SquareBox(float half, float thickness, bool mesh)
    {
        float o = half + thickness * 0.5f;
        if (mesh)
        {
            MeshWall(new(-o, -o), new(o, -o), thickness);
            MeshWall(new(o, -o), new(o, o), thickness);
            MeshWall(new(o, o), new(-o, o), thickness);
            MeshWall(new(-o, o), new(-o, -o), thickness);
        }
        else
        {
            float len = 2 * half + 2 * thickness;
            Wall(new(0, -o, 0), new(len, thickness, 1));
            Wall(new(0, o, 0), new(len, thickness, 1));
            Wall(new(-o, 0, 0), new(thickness, len, 1));
            Wall(new(o, 0, 0), new(thickness, len, 1));
        }
    }

    /// <summary>A ball like the game's template: scaled to its diameter, unit sphere collider of radius 0.5.</summary>
    public Rigidbody Ball(Vector3 localPosition, float diameter = 0.3f, SceneObject? parent = null)
    {
        var o = (parent ?? Maze).AddChild("ball");
        o.Transform.LocalScale = new Vector3(diameter);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent<SphereCollider>();
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>Balls in the game's spawn grid: square layers stacked along z, one diameter apart.</summary>
    public List<Rigidbody> SpawnGrid(int count, float diameter, float wallLength)
    {
        var balls = new List<Rigidbody>();
        int layers = (int)MathF.Floor(2 * wallLength / diameter);
        int perLayer = (int)MathF.Ceiling(count / (float)layers);
        int side = (int)MathF.Ceiling(MathF.Sqrt(perLayer));
        for (int layer = 0; layer < layers && balls.Count < count; layer++)
        {
            float z = diameter * (layers - 1) * 0.5f - diameter * layer;
            int inLayer = 0;
            for (int row = 0; row < side && inLayer < perLayer && balls.Count < count; row++)
                for (int col = 0; col < side && inLayer < perLayer && balls.Count < count; col++, inLayer++)
                {
                    float x = diameter * (side - 1) * -0.5f + diameter * col;
                    float y = diameter * (side - 1) * -0.5f + diameter * row;
                    balls.Add(Ball(new Vector3(x, y, z), diameter));
                }
        }
        return balls;
    }

    public void Dispose()
    {
        Host.Shutdown();
        PhysicsSettings.ResetSettings();
    }
}
