using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>The templates the game controller copies: ball, column, notch, floating score text and flying coin.</summary>
internal static class Templates
{
    /// <summary>One sphere mesh for every ball: the renderer draws them as exact spheres.</summary>
    static readonly Mesh BallMesh = Mesh.CreateSphere(20);
    static readonly Mesh ColumnMesh = Mesh.CreateCylinder(48);

    /// <summary>A ball: a sphere of the tuned diameter with its collider, body and renderer.</summary>
    public static Prefab Ball() => new("ball", o =>
    {
        float a = Tuning.BallSize;
        o.Transform.LocalScale = new Vector3(a, a, a);
        o.AddComponent(new SphereCollider { Radius = 0.5f });
        o.AddComponent(new Rigidbody
        {
            Mass = Tuning.BallMass,
            LinearDamping = Tuning.BallLinearDamping,
            AngularDamping = Tuning.BallAngularDamping,
            Material = Tuning.BallSurface,
        });
        o.AddComponent(new MeshFilter { Mesh = BallMesh });
        o.AddComponent<MeshRenderer>();
        o.AddComponent<Sphere>();
        o.AddComponent<BallVariety>();
    });

    /// <summary>
    /// The column under the last maze: the balls of the last maze fly onto its top, which lies at
    /// the template's origin; the body reaches down from there.
    /// </summary>
    public static Prefab Column() => new("column", o =>
    {
        var body = o.AddChild("column-body");
        body.Transform.LocalScale = new Vector3(Tuning.ColumnDiameter, Tuning.ColumnHeight * 0.5f, Tuning.ColumnDiameter);
        body.Transform.LocalPosition = new Vector3(0f, -Tuning.ColumnHeight * 0.5f, 0f);
        body.AddComponent(new MeshFilter { Mesh = ColumnMesh });
        body.AddComponent<MeshRenderer>();
    });

    /// <summary>
    /// A notch of the maze row: a dim capsule; "completed" fills it with the accent colour and
    /// "active" lights it white with a slow breath.
    /// </summary>
    public static Prefab Notch() => new("level-notch", o =>
    {
        // A faint dark edge keeps the notches in sight on the pale backdrops too.
        var notch = Ui.Of(o).Size(84, 22).Panel(new Color(1f, 1f, 1f, 0.2f), 11f).Outline(2f, 0.3f);
        var completed = notch.Child("completed").Fill().Panel(Theme.Accent, 11f);
        var active = notch.Child("active").Fill(-4, -4, -4, -4).Panel(Color.White, 15f).Shadow(4f, 0.3f).Outline(2f, 0.3f)
            .With<ButtonPulse>(p => { p.Amplitude = 0.12f; p.Period = 1.4f; });
        var component = o.AddComponent<LevelNotch>();
        component.completed = completed.Object;
        component.active = active.Object;
        completed.Active(false);
        active.Active(false);
    });

    /// <summary>The floating "+n" over a ball that left its maze.</summary>
    public static Prefab ScoreText() => new("ball-score-text", o =>
    {
        Ui.Of(o).Size(260, 100).Label("+1", 68, Theme.Gold).Outline(3f, 0.6f);
    });

    /// <summary>A coin of the coin flight.</summary>
    public static Prefab Coin() => new("coin", o =>
    {
        Ui.Of(o).Size(88, 88).Picture(Theme.Coin).Shadow(5f, 0.3f);
    });
}

/// <summary>
/// Makes the layers of a spawn unlike each other. The spawn grid puts every layer of balls at the
/// same places, and balls of different layers never touch, so identical layers would roll as one
/// and show as a single layer. Each layer's balls spin down a little differently (their angular
/// drag follows the layer, read from the ball's depth whenever it changes): the layers part at the
/// first wall they roll along, and the heap shows all its balls.
/// </summary>
internal sealed class BallVariety : Component
{
    Rigidbody? body;
    float depth = float.NaN;

    // Looked at every frame, not only after a spawn: a ball spawned by another frame hook has its
    // depth in the same frame, and the next step must already roll it with its layer's drag.
    protected override void OnUpdate()
    {
        float z = Transform.LocalPosition.Z;
        if (z == depth) return;
        depth = z;
        body ??= GetComponent<Rigidbody>();
        if (body == null) return;
        // Layers lie half a ball size apart in 2z/a steps: ..., -2, 0, 2, ... or ..., -1, 1, ...
        int step = (int)MathF.Round(2f * z / Tuning.BallSize);
        int layer = ((step % 5) + 5) % 5;
        body.AngularDamping = Tuning.BallAngularDamping * (1f + 1.5f * layer);
    }
}
