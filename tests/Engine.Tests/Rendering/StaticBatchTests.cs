/*
 * Tests the merging of static renderers into one mesh per material and layer, and the tracking
 * that decides when to merge again. The first half calls StaticBatchBuilder.Merge directly and
 * compares vertices, normals, colours and dropped faces with values worked out by hand. The second
 * half builds a small Maze, calls UpdateBatches through its Update method, changes something and
 * calls it again. The returned number says how many batch roots were rebuilt, so 0 means that the
 * existing meshes were kept.
 */
using System.Numerics;

namespace Quorbit.Engine.Tests.Rendering;

public class StaticBatchTests
{
    /// <summary>
    /// Adds a child with a filter and a renderer below the parent. Its transform is left alone, so
    /// callers place the piece afterwards through the returned renderer.
    /// </summary>
    static MeshRenderer AddRenderer(SceneObject parent, string name, Mesh mesh, Material material, bool isStatic = true)
    {
        var o = parent.AddChild(name);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = material;
        r.Static = isStatic;
        return r;
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    // ---------------------------------------------------------------- the merge itself

    [Fact]
    public void MergePlacesEachMemberInTheRootsLocalSpace()
    {
        var root = new SceneObject("root");
        // The root gets an uneven pose on purpose: none of its position, turn or scale may show up
        // in the merged vertices.
        root.Transform.LocalPosition = new Vector3(50, -20, 3);
        root.Transform.LocalEulerAngles = new Vector3(0, 0, 33);
        root.Transform.LocalScale = new Vector3(0.5f);
        var wall = new Material("wall");
        var box = Mesh.CreateBox();

        var a = AddRenderer(root, "a", box, wall);
        a.Transform.LocalPosition = new Vector3(2, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 1, 1);
        var holder = root.AddChild("holder");
        holder.Transform.LocalPosition = new Vector3(0, 5, 0);
        // A quarter turn about z takes (x, y) to (-y, x), so b's offset of (1, 0) becomes (0, 1)
        // and its centre lies at (0, 6) in root space.
        holder.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var b = AddRenderer(holder, "b", box, wall);
        b.Transform.LocalPosition = new Vector3(1, 0, 0);

        var merged = StaticBatchBuilder.Merge(root.Transform, [a, b]);

        Assert.Equal(48, merged.VertexCount);
        Assert.Equal(72, merged.Triangles.Length);
        for (int i = 0; i < 24; i++)
        {
            var p = box.Vertices[i];
            // Scale comes before the offset: a corner at x = 0.5 lands at 2 + 2 * 0.5 = 3.
            Near(new Vector3(2 + 2 * p.X, p.Y, p.Z), merged.Vertices[i]);
            // b: one unit along the holder's x, which the holder's quarter turn points up.
            Near(new Vector3(-p.Y, 5 + 1 + p.X, p.Z), merged.Vertices[24 + i]);
            Near(Vector3.Transform(box.Normals[i], Transform.FromEuler(0, 0, 90)), merged.Normals[24 + i]);
        }
        // Members are appended in the order given. The first keeps its indices, and the second has
        // 24 added, the number of vertices before it.
        Assert.Equal(box.Triangles, merged.Triangles[..36]);
        Assert.Equal(box.Triangles.Select(i => i + 24), merged.Triangles[36..]);

        // Where the root stands in the world does not enter the merged mesh.
        root.Transform.LocalEulerAngles = new Vector3(10, 70, -5);
        // The vertices are compared for exact equality, so the merge may not take a detour through
        // world space, where a root 300 units away would leave rounding errors.
        root.Transform.LocalPosition = new Vector3(-1, 2, 300);
        Assert.Equal(merged.Vertices, StaticBatchBuilder.Merge(root.Transform, [a, b]).Vertices);
    }

    /// <summary>
    /// Pairs of scale and Euler angles. The first row only stretches; the other three have an odd
    /// number of negative factors and therefore mirror the box. Mirroring reverses the winding, so
    /// the merge has to swap the corner order there to keep the faces outwards.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Placements() => new()
    {
        { new Vector3(3, 0.2f, 1), new Vector3(0, 0, 40) },
        { new Vector3(-1, 1, 1), new Vector3(0, 0, 0) },
        { new Vector3(1, -2, 0.5f), new Vector3(30, 10, 0) },
        { new Vector3(-1, -1, -1), new Vector3(0, 45, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void MergedFacesStillFaceOutUnderStretchingAndMirroring(Vector3 scale, Vector3 euler)
    {
        var root = new SceneObject("root");
        var r = AddRenderer(root, "piece", Mesh.CreateBox(), new Material());
        r.Transform.LocalScale = scale;
        r.Transform.LocalEulerAngles = euler;
        r.Transform.LocalPosition = new Vector3(4, 4, 0);
        var m = StaticBatchBuilder.Merge(root.Transform, [r]);

        // The box is built around its own origin, so its local position is the inside point for
        // the outward test, whatever the scale and turn.
        var centre = new Vector3(4, 4, 0);
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var v = m.Vertices;
            int i = m.Triangles[t], j = m.Triangles[t + 1], k = m.Triangles[t + 2];
            // This is a unit vector, and the merged normal must match it within 0.001. Merged
            // normals therefore have to be normalised again after a stretch: the inverse of a
            // scale of 3 alone would shrink one to a third.
            var face = Vector3.Normalize(Vector3.Cross(v[j] - v[i], v[k] - v[i]));
            Assert.True(Vector3.Dot(face, (v[i] + v[j] + v[k]) / 3f - centre) > 0f, $"triangle {t / 3} faces inwards");
            // Normals stay perpendicular to their faces (inverse transpose), not merely rotated.
            Near(face, m.Normals[i], 1e-3f);
        }
    }

    [Fact]
    public void MergeFillsMissingColoursAndSkipsRenderersWithoutMesh()
    {
        var root = new SceneObject("root");
        var mat = new Material();
        var plain = AddRenderer(root, "plain", Mesh.CreateQuad(), mat);
        var tinted = Mesh.CreateQuad();
        tinted.Colors = [Color.Red, Color.Green, Color.Blue, Color.Black];
        var coloured = AddRenderer(root, "coloured", tinted, mat);
        // This renderer has no mesh filter. It sits between the two others to show that skipping
        // it shifts neither the vertices nor the colours of the next member.
        var empty = root.AddChild("empty").AddComponent<MeshRenderer>();

        var m = StaticBatchBuilder.Merge(root.Transform, [plain, empty, coloured]);
        Assert.Equal(8, m.VertexCount);
        // As soon as one member has colours the merged mesh needs one per vertex, so the plain
        // quad is filled with white.
        Assert.Equal([Color.White, Color.White, Color.White, Color.White, Color.Red, Color.Green, Color.Blue, Color.Black], m.Colors!);
        Assert.NotNull(m.Uv);
    }

    [Fact]
    public void TouchingFacesOfNeighbouringSolidsAreDropped()
    {
        var root = new SceneObject("root");
        var mat = new Material();
        var box = Mesh.CreateBox();
        var pieces = new List<MeshRenderer>();
        for (int i = 0; i < 3; i++)
        {
            var r = AddRenderer(root, "piece", box, mat);
            // Unit boxes at x = 0, 1 and 2 touch at x = 0.5 and x = 1.5.
            r.Transform.LocalPosition = new Vector3(i, 0, 0);
            pieces.Add(r);
        }
        // A fourth box exactly on the third: its faces look the same way, so nothing is dropped.
        var twin = AddRenderer(root, "twin", box, mat);
        twin.Transform.LocalPosition = new Vector3(2, 0, 0);

        var all = StaticBatchBuilder.Merge(root.Transform, pieces);
        var trimmed = StaticBatchBuilder.Merge(root.Transform, pieces, removeHiddenFaces: true);
        Assert.Equal(72, all.VertexCount);
        // Two shared walls, two quads each: 4 faces of 4 vertices and 2 triangles gone.
        Assert.Equal(72 - 16, trimmed.VertexCount);
        Assert.Equal(108 - 24, trimmed.Triangles.Length);
        Assert.DoesNotContain(trimmed.Vertices, v => MathF.Abs(v.X - 0.5f) < 1e-6f && MathF.Abs(v.Y) < 0.5f - 1e-6f);
        // Dropping 16 of 72 vertices leaves 56, so the remaining indices must be renumbered to end
        // at 55 at most.
        Assert.All(trimmed.Triangles, i => Assert.InRange(i, 0, trimmed.VertexCount - 1));
        // The row reaches from x = -0.5 to 2.5. Hidden faces lie inside it, so removing them
        // leaves the bounds as they were.
        Assert.Equal(new Bounds(new Vector3(1, 0, 0), new Vector3(1.5f, 0.5f, 0.5f)), trimmed.Bounds);

        var withTwin = StaticBatchBuilder.Merge(root.Transform, [.. pieces, twin], removeHiddenFaces: true);
        // The twin adds all its 24 vertices. The second box's wall at x = 1.5 now meets two walls
        // that look the other way, but it cancels against one of them only, so the total is 80 and
        // not less.
        Assert.Equal(72 - 16 + 24, withTwin.VertexCount);
    }

    /// <summary>A wall piece as the maze builders make it: a prism over four corners, six quads.</summary>
    static Mesh WallPiece(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, float halfDepth = 0.5f)
    {
        // F and B put a flat corner on the front and the back plane.
        Vector3 F(Vector2 p) => new(p, -halfDepth);
        Vector3 B(Vector2 p) => new(p, halfDepth);
        // Corners 0 to 3 are the front and 4 to 7 the back in the same order, so corner i + 4 lies
        // straight behind corner i.
        Vector3[] c = [F(p1), F(p2), F(p3), F(p4), B(p1), B(p2), B(p3), B(p4)];
        int[][] faces = [[0, 1, 2, 3], [0, 4, 5, 1], [1, 5, 6, 2], [2, 6, 7, 3], [0, 3, 7, 4], [5, 4, 7, 6]];
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var f in faces)
        {
            int v = verts.Count;
            // Corners are repeated for each face, 24 vertices in all, so that RecalculateNormals
            // gives flat faces instead of blending them across the edges.
            verts.AddRange(f.Select(i => c[i]));
            tris.AddRange([v, v + 1, v + 3, v + 1, v + 2, v + 3]);
        }
        var m = new Mesh("wall-piece");
        m.SetVertices(verts);
        m.SetTriangles(tris);
        m.RecalculateNormals();
        return m;
    }

    [Fact]
    public void TheEndFacesBetweenPiecesOfARingWallAreDropped()
    {
        var root = new SceneObject("main-level-obj");
        var mat = new Material();
        var pieces = new List<MeshRenderer>();
        const float radius = 3f, t = 0.25f;
        // Measures the angle from the y axis towards x: 0 degrees is (0, 1) and 90 degrees is (1,
        // 0).
        static Vector2 Dir(float deg) => new(MathF.Sin(deg * MathF.PI / 180f), MathF.Cos(deg * MathF.PI / 180f));
        for (int j = 1; j <= 4; j++)
        {
            // Piece j spans 9 degrees and ends where piece j + 1 begins. Both get that direction
            // from the same calculation, so the touching end faces have matching corners.
            Vector2 a = Dir(9f * j), b = Dir(9f * (j - 1));
            pieces.Add(AddRenderer(root, "wall-piece", WallPiece(a * (radius + t), b * (radius + t), b * (radius - t), a * (radius - t)), mat));
        }
        var trimmed = StaticBatchBuilder.Merge(root.Transform, pieces, removeHiddenFaces: true);
        // Four pieces have three joints, and each joint loses two quads of four vertices: 96 - 24
        // = 72. The two open ends of the arc stay.
        Assert.Equal(4 * 24 - 3 * 8, trimmed.VertexCount);
        // What is left still faces out: no triangle's winding disagrees with its normals.
        for (int k = 0; k < trimmed.Triangles.Length; k += 3)
        {
            var v = trimmed.Vertices;
            int i = trimmed.Triangles[k], j = trimmed.Triangles[k + 1], l = trimmed.Triangles[k + 2];
            Assert.True(Vector3.Dot(Vector3.Cross(v[j] - v[i], v[l] - v[i]), trimmed.Normals[i]) > 0f);
        }
    }

    // ---------------------------------------------------------------- tracking members

    sealed class Maze
    {
        public readonly Scene Scene = new();
        public readonly SceneObject Root;
        public readonly StaticBatchRoot Batch;
        public readonly Material Wall = new("wall"), Trim = new("trim"), Ball = new("ball");
        public readonly List<MeshRenderer> Walls = new();
        public readonly MeshRenderer TrimPiece, BallRenderer;
        public readonly SceneObject Holder;

        /// <summary>
        /// Builds five renderers: three boxes in the wall material, one trim box and a ball that is
        /// not static. The third wall hangs below Holder, which lets tests move a member through
        /// its parent. Objects are added before the scene starts, and the first merge is left to
        /// the test's own call to Update.
        /// </summary>
        public Maze()
        {
            Root = Scene.CreateObject("main-level-obj");
            Batch = Root.AddComponent<StaticBatchRoot>();
            Holder = Root.AddChild("triangle-container");
            for (int i = 0; i < 3; i++)
            {
                var w = AddRenderer(i == 2 ? Holder : Root, "wall-piece", Mesh.CreateBox(), Wall);
                w.Transform.LocalPosition = new Vector3(i * 2, 0, 0);
                Walls.Add(w);
            }
            TrimPiece = AddRenderer(Root, "trim", Mesh.CreateBox(), Trim);
            BallRenderer = AddRenderer(Root, "ball", Mesh.CreateSphere(8), Ball, isStatic: false);
            Scene.Start();
        }

        internal RenderWorld World => RenderWorld.For(Scene);
        /// <summary>
        /// Returns the number of batch roots rebuilt by this call, not the number of batches.
        /// </summary>
        public int Update() => World.UpdateBatches();
    }

    [Fact]
    public void StaticRenderersMergePerMaterialAndOthersDrawAlone()
    {
        var maze = new Maze();
        // One root was rebuilt, although it yields two batches, one for each static material.
        Assert.Equal(1, maze.Update());

        Assert.Equal(2, maze.Batch.Batches.Count);
        var walls = maze.Batch.Batches.Single(b => b.Material == maze.Wall);
        // The third wall counts too: being below Holder instead of directly below the root does
        // not keep it out.
        Assert.Equal(3, walls.RendererCount);
        Assert.Equal(72, walls.Mesh.VertexCount);
        Assert.Equal(1, maze.Batch.Batches.Single(b => b.Material == maze.Trim).RendererCount);
        Assert.All(maze.Walls, w => Assert.Same(maze.Batch, w.BatchRoot));
        Assert.Null(maze.BallRenderer.BatchRoot);
    }

    [Fact]
    public void NothingIsRebuiltWhileTheMazeTurnsAndTheBallsRoll()
    {
        var maze = new Maze();
        maze.Update();
        var built = maze.Batch.Batches[0].Mesh.Version;
        for (int f = 0; f < 5; f++)
        {
            // Turning the root leaves the members where they are in its local space, which is the
            // space of the merged vertices. The ball is not a member, and the wall colour belongs
            // to the material, so none of the three touches the merged mesh.
            maze.Root.Transform.Rotate(Vector3.UnitZ, 17f);
            maze.BallRenderer.Transform.LocalPosition += new Vector3(0.1f, -0.2f, 0);
            maze.Wall.Color = Color.FromHsv(f / 5f, 0.5f, 0.8f);
            Assert.Equal(0, maze.Update());
        }
        Assert.Equal(1, maze.Batch.BuildCount);
        Assert.Equal(built, maze.Batch.Batches[0].Mesh.Version);
    }

    /// <summary>
    /// Each text must match a case in the switch of the test below. One without a case would change
    /// nothing, and the test would fail because no rebuild follows.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "mesh edited", "mesh replaced", "material swapped", "moved relative to root", "holder moved",
        "wall added", "wall switched off", "renderer disabled", "wall destroyed", "layer changed", "no longer static",
        "marked dirty",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeOfAMemberRebuildsOnce(string change)
    {
        var maze = new Maze();
        maze.Update();
        // The third wall is the one below Holder, so the holder case moves it without touching its
        // own transform.
        var wall = maze.Walls[2];
        switch (change)
        {
            // Assigning a new array goes through the setter, which raises the mesh version.
            case "mesh edited": wall.Mesh!.Vertices = wall.Mesh.Vertices.Select(v => v * 2f).ToArray(); break;
            case "mesh replaced": wall.Filter!.Mesh = Mesh.CreateBox(); break;
            case "material swapped": wall.Material = maze.Trim; break;
            case "moved relative to root": wall.Transform.LocalPosition += Vector3.UnitY; break;
            case "holder moved": maze.Holder.Transform.LocalPosition = new Vector3(0, -3, 0); break;
            case "wall added": AddRenderer(maze.Holder, "wall-piece", Mesh.CreateBox(), maze.Wall); break;
            case "wall switched off": wall.Owner.SetActive(false); break;
            case "renderer disabled": wall.Enabled = false; break;
            // The destruction is given a frame to take effect. That frame does not rebuild the
            // batches itself, since the Update below still has to report the rebuild.
            case "wall destroyed": wall.Owner.Destroy(); maze.Scene.Frame(0.016f); break;
            case "layer changed": wall.Owner.Layer = 3; break;
            case "no longer static": wall.Static = false; break;
            case "marked dirty": maze.Batch.MarkDirty(); break;
        }
        // The first call picks the change up and the second finds nothing left to do. Together
        // with the build after construction that makes a BuildCount of 2.
        Assert.Equal(1, maze.Update());
        Assert.Equal(0, maze.Update());
        Assert.Equal(2, maze.Batch.BuildCount);
    }

    [Fact]
    public void ARebuildReflectsTheChangeAndRetiresEmptiedBatches()
    {
        var maze = new Maze();
        maze.Update();
        // The mesh is fetched beforehand, because its batch is gone after the rebuild.
        var trimBatch = maze.Batch.Batches.Single(b => b.Material == maze.Trim).Mesh;

        maze.TrimPiece.Material = maze.Wall;
        // Batches are split by layer as well as material. Two walls and the former trim piece
        // remain on layer 0, which makes three, and the moved wall gets a batch of its own on
        // layer 4.
        maze.Walls[2].Owner.Layer = 4;
        maze.Update();

        Assert.Contains(trimBatch, maze.World.RetiredMeshes);
        var walls = maze.Batch.Batches.Single(b => b.Material == maze.Wall && b.Layer == 0);
        Assert.Equal(3, walls.RendererCount);
        Assert.Equal(1, maze.Batch.Batches.Single(b => b.Layer == 4).RendererCount);
    }

    [Fact]
    public void SwitchingTheRootOffRetiresItsMeshesAndMembersDrawAlone()
    {
        var maze = new Maze();
        maze.Update();
        // Copied into a list now, because Batches is empty once the root is switched off.
        var meshes = maze.Batch.Batches.Select(b => b.Mesh).ToList();

        maze.Batch.Enabled = false;
        // Giving up batches does not count as a rebuild, so the result is 0 although the meshes
        // are retired in this call.
        Assert.Equal(0, maze.Update());
        Assert.All(meshes, m => Assert.Contains(m, maze.World.RetiredMeshes));
        Assert.Empty(maze.Batch.Batches);
        Assert.All(maze.Walls, w => Assert.Null(w.BatchRoot));

        maze.Batch.Enabled = true;
        Assert.Equal(1, maze.Update());
        Assert.All(maze.Walls, w => Assert.Same(maze.Batch, w.BatchRoot));
    }

    [Fact]
    public void AMoveNobodyAnnouncedIsFoundWithinAFewFrames()
    {
        var maze = new Maze();
        var pieces = new List<MeshRenderer>();
        for (int i = 0; i < 300; i++) pieces.Add(AddRenderer(maze.Root, "wall-piece", Mesh.CreateBox(), maze.Wall));
        maze.Update();
        // Quiet updates show that the scene has settled, so a later result other than 0 must come
        // from the move.
        for (int f = 0; f < 10; f++) Assert.Equal(0, maze.Update());

        pieces[137].Transform.LocalPosition = new Vector3(0, 9, 0);
        // Starts at 1 because the call that finds the move is a frame too, but does not run the
        // loop body.
        int frames = 1;
        while (maze.Update() == 0) frames++;
        // The 300 pieces and the five renderers of the maze make 305. The division rounds up,
        // giving the number of frames in which each of them is checked once; at 100 checks a
        // frame, for example, that would be 4.
        Assert.InRange(frames, 1, (305 + RenderWorld.ChecksPerFrame - 1) / RenderWorld.ChecksPerFrame);
    }

    [Fact]
    public void AStaticRendererJoinsTheRootItIsMovedUnder()
    {
        var maze = new Maze();
        // Created at the top of the scene with no batch root above it, so the renderer stays
        // without one although it is static.
        var loose = maze.Scene.CreateObject("wall-piece");
        loose.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox();
        var r = loose.AddComponent<MeshRenderer>();
        r.Material = maze.Wall;
        r.Static = true;
        maze.Update();
        Assert.Null(r.BatchRoot);

        loose.SetParent(maze.Root, keepWorld: false);
        Assert.Equal(1, maze.Update());
        Assert.Same(maze.Batch, r.BatchRoot);
        // The maze's three walls plus the newcomer, which uses the same material.
        Assert.Equal(4, maze.Batch.Batches.Single(b => b.Material == maze.Wall).RendererCount);

        // And leaves it again for another root above it.
        var other = maze.Scene.CreateObject("other").AddComponent<StaticBatchRoot>();
        loose.SetParent(other.Owner, keepWorld: false);
        int frames = 0;
        // Leaving for another root may take several updates to be noticed. The limit of ten ends
        // the loop, and the assertion after it then reports a renderer that never arrived.
        while (r.BatchRoot != other && frames < 10) { maze.Update(); frames++; }
        Assert.Same(other, r.BatchRoot);
        Assert.Equal(3, maze.Batch.Batches.Single(b => b.Material == maze.Wall).RendererCount);
    }

    [Fact]
    public void EditingASharedMeshRebuildsEveryRootThatMergedIt()
    {
        var scene = new Scene();
        // One mesh object serves both roots, so a single edit has to reach two merged meshes.
        var shared = Mesh.CreateBox();
        var mat = new Material();
        var roots = new List<StaticBatchRoot>();
        for (int i = 0; i < 2; i++)
        {
            var o = scene.CreateObject("maze");
            roots.Add(o.AddComponent<StaticBatchRoot>());
            AddRenderer(o, "piece", shared, mat);
        }
        scene.Start();
        var world = RenderWorld.For(scene);
        Assert.Equal(2, world.UpdateBatches());
        Assert.Equal(0, world.UpdateBatches());

        shared.Vertices = shared.Vertices.Select(v => v + Vector3.UnitY).ToArray();
        Assert.Equal(2, world.UpdateBatches());
        // The box was centred on the origin, so lifting its vertices by one moves the centre of
        // each merged mesh to y = 1.
        Assert.All(roots, r => Assert.Equal(1f, r.Batches[0].Mesh.Bounds.Center.Y, 5));
    }

    [Fact]
    public void TheNearestRootTakesTheRenderer()
    {
        var maze = new Maze();
        // Holder now lies between the third wall and the outer root. The search upwards stops at
        // the first batch root, so this wall changes hands while the other two stay with the outer
        // one.
        var inner = maze.Holder.AddComponent<StaticBatchRoot>();
        maze.Update();
        Assert.Same(inner, maze.Walls[2].BatchRoot);
        Assert.Same(maze.Batch, maze.Walls[0].BatchRoot);
        // The inner root's mesh is in its own space: the holder may move without a rebuild.
        maze.Holder.Transform.LocalPosition = new Vector3(5, 5, 0);
        // Without the inner root the same move forces a rebuild, as the holder case above shows.
        Assert.Equal(0, maze.Update());
    }
}
