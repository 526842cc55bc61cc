namespace Quorbit.Engine;

/// <summary>
/// A template: a named recipe that builds a fresh object tree. The tree is assembled dormant and
/// joins the scene whole, so every created hook of the copy runs after the copy is complete.
/// </summary>
public sealed class Prefab
{
    readonly Action<SceneObject> build;

    public Prefab(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A copy of the template under a parent (keeping its local placement), or as a root of the current scene.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var root = new SceneObject(Name);
        build(root);
        if (parent != null) root.SetParent(parent, false);
        else if (Scene.Current != null) root.SetParent(Scene.Current, false);
        return root;
    }

    /// <summary>A copy placed at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject? parent, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var root = Instantiate(parent);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        return root;
    }

    /// <summary>Builds the tree without placing it anywhere (for tools that only need its data).</summary>
    public SceneObject BuildDetached()
    {
        var root = new SceneObject(Name);
        build(root);
        return root;
    }
}
