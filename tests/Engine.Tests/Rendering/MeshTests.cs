/*
 * Checks the built-in shapes, the normals and version counter of a mesh, and the splitting of long
 * index lists into chunks. FaceDirection turns the winding of one triangle into a vector, and
 * AssertClosedAndFacingOut runs it over a whole mesh to compare winding, position and stored
 * normals. The editing tests change a mesh step by step and look at what each setter refuses,
 * drops or keeps. The chunk test rebuilds the source indices from the pieces and compares them
 * with the input.
 */
using System.Numerics;

namespace Quorbit.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Crosses the two edges leaving the first corner, so the sign follows the winding and the
    /// length is twice the area. The argument t is a position in Triangles, a multiple of three,
    /// not a triangle number.
    /// </summary>
    static Vector3 FaceDirection(Mesh m, int t)
    {
        var v = m.Vertices;
        int i = m.Triangles[t], j = m.Triangles[t + 1], k = m.Triangles[t + 2];
        return Vector3.Cross(v[j] - v[i], v[k] - v[i]);
    }

    /// <summary>
    /// Takes the middle of the bounds as the inside point. That works for convex shapes such as
    /// box, sphere and cylinder, where a face that looks outwards also looks away from the centre;
    /// a shape with hollows could fail here although it is wound correctly.
    /// </summary>
    static void AssertClosedAndFacingOut(Mesh m)
    {
        var centre = m.Bounds.Center;
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var face = FaceDirection(m, t);
            // A triangle without area has a zero cross product, which would otherwise show up
            // below as facing inwards.
            Assert.True(face.Length() > 1e-8f, $"triangle {t / 3} of {m.Name} is degenerate");
            var mid = (m.Vertices[m.Triangles[t]] + m.Vertices[m.Triangles[t + 1]] + m.Vertices[m.Triangles[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, mid - centre) > 0f, $"triangle {t / 3} of {m.Name} faces inwards");
            for (int c = 0; c < 3; c++)
                Assert.True(Vector3.Dot(face, m.Normals[m.Triangles[t + c]]) > 0f, $"normal of triangle {t / 3} of {m.Name} disagrees with its winding");
        }
    }

    [Fact]
    public void BoxHasFlatOutwardUnitNormalsPerFace()
    {
        var box = Mesh.CreateBox();
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(36, box.Triangles.Length);
        // The face with corners 0 to 3 is cut along the diagonal from 1 to 3.
        Assert.Equal([0, 1, 3, 1, 2, 3], box.Triangles[..6]);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(0.5f)), box.Bounds);

        var seen = new HashSet<Vector3>();
        for (int face = 0; face < 6; face++)
        {
            var n = box.Normals[face * 4];
            Assert.Equal(1f, n.Length(), 5);
            // For a unit vector the absolute parts add up to 1 only along an axis; a diagonal such
            // as (0.707, 0.707, 0) gives 1.414.
            Assert.Equal(1f, MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z), 5);
            for (int k = 0; k < 4; k++)
            {
                Assert.Equal(n, box.Normals[face * 4 + k]);
                // The dot product is the distance of the corner from the centre along the normal,
                // so 0.5 puts all four corners in the plane of their face.
                Assert.Equal(0.5f, Vector3.Dot(box.Vertices[face * 4 + k], n), 5);
            }
            seen.Add(n);
        }
        Assert.Equal(6, seen.Count);
        Assert.Equal(-Vector3.UnitZ, box.Normals[0]);
        AssertClosedAndFacingOut(box);
    }

    [Fact]
    public void RecalculatedNormalsOfUnsharedFacesStayFlat()
    {
        var box = Mesh.CreateBox();
        // The expected normals are cloned so that they stay intact whatever happens to the mesh's
        // own array.
        var built = (Vector3[])box.Normals.Clone();
        box.Normals = new Vector3[box.VertexCount];
        box.RecalculateNormals();
        for (int i = 0; i < built.Length; i++)
            Assert.True(Vector3.Distance(built[i], box.Normals[i]) < 1e-6f, $"vertex {i}: {built[i]} became {box.Normals[i]}");
    }

    [Fact]
    public void RecalculatedNormalsOfSharedVerticesBlendTheirFaces()
    {
        // Two equal triangles hinged on the edge A-B, tilted 45 degrees either way like a roof.
        var m = new Mesh();
        // Triangle 0, 2, 1 has the cross product (-2, 2, 0) and triangle 0, 1, 3 has (2, 2, 0).
        // The ridge vertices 0 and 1 belong to both, and the sum (0, 4, 0) normalises to straight
        // up. Vertices 2 and 3 belong to one face each and keep its slanted normal.
        m.SetVertices([new(0, 1, 0), new(0, 1, 2), new(-1, 0, 1), new(1, 0, 1)]);
        m.SetTriangles([0, 2, 1, 0, 1, 3]);
        m.RecalculateNormals();
        float s = MathF.Sqrt(0.5f);
        Vector3[] expected = [Vector3.UnitY, Vector3.UnitY, new(-s, s, 0), new(s, s, 0)];
        for (int i = 0; i < 4; i++)
            Assert.True(Vector3.Distance(expected[i], m.Normals[i]) < 1e-5f, $"vertex {i}: {m.Normals[i]}");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(31)]
    public void SphereIsClosedOutwardAndOfDiameterOne(int segments)
    {
        var sphere = Mesh.CreateSphere(segments);
        Assert.True(sphere.IsUnitSphere);
        foreach (var (p, n) in sphere.Vertices.Zip(sphere.Normals))
        {
            Assert.Equal(0.5f, p.Length(), 5);
            // On a sphere of radius 0.5 around the origin, doubling the position gives the unit
            // normal.
            Assert.True(Vector3.Distance(p * 2f, n) < 1e-5f);
        }
        AssertClosedAndFacingOut(sphere);
        Assert.Equal(0.5f, sphere.Bounds.Extents.Y, 5);

        // Announcing a change is enough to lose the unit sphere mark, even though no vertex was
        // touched.
        sphere.MarkModified();
        Assert.False(sphere.IsUnitSphere);
    }

    [Fact]
    public void CylinderIsClosedAndOutward() => AssertClosedAndFacingOut(Mesh.CreateCylinder(12));

    [Fact]
    public void QuadFacesTheCamera()
    {
        var quad = Mesh.CreateQuad();
        Assert.Equal(4, quad.VertexCount);
        for (int t = 0; t < 6; t += 3)
            Assert.True(Vector3.Dot(FaceDirection(quad, t), -Vector3.UnitZ) > 0f);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void ChangesRaiseTheVersionAndBadIndicesAreRefused()
    {
        var m = new Mesh("m");
        var versions = new List<int> { m.Version };
        m.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        versions.Add(m.Version);
        m.SetTriangles([0, 2, 1]);
        versions.Add(m.Version);
        m.RecalculateNormals();
        versions.Add(m.Version);
        m.Colors = [Color.Red, Color.Green, Color.Blue];
        versions.Add(m.Version);
        // Writing into the array bypasses the setter, so MarkModified has to announce it. The
        // bounds read below must then include the new x of -1.
        m.Vertices[0] = new Vector3(-1, 0, 0);
        m.MarkModified();
        versions.Add(m.Version);
        // No duplicates here and ascending order on the next line together mean that each step
        // raised the version.
        Assert.Equal(versions.Count, versions.Distinct().Count());
        Assert.True(versions.SequenceEqual(versions.Order()));
        Assert.Equal(-1f, m.Bounds.Min.X);

        // With three vertices the highest valid index is 2, and the index count must be a multiple
        // of three. Shrinking to two vertices is refused as well, because triangle 0, 2, 1 would
        // point past the end.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 3]));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => m.Vertices = [Vector3.Zero, Vector3.One]);
        Assert.Throws<ArgumentException>(() => m.Normals = new Vector3[2]);
        Assert.Equal([0, 2, 1], m.Triangles);

        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.Empty(m.Triangles);
        Assert.Null(m.Colors);
    }

    [Fact]
    public void SetGeometryMatchesTheStepwiseSettersAndRefusesBadIndicesWithoutChanging()
    {
        var box = Mesh.CreateBox();
        var stepwise = new Mesh("stepwise");
        stepwise.SetVertices(box.Vertices);
        stepwise.SetTriangles(box.Triangles);
        stepwise.RecalculateNormals();

        var direct = Mesh.CreateQuad();
        // Colours are set on the quad so that the null checks below show old attributes being
        // dropped, not merely absent.
        direct.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        int before = direct.Version;
        var positions = (Vector3[])box.Vertices.Clone();
        var indices = (int[])box.Triangles.Clone();
        direct.SetGeometry(positions, indices);

        Assert.True(direct.Version > before);
        // The mesh adopts the caller's arrays instead of copying them. That is why the box's
        // arrays are cloned above: otherwise both meshes would share them.
        Assert.Same(positions, direct.Vertices);
        Assert.Same(indices, direct.Triangles);
        Assert.Equal(stepwise.Normals, direct.Normals);
        Assert.Equal(stepwise.Bounds, direct.Bounds);
        Assert.Null(direct.Colors);
        Assert.Null(direct.Uv);

        // One case for each rule: a count that is no multiple of three, an index equal to the
        // vertex count of 24, and a negative index. The old arrays must still be in place after
        // each refusal.
        foreach (int[] bad in new[] { new[] { 0, 1 }, new[] { 0, 1, 24 }, new[] { 0, -1, 2 } })
        {
            Assert.Throws<ArgumentException>(() => direct.SetGeometry(new Vector3[24], bad));
            Assert.Same(positions, direct.Vertices);
            Assert.Same(indices, direct.Triangles);
        }
    }

    [Fact]
    public void ResizingVerticesDropsAttributesOfTheOldLength()
    {
        var m = Mesh.CreateQuad();
        m.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        // The indices go first, since those made for four vertices may reach 3, and the vertex
        // setter refuses an array that leaves an index dangling.
        m.Triangles = [];
        m.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Assert.Null(m.Colors);
        Assert.Null(m.Uv);
        Assert.Equal(3, m.Normals.Length);
    }

    [Theory]
    [InlineData(10, 4)]
    [InlineData(37, 7)]
    [InlineData(100, 100)]
    [InlineData(2000, 65535)]
    public void ChunksKeepEveryTriangleWithinTheVertexLimit(int quads, int limit)
    {
        // A strip of quads sharing edges, so chunks have to repeat the shared vertices.
        int vertexCount = 2 * (quads + 1);
        var tris = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            // Quad q uses vertices 2q to 2q + 3, so its last two are the first two of the next
            // quad.
            int a = 2 * q;
            tris.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }
        var source = tris.ToArray();
        if (limit < 4) limit = 4;
        var chunks = MeshChunks.Split(source, vertexCount, limit);

        var rebuilt = new List<int>();
        foreach (var c in chunks)
        {
            Assert.True(c.SourceVertices.Length <= limit);
            Assert.Equal(c.SourceVertices.Length, c.SourceVertices.Distinct().Count());
            // Chunk indices are local, and SourceVertices leads them back to the source. Joined in
            // chunk order they must equal the input exactly, so no triangle may be lost, reordered
            // or turned round.
            rebuilt.AddRange(c.Triangles.Select(i => c.SourceVertices[i]));
        }
        Assert.Equal(source, rebuilt);
        // Of the rows above only the last fits whole: 2000 quads have 4002 vertices, below 65535.
        if (vertexCount <= limit) Assert.Single(chunks);
    }
}
