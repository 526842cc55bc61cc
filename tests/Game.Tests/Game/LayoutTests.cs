using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;
using static Quorbit.Game.Tests.Game.GeometryScene;

namespace Quorbit.Game.Tests.Game;

public sealed class LayoutTests : IDisposable
{
    readonly GeometryScene world = new();

    public void Dispose() => world.Dispose();

    public enum Maze
    {
        CircleOneTrackFourSections,
        CircleTwoTracksWithGaps,
        SquareSmallestRoom,
        SquareBigRoom,
        SquareOpenBorder,
        TriangleSingle,
        TriangleWithRoom,
        TriangleAllBand,
        TriangleAllBandWithGaps,
        TriangleEmpty,
    }

    static string Document(Maze maze) => maze switch
    {
        Maze.CircleOneTrackFourSections => Circle(0, 4),
        // Sections 1 of the inner circle and 2 of the rim are open, and radial wall 0 of track 2.
        Maze.CircleTwoTracksWithGaps => Circle(1, 3, "0_1_2_2", "1_0"),
        Maze.SquareSmallestRoom => Square(1, 1),
        Maze.SquareBigRoom => Square(1, 3),
        // Three border walls and one inner wall open; the vertical entry [1][3] (j = N) stands for no wall.
        Maze.SquareOpenBorder => Square(1, 1, "0_0_3_2_1_3", "1_3_1_1"),
        Maze.TriangleSingle => Triangle(1, 0),
        Maze.TriangleWithRoom => Triangle(3, 1),
        Maze.TriangleAllBand => Triangle(0, 1),
        Maze.TriangleAllBandWithGaps => Triangle(0, 1, "0_0", "1_2", "0_1_2_2"),
        Maze.TriangleEmpty => Triangle(0, 0),
        _ => throw new ArgumentOutOfRangeException(nameof(maze)),
    };

    (List<SceneObject> Pieces, float Radius, GameManager.LevelObjects Record) Build(Maze maze)
    {
        var data = new LevelData(Document(maze));
        var record = world.NewRecord();
        float r;
        switch (data.LevelType)
        {
            case LevelData.Type.Circle: world.Game.CreateCircleLevelMesh(data, record, out r); break;
            case LevelData.Type.Square: world.Game.CreateSquareLevelMesh(data, record, out r); break;
            default: world.Game.CreateTriangleLevelMesh(data, record, out r); break;
        }
        return (Pieces(record.mainLevelObject), r, record);
    }

    [Theory]
    // Circle: 10 pieces per standing ring section plus one per standing radial wall.
    [InlineData(Maze.CircleOneTrackFourSections, 84, 7f)]
    [InlineData(Maze.CircleTwoTracksWithGaps, 75, 7f)]
    // Square: every line beside every cell, less the lines strictly inside the room.
    [InlineData(Maze.SquareSmallestRoom, 24, 7.0710678f)]
    [InlineData(Maze.SquareBigRoom, 48, 7.0710678f)]
    [InlineData(Maze.SquareOpenBorder, 20, 7.0710678f)]
    // Triangle: three walls per upright triangle, less the nine inside a room of three rows.
    [InlineData(Maze.TriangleSingle, 3, 5.773502f)]
    [InlineData(Maze.TriangleWithRoom, 54, 5.773502f)]
    [InlineData(Maze.TriangleAllBand, 18, 5.773502f)]
    [InlineData(Maze.TriangleAllBandWithGaps, 14, 5.773502f)]
    [InlineData(Maze.TriangleEmpty, 0, 5.773502f)]
    public void Each_standing_wall_is_one_piece_and_the_exit_radius_fits_the_shape(Maze maze, int pieces, float radius)
    {
        var built = Build(maze);

        Assert.Equal(pieces, built.Pieces.Count);
        Assert.Equal(radius, built.Radius, 5);
        Assert.Equal(pieces, world.Game.ActiveWallPieces.Count);
    }

    [Theory]
    [InlineData(Maze.CircleTwoTracksWithGaps)]
    [InlineData(Maze.SquareBigRoom)]
    [InlineData(Maze.TriangleWithRoom)]
    public void Every_piece_spans_the_wall_depth_with_its_front_face_to_the_viewer_and_its_sides_facing_out(Maze maze)
    {
        float l = world.Game.wallLength;
        foreach (var piece in Build(maze).Pieces)
        {
            var mesh = MeshOf(piece);
            var centre = mesh.Vertices.Aggregate(Vector3.Zero, (a, v) => a + v) / mesh.VertexCount;
            for (int v = 0; v < 4; v++)
            {
                Assert.Equal(-l, mesh.Vertices[v].Z, 5);
                Assert.Equal(l, mesh.Vertices[20 + v].Z, 5);
                Near(-Vector3.UnitZ, mesh.Normals[v]);
                Near(Vector3.UnitZ, mesh.Normals[20 + v]);
            }
            for (int face = 1; face < 5; face++)
            {
                var n = mesh.Normals[4 * face];
                var faceCentre = (mesh.Vertices[4 * face] + mesh.Vertices[4 * face + 2]) / 2f;
                Assert.Equal(0f, n.Z, 5);
                Assert.True(Vector3.Dot(n, faceCentre - centre) > 0f, $"face {face + 1} of a piece faces inwards");
            }
        }
    }

    static float Radius(Vector3 v) => new Vector2(v.X, v.Y).Length();

