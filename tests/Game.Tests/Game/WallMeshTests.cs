/*
 * Checks the wall pieces the game manager builds: the scene object and its components, the vertex
 * and index layout, the face normals, the collision hull and the log text for normals. The
 * constructor sets up a new scene and a parent for each test, because xUnit creates the class anew
 * each time, and Dispose releases the scene. VerticalWall builds the wall that nearly all tests
 * inspect, and MeshOf gives the mesh behind it.
 */
using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;
using static Quorbit.Game.Tests.Game.GeometryScene;

namespace Quorbit.Game.Tests.Game;

public sealed class WallMeshTests : IDisposable
{
    readonly GeometryScene world = new();
    readonly SceneObject parent;

    public WallMeshTests()
    {
        parent = world.Scene.CreateObject("parent");
        // The parent is moved and turned, so a piece that kept a world position of zero instead of
        // a local one would fail the transform checks.
        parent.Transform.LocalPosition = new Vector3(3f, 4f, 5f);
        parent.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
    }

    public void Dispose() => world.Dispose();

    /// <summary>A vertical square-maze wall from (1, 2) down to (1, −1).</summary>
    SceneObject VerticalWall()
    {
        world.Game.SetupSqaureVertWall(parent, new Vector2(1f, 2f), new Vector2(1f, -1f));
        // Assert.Single fails the test unless Pieces gives exactly one object, so use this helper
        // once per test on the shared parent.
        return Assert.Single(Pieces(parent));
    }

    [Fact]
    public void A_piece_is_a_named_static_renderer_under_its_parent_listed_with_the_level()
    {
        var piece = VerticalWall();

        Assert.Equal("wall-piece", piece.Name);
        Assert.Same(parent, piece.Parent);
        Assert.Equal(Vector3.Zero, piece.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, piece.Transform.LocalRotation);
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
        var renderer = piece.GetComponent<MeshRenderer>()!;
        Assert.Same(world.Game.wallMaterial, renderer.Material);
        Assert.True(renderer.Static);
        Assert.True(renderer.IsActiveAndEnabled);
        Assert.Same(piece, Assert.Single(world.Game.ActiveWallPieces));
    }

    [Fact]
    public void A_piece_has_24_vertices_and_36_indices_in_quads_of_two_triangles()
    {
        var mesh = MeshOf(VerticalWall());

        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.Triangles.Length);
        Assert.Equal([0, 1, 3, 1, 2, 3], mesh.Triangles[..6]);
        for (int face = 0; face < 6; face++)
        {
            int v = 4 * face;
            // Both triangles share the diagonal from v + 1 to v + 3. For face 2, v is 8 and the
            // slice 12..18 must hold 8, 9, 11, 9, 10, 11.
            Assert.Equal([v, v + 1, v + 3, v + 1, v + 2, v + 3], mesh.Triangles[(6 * face)..(6 * face + 6)]);
        }
    }

    [Theory]
    // Face, outward direction, and the corners it is made of (c1..c8 as 1..8).
    [InlineData(0, 0f, 0f, -1f, new[] { 1, 2, 3, 4 })]
    [InlineData(1, 0f, 1f, 0f, new[] { 1, 5, 6, 2 })]
    [InlineData(2, 1f, 0f, 0f, new[] { 2, 6, 7, 3 })]
    [InlineData(3, 0f, -1f, 0f, new[] { 3, 7, 8, 4 })]
    [InlineData(4, -1f, 0f, 0f, new[] { 1, 4, 8, 5 })]
    [InlineData(5, 0f, 0f, 1f, new[] { 6, 5, 8, 7 })]
    public void Each_face_of_a_vertical_wall_is_flat_and_faces_out(int face, float nx, float ny, float nz, int[] corners)
    {
        var mesh = MeshOf(VerticalWall());
        // The wall runs along x = 1, so its sides lie t to either side of that. The corner table
        // starts with a filler entry so that the corner numbers 1 to 8 index it directly.
        float t = world.Game.wallThickness, l = world.Game.wallLength;
        // The wall's corners: front face at −l, clockwise seen from −z, reaching t beyond both ends.
        Vector3[] c =
        [
            default,
            new(1f - t, 2f + t, -l), new(1f + t, 2f + t, -l), new(1f + t, -1f - t, -l), new(1f - t, -1f - t, -l),
            new(1f - t, 2f + t, l), new(1f + t, 2f + t, l), new(1f + t, -1f - t, l), new(1f - t, -1f - t, l),
        ];
        for (int i = 0; i < 4; i++)
        {
            // Each corner belongs to three faces and is stored once for each, which makes 8 × 3 =
            // 24 vertices, so every copy can carry its own face's normal. Face 3 must hold corners
            // 3, 7, 8, 4 at vertices 12 to 15.
            Near(c[corners[i]], mesh.Vertices[4 * face + i]);
            Near(new Vector3(nx, ny, nz), mesh.Normals[4 * face + i]);
        }
    }

    [Fact]
    public void The_collision_shape_is_a_solid_convex_hull_of_the_mesh()
    {
        var piece = VerticalWall();
        var collider = piece.GetComponent<MeshCollider>()!;

        Assert.True(collider.Convex);
        Assert.False(collider.IsTrigger);
        Assert.False(collider.IsPlaneLimit);
        Assert.Equal(MeshOf(piece).Vertices, collider.Vertices);
    }

    [Fact]
    public void Setting_up_adds_the_faces_after_what_the_mesh_already_holds()
    {
        var piece = world.Game.CreateWallPieceMesh(parent);
        Vector3 a = new(0, 1, -1), b = new(1, 1, -1), c = new(1, 0, -1), d = new(0, 0, -1);
        Vector3 e = new(0, 1, 1), f = new(1, 1, 1), g = new(1, 0, 1), h = new(0, 0, 1);
        world.Game.SetupWallPieceMesh(piece, a, b, c, d, e, f, g, h);
        world.Game.SetupWallPieceMesh(piece, a, b, c, d, e, f, g, h);

        var mesh = MeshOf(piece);
        Assert.Equal(48, mesh.VertexCount);
        // The second call's indices start at 36 and must be raised by the 24 vertices already
        // there, so 0, 1, 3 becomes 24, 25, 27. Without that offset they would point back at the
        // first call's faces.
        Assert.Equal([24, 25, 27, 25, 26, 27], mesh.Triangles[36..42]);
    }

    [Fact]
    public void Normals_are_printed_as_one_log_line_with_one_normal_per_line()
    {
        var filter = VerticalWall().GetComponent<MeshFilter>()!;
        // Capture begins after the wall is built, so only lines logged by PrintNormals can reach
        // the sink.
        using var log = CaptureLogSink.Begin();

        GameManager.PrintNormals(filter);

        var line = Assert.Single(log.Sink.Lines).Message;
        Assert.Equal(string.Concat(filter.Mesh!.Normals.Select(n => n.ToString() + "\n")), line);
        // Each of the 24 normals ends with a line break, so splitting gives 24 texts and one empty
        // one after the last break.
        Assert.Equal(25, line.Split('\n').Length);
    }
}
