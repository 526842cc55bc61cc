/*
 * Builds levels through GeometryScene and checks the assembled objects: where the mazes stand, the
 * plates in front of and behind each one, and the exit triggers round it. Each maze is a container
 * under the level root; the container holds the turning main object, with walls and plates, and
 * beside it six trigger slabs that do not turn with it. Tests reach these parts through
 * Game.ActiveLevelObjects and by child name. The later tests place balls and step the host to see
 * which exits are reported.
 */
using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;
using static Quorbit.Game.Tests.Game.GeometryScene;

namespace Quorbit.Game.Tests.Game;

public sealed class AssemblyTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UseScreen swaps in a world with another window size; Dispose then
    /// releases whichever one is current.
    /// </summary>
    GeometryScene world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Call this before BuildLevel: it throws the old world away, along with any level or record
    /// taken from it.
    /// </summary>
    void UseScreen(int width, int height)
    {
        world.Dispose();
        world = new GeometryScene(width, height);
    }

    static readonly string SmallCircle = Circle(0, 4);

    /// <summary>
    /// Looks at direct children only and keeps their order, which the tests below use to pick one
    /// slab by its index.
    /// </summary>
    static IEnumerable<SceneObject> Named(SceneObject parent, string name) => parent.Children.Where(c => c.Name == name);

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_mazes_stack_one_spacing_apart_with_only_the_shown_one_upright(int k)
    {
        world.Game.cylinderTemplate = new Prefab("column", o =>
        {
            o.AddComponent(new MeshFilter { Mesh = Mesh.CreateCylinder() });
            o.AddComponent<MeshRenderer>();
        });

        var level = world.BuildLevel(k, SmallCircle, Square(1, 1), Triangle(1, 0));

        Assert.Null(level.Parent);
        // The whole level is raised so that the shown maze lands at height 0. For k = 2 the root
        // is at 30 and maze 2 hangs at −30 below it, while maze 0 ends up at 30.
        Near(new Vector3(0f, 15f * k, 0f), level.Transform.Position);
        var column = Assert.Single(Named(level, "column"));
        Near(new Vector3(0f, -45f, 0f), column.Transform.LocalPosition);
        // The template sets no material, so the wall material must have been assigned while the
        // level was built.
        Assert.Same(world.Game.wallMaterial, column.GetComponent<MeshRenderer>()!.Material);

        var mazes = Named(level, "level-object-container").ToList();
        Assert.Equal(3, mazes.Count);
        for (int i = 0; i < 3; i++)
        {
            var record = world.Game.ActiveLevelObjects[i];
            Assert.Same(mazes[i], record.levelContainer);
            Assert.Same(record.levelContainer, record.mainLevelObject.Parent);
            Assert.Equal("main-level-obj", record.mainLevelObject.Name);
            Near(new Vector3(0f, -15f * i, 0f), mazes[i].Transform.LocalPosition);
            Near(new Vector3(0f, 15f * (k - i), 0f), record.mainLevelObject.Transform.Position);
            // Upright: the maze's plane faces the viewer; tipped: it lies flat, its normal straight up or down.
            var normal = record.mainLevelObject.Transform.TransformDirection(Vector3.UnitZ);
            if (i == k) Near(Vector3.UnitZ, normal);
            else Assert.Equal(1f, MathF.Abs(normal.Y), 4);
            Near(i == k ? Vector3.Zero : new Vector3(90f, 0f, 0f), record.mainLevelObject.Transform.LocalEulerAngles, 1e-3f);
            Assert.NotNull(record.mainLevelObject.GetComponent<PhysicsSpace>());
            Assert.NotNull(record.mainLevelObject.GetComponent<StaticBatchRoot>());
        }
    }

    [Fact]
    public void A_circle_maze_gets_plates_of_15_and_six_exit_slabs_at_7_5_of_21()
    {
        var level = world.BuildLevel(0, SmallCircle);
        var record = world.Game.ActiveLevelObjects[0];

        // Each plate is 1 thick and centred 0.85 from the maze's plane, so the inner faces lie at
        // 0.35 on either side.
        var plates = new[] { ("edge-collider-1", 0.85f), ("edge-collider-2", -0.85f) };
        foreach (var (name, z) in plates)
        {
            var plate = Assert.Single(Named(record.mainLevelObject, name));
            Near(new Vector3(0f, 0f, z), plate.Transform.LocalPosition);
            var box = plate.GetComponent<BoxCollider>()!;
            Near(new Vector3(15f, 15f, 1f), box.Size);
            Assert.True(box.IsPlaneLimit);
            Assert.False(box.IsTrigger);
        }

        var triggers = Named(record.levelContainer, "outside-collider-back").ToList();
        (Vector3 Position, Vector3 Size)[] expected =
        [
            (new(-7.5f, 0, 0), new(1, 21, 21)), (new(7.5f, 0, 0), new(1, 21, 21)),
            (new(0, -7.5f, 0), new(21, 1, 21)), (new(0, 7.5f, 0), new(21, 1, 21)),
            (new(0, 0, -7.5f), new(21, 21, 1)), (new(0, 0, 7.5f), new(21, 21, 1)),
        ];
        // The slabs are compared by position in the list, so their order is fixed too: left,
        // right, bottom, top, then the two along Z. Each is 1 thick and centred at 7.5, which puts
        // its inner face at the circle's exit radius of 7.
        Assert.Equal(expected.Length, triggers.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Near(expected[i].Position, triggers[i].Transform.LocalPosition);
            var box = triggers[i].GetComponent<BoxCollider>()!;
            Near(expected[i].Size, box.Size);
            Assert.True(box.IsTrigger);
            var outside = triggers[i].GetComponent<OutsideCollider>()!;
            Assert.Equal(0, outside.LevelObjIndex);
            // Without WatchExits, a built trigger reports straight to the game manager's own exit
            // method.
            Assert.Same(world.Game, outside.OnSphereCollided!.Target);
            Assert.Equal(nameof(GameManager.OnSphereExitedLevel), outside.OnSphereCollided.Method.Name);
        }
    }

    [Theory]
    // Window, shape factor f: the maze container is scaled by f, the triggers keep a unit world
    // scale. Windows wider than the design shape stop at 1 (a 16:9 landscape window would give 3.2).
    [InlineData(540, 960, 1f)]
    [InlineData(540, 1200, 0.8f)]
    [InlineData(600, 800, 1f)]
    [InlineData(1280, 720, 1f)]
    public void Mazes_are_scaled_to_the_screen_shape_while_trigger_sizes_stay_in_world_units(int width, int height, float f)
    {
        UseScreen(width, height);
        world.BuildLevel(0, SmallCircle);
        var record = world.Game.ActiveLevelObjects[0];

        // f is the window's width over height divided by 9/16, with 1 as the upper limit: 540 /
        // 1200 = 0.45, and 0.45 / 0.5625 = 0.8.
        Near(new Vector3(f, f, f), record.levelContainer.Transform.LocalScale);
        foreach (var trigger in Named(record.levelContainer, "outside-collider-back"))
        {
            // The inverse scale cancels that of the container: 0.8 × 1.25 = 1.
            Near(new Vector3(1f / f, 1f / f, 1f / f), trigger.Transform.LocalScale);
            Near(Vector3.One, trigger.Transform.LossyScale);
            Assert.Equal(Quaternion.Identity, trigger.Transform.LocalRotation);
        }
        // The inner face of each slab lies at r = 7 maze units, r·f in the world, at every f.
        var right = Named(record.levelContainer, "outside-collider-back").ElementAt(1);
        // Only the radius shrinks with f, not the half thickness of 0.5. At f = 0.8 the centre
        // lies at 5.6 + 0.5 = 6.1.
        Near(new Vector3(7f * f + 0.5f, 0f, 0f), right.Transform.Position);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(250, 960)]
    public void A_ball_in_a_corner_of_a_turned_square_maze_on_a_narrow_screen_is_not_counted(int width, int height)
    {
        UseScreen(width, height);
        var level = world.BuildLevel(0, Square(1, 1));
        var exits = WatchExits(level);
        var main = world.Game.ActiveLevelObjects[0].mainLevelObject;
        // Turned by 45 degrees, the maze's corners point along the axes, at the exit slabs.
        main.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        // Half the side, less the wall and the ball's radius: 4.55, the furthest a ball gets into
        // a corner. Turned onto an axis its centre is 4.55 × √2 ≈ 6.43 out, and its edge 6.63,
        // still short of the exit radius of about 7.07.
        float c = 5f - 0.25f - 0.2f;
        var corners = new[] { new Vector3(c, c, 0), new Vector3(-c, c, 0), new Vector3(-c, -c, 0), new Vector3(c, -c, 0) };
        // These balls get no Rigidbody, so they stay where they are put while the host steps.
        var balls = corners.Select(p => Ball(0, p, main, moving: false)).ToList();
        world.Host.Step();
        Assert.Empty(exits.Reported);

        // Out past the exit radius r = √50, a ball is counted.
        balls[0].Transform.LocalPosition = new Vector3(5.1f, 5.1f, 0f);
        world.Host.Step();
        Assert.Equal([balls[0]], exits.Reported);
    }

    [Fact]
    public void Only_a_triangle_maze_moves_its_plates_off_centre()
    {
        world.BuildLevel(0, Triangle(1, 0), SmallCircle, Square(1, 1));

        // Expected values for the triangle, circle and square, in build order. The triangle's lift
        // of 1.443376 is a quarter of its exit radius, 10 / √3 ≈ 5.773502.
        float[] lift = [1.443376f, 0f, 0f];
        float[] side = [12.5f, 15f, 12.5f];
        float[] radius = [5.773502f, 7f, 7.0710678f];
        for (int i = 0; i < 3; i++)
        {
            var record = world.Game.ActiveLevelObjects[i];
            var back = Assert.Single(Named(record.mainLevelObject, "edge-collider-1"));
            var front = Assert.Single(Named(record.mainLevelObject, "edge-collider-2"));
            Near(new Vector3(0f, lift[i], 0.85f), back.Transform.LocalPosition);
            Near(new Vector3(0f, lift[i], -0.85f), front.Transform.LocalPosition);
            Near(new Vector3(side[i], side[i], 1f), back.GetComponent<BoxCollider>()!.Size);
            // Index 3 is the top slab. Its centre is the exit radius plus half its thickness, with
            // no lift added even for the triangle.
            var top = Named(record.levelContainer, "outside-collider-back").ElementAt(3);
            Near(new Vector3(0f, radius[i] + 0.5f, 0f), top.Transform.LocalPosition);
            Assert.All(Named(record.levelContainer, "outside-collider-back"),
                t => Assert.Equal(i, t.GetComponent<OutsideCollider>()!.LevelObjIndex));
        }
    }

    [Fact]
    public void A_maze_of_an_unknown_shape_builds_no_walls_and_zero_sized_plates_and_triggers()
    {
        // An unknown levelType must not throw. Its radius counts as 0, so only the thickness of 1
        // remains in the plates, and the right slab is centred at 0 + 0.5.
        world.BuildLevel(0, "{\"levelType\":7}");
        var record = world.Game.ActiveLevelObjects[0];

        Assert.Empty(Pieces(record.mainLevelObject));
        Near(new Vector3(0f, 0f, 1f), Named(record.mainLevelObject, "edge-collider-1").Single().GetComponent<BoxCollider>()!.Size);
        Near(new Vector3(0.5f, 0f, 0f), Named(record.levelContainer, "outside-collider-back").ElementAt(1).Transform.LocalPosition);
    }

    [Fact]
    public void Building_a_level_again_lists_only_its_own_wall_pieces()
    {
        world.BuildLevel(0, SmallCircle, SmallCircle);
        var level = world.BuildLevel(0, Square(1, 1));

        Assert.Equal(24, world.Game.ActiveWallPieces.Count);
        // From a wall piece the way up is main object, container, level, so the third parent shows
        // which build it belongs to.
        Assert.All(world.Game.ActiveWallPieces, p => Assert.Same(level, p.Parent!.Parent!.Parent));
        Assert.Single(world.Game.ActiveLevelObjects);
    }

    sealed class Exits
    {
        public readonly List<Sphere> Reported = new();
    }

    /// <summary>
    /// Replaces the callback on every trigger under the level, so exits are recorded here and no
    /// longer reach the game manager. Call it after BuildLevel, when the triggers exist.
    /// </summary>
    Exits WatchExits(SceneObject levelContainer)
    {
        var exits = new Exits();
        foreach (var trigger in levelContainer.GetComponentsInChildren<OutsideCollider>())
            trigger.OnSphereCollided = exits.Reported.Add;
        return exits;
    }

    /// <summary>A ball of radius 0.2 in its parent's units; under a maze it rolls unless told otherwise.</summary>
    Sphere Ball(int levelObjIndex, Vector3 position, SceneObject? parent = null, bool moving = true)
    {
        var ball = new SceneObject("ball");
        // A ball without a parent never gets a Rigidbody, whatever moving says; it changes place
        // only when a test sets its position.
        if (parent != null && moving) ball.AddComponent<Rigidbody>();
        ball.AddComponent(new SphereCollider { Radius = 0.2f });
        var sphere = ball.AddComponent<Sphere>();
        sphere.LevelObjIndex = levelObjIndex;
        if (parent != null)
        {
            ball.SetParent(parent, false);
            ball.Transform.LocalPosition = position;
        }
        else
        {
            world.Scene.AddRoot(ball);
            ball.Transform.Position = position;
        }
        return sphere;
    }

    [Fact]
    public void An_exit_trigger_reports_a_ball_of_its_own_maze_once_and_lets_others_pass()
    {
        var level = world.BuildLevel(0, SmallCircle, SmallCircle);
        var exits = WatchExits(level);
        // Maze 1 hangs one spacing below maze 0; each ball starts inside its maze's exits.
        var own = Ball(0, new Vector3(6.5f, 0f, 0f));
        var other = Ball(1, new Vector3(-6.5f, 0f, 0f));
        // Maze 1's centre is at −15. With its radius of 0.2 the ball reaches 6.7 from there,
        // inside the exit radius of 7.
        var below = Ball(1, new Vector3(0f, -15f - 6.5f, 0f));
        world.Host.Step();
        Assert.Empty(exits.Reported);

        own.Transform.Position = new Vector3(7.4f, 0f, 0f);
        other.Transform.Position = new Vector3(-7.4f, 0f, 0f);
        // All three balls now sit inside a slab, which spans 7 to 8 from its maze's centre. The
        // second one carries index 1 but touches a slab of maze 0, so it must pass unreported.
        below.Transform.Position = new Vector3(0f, -15f - 7.4f, 0f);
        // Three frames with the balls still inside the slabs: the count of 2 shows that staying
        // there does not report them again.
        world.Host.Step(3);

        Assert.Equal(2, exits.Reported.Count);
        Assert.Contains(own, exits.Reported);
        Assert.Contains(below, exits.Reported);
    }

    [Theory]
    // All walls standing: the ball rests on the inner ring. Every wall open: it falls out of the
    // bottom and the exit below reports it.
    [InlineData(false)]
    [InlineData(true)]
    public void A_rolling_ball_is_held_by_the_walls_and_reported_when_it_falls_out(bool open)
    {
        var maze = open ? Circle(0, 4, "0_0_0_1_0_2_0_3_1_0_1_1_1_2_1_3", "0_0_0_1_0_2_0_3") : SmallCircle;
        var level = world.BuildLevel(0, maze);
        var exits = WatchExits(level);
        var main = world.Game.ActiveLevelObjects[0].mainLevelObject;
        var ball = Ball(0, Vector3.Zero, main);

        world.Host.Step(120);

        var p = ball.Transform.LocalPosition;
        if (open)
        {
            Assert.Equal([ball], exits.Reported);
            Assert.True(p.Y < -7f, $"the ball is at {p}");
        }
        else
        {
            Assert.Empty(exits.Reported);
            // Resting on the inner ring, whose inside lies at radius 1 − t (less the solver's slop).
            Assert.InRange(p.Y, -0.75f + 0.2f - 0.01f, -0.75f + 0.2f + 0.01f);
            Assert.Equal(0f, p.X, 2);
        }
        // Held or fallen, the ball has to stay in the maze's plane.
        Assert.Equal(0f, p.Z, 4);
    }
}