    [Fact]
    public void A_circle_maze_has_its_rings_at_the_inner_and_outer_radius_and_radial_walls_on_the_section_rays()
    {
        var pieces = Build(Maze.CircleOneTrackFourSections).Pieces;
        float t = world.Game.wallThickness;

        bool Within(SceneObject p, float radius) =>
            MeshOf(p).Vertices.All(v => Radius(v) >= radius - t - 1e-4f && Radius(v) <= radius + t + 1e-4f);
        Assert.All(pieces.Take(40), p => Assert.True(Within(p, 1f)));
        Assert.All(pieces.Skip(40).Take(40), p => Assert.True(Within(p, 6f)));
        // Section 0 starts straight up and runs counter-clockwise (towards −x).
        Near(new Vector3(0f, 1.25f, -0.35f), MeshOf(pieces[0]).Vertices[1]);
        Assert.True(MeshOf(pieces[0]).Vertices[0].X < 0f);

        var radial = pieces.Skip(80).ToList();
        Assert.Equal(4, radial.Count);
        var first = MeshOf(radial[0]).Vertices;
        Near(new Vector3(-0.25f, 0.75f, -0.35f), first[0]);
        Near(new Vector3(-0.25f, 6.25f, -0.35f), first[1]);
        Near(new Vector3(0.25f, 6.25f, -0.35f), first[2]);
        Near(new Vector3(0.25f, 0.75f, -0.35f), first[3]);
        float[] angles = [0f, 90f, 180f, 270f];
        for (int s = 0; s < 4; s++)
        {
            var v = MeshOf(radial[s]).Vertices;
            var mid = (v[0] + v[2]) / 2f;
            float angle = (MathF.Atan2(-mid.X, mid.Y) * 180f / MathF.PI + 360f) % 360f;
            Assert.Equal(angles[s], angle, 3);
            // Along its ray it runs from t inside the inner ring to t outside the outer one, 2t wide.
            var ray = new Vector2(-MathF.Sin(angles[s] * MathF.PI / 180f), MathF.Cos(angles[s] * MathF.PI / 180f));
            var across = new Vector2(-ray.Y, ray.X);
            Assert.Equal(0.75f, v.Min(p => Vector2.Dot(new(p.X, p.Y), ray)), 3);
            Assert.Equal(6.25f, v.Max(p => Vector2.Dot(new(p.X, p.Y), ray)), 3);
            Assert.Equal(0.5f, v.Max(p => Vector2.Dot(new(p.X, p.Y), across)) - v.Min(p => Vector2.Dot(new(p.X, p.Y), across)), 3);
        }
    }

    [Fact]
    public void A_square_maze_starts_with_the_top_left_wall_and_reaches_the_wall_thickness_past_each_end()
    {
        var pieces = Build(Maze.SquareSmallestRoom).Pieces;
        // Cells of 10/3: the first piece is the left border beside the top row.
        var v = MeshOf(pieces[0]).Vertices;
        Near(new Vector3(-5.25f, 5.25f, -0.35f), v[0]);
        Near(new Vector3(-4.75f, 5.25f, -0.35f), v[1]);
        Near(new Vector3(-4.75f, 5f - 10f / 3f - 0.25f, -0.35f), v[2]);
        Near(new Vector3(-5.25f, 5f - 10f / 3f - 0.25f, -0.35f), v[3]);
        var all = pieces.SelectMany(p => MeshOf(p).Vertices).ToList();
        Assert.Equal(-5.25f, all.Min(p => p.X), 4);
        Assert.Equal(5.25f, all.Max(p => p.X), 4);
        Assert.Equal(-5.25f, all.Min(p => p.Y), 4);
        Assert.Equal(5.25f, all.Max(p => p.Y), 4);
    }

    [Fact]
    public void A_triangle_maze_hangs_in_its_container_lifted_onto_the_turning_centre()
    {
        var (pieces, _, record) = Build(Maze.TriangleSingle);

        var container = Assert.Single(record.mainLevelObject.Children);
        Assert.Equal("triangle-container", container.Name);
        Near(new Vector3(0f, 1.443376f, 0f), container.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, container.Transform.LocalRotation);
        Assert.Equal(Vector3.One, container.Transform.LocalScale);
        Assert.All(pieces, p => Assert.Same(container, p.Parent));
        // The outer corners of the walls surround the triangle (−5, −h), (5, −h), (0, h).
        var all = pieces.SelectMany(p => MeshOf(p).Vertices).ToList();
        Assert.True(all.Min(p => p.Y) < -4.330127f);
        Assert.True(all.Max(p => p.Y) > 4.330127f);
    }

    [Theory]
    // Piece index (three per upright triangle, row by row), the base points the bottom wall is
    // built on. Row 0 (pieces 0..8) keeps them on the base line y = −h; in row 1 they move by t
    // along the slants, (0.5, 0.866) on the left and (−0.5, 0.866) on the right.
    [InlineData(2, -5f, -4.330127f, -1.666667f, -4.330127f)]
    [InlineData(5, -1.666667f, -4.330127f, 1.666667f, -4.330127f)]
    [InlineData(11, -3.208333f, -1.226870f, -0.125f, -1.226870f)]
    [InlineData(17, -1.541667f, 1.659882f, 1.541667f, 1.659882f)]
    public void Triangle_base_points_move_up_the_slants_from_the_second_row_on(int index, float lx, float ly, float rx, float ry)
    {
        var pieces = Build(Maze.TriangleAllBand).Pieces;
        Assert.Equal(18, pieces.Count);
        var v = MeshOf(pieces[index]).Vertices;
        var t = new Vector3(world.Game.wallThickness, 0f, 0f);

        Near(new Vector3(lx, ly, -0.35f), (v[0] + v[3]) / 2f + t);
        Near(new Vector3(rx, ry, -0.35f), (v[1] + v[2]) / 2f - t);
    }
}
