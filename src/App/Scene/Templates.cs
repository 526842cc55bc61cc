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
        var notch = Ui.Of(o).Size(84, 22).Panel(new Color(1f, 1f, 1f, 0.2f), 11f);
        var completed = notch.Child("completed").Fill().Panel(Theme.Accent, 11f);
        var active = notch.Child("active").Fill(-4, -4, -4, -4).Panel(Color.White, 15f).Shadow(4f, 0.3f)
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
