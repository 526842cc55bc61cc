using System.Numerics;
using System.Text;
using Quorbit.Engine;

namespace Corvane.Quorbit;

// Wall pieces: one small solid per wall segment, with its own flat-shaded mesh and a convex
// collision shape, drawn with the current wall material.
public partial class GameManager
{
    // Scratch lists of the piece being built; a level builds thousands of pieces in one go.
    readonly List<Vector3> pieceVertices = new(24);
    readonly List<Vector3> pieceNormals = new(24);
    readonly List<int> pieceTriangles = new(36);

    /// <summary>
    /// A new, empty wall piece under <paramref name="parentObj"/> (identity local placement), with
    /// an empty mesh and a renderer using the current wall material. The renderer is static: the
    /// piece never moves relative to its maze, so the maze's batch root merges it with its
    /// neighbours. The piece is listed in <c>activeWallPieces</c>.
    /// </summary>
    internal SceneObject CreateWallPieceMesh(SceneObject parentObj)
    {
        var piece = new SceneObject("wall-piece");
        piece.AddComponent(new MeshFilter { Mesh = new Mesh("wall-piece") });
        piece.AddComponent(new MeshRenderer { Material = wallMaterial, Static = true });
        piece.SetParent(parentObj, false);
        activeWallPieces.Add(piece);
        return piece;
    }

    /// <summary>
    /// Fills the piece's mesh with the six faces of the prism whose front corners (z = −wallLength)
    /// are c1..c4, clockwise seen from −z, and whose back corners c5..c8 lie behind them in the same
    /// order; then gives it a convex collision shape made from that mesh.
    /// </summary>
    internal void SetupWallPieceMesh(SceneObject wallPieceObj, Vector3 c1, Vector3 c2, Vector3 c3, Vector3 c4,
        Vector3 c5, Vector3 c6, Vector3 c7, Vector3 c8)
    {
        var filter = wallPieceObj.GetComponent<MeshFilter>();
        if (filter == null)
        {
            Log.Error("Wall piece without a mesh holder: " + wallPieceObj.Name);
            return;
        }
        var mesh = filter.Mesh ??= new Mesh("wall-piece");

        if (mesh.VertexCount == 0 && mesh.TriangleCount == 0)
        {
            // The usual case, a fresh piece: its arrays are filled in place, sized once.
            var positions = new Vector3[24];
            var indices = new int[36];
            int v = 0, t = 0;
            PutFace(positions, indices, ref v, ref t, c1, c2, c3, c4);
            PutFace(positions, indices, ref v, ref t, c1, c5, c6, c2);
            PutFace(positions, indices, ref v, ref t, c2, c6, c7, c3);
            PutFace(positions, indices, ref v, ref t, c3, c7, c8, c4);
            PutFace(positions, indices, ref v, ref t, c1, c4, c8, c5);
            PutFace(positions, indices, ref v, ref t, c6, c5, c8, c7);
            mesh.SetGeometry(positions, indices);
        }
        else
        {
            // A piece that already has geometry keeps it and gains the prism's faces.
            var vertices = pieceVertices;
            var normals = pieceNormals;
            var triangles = pieceTriangles;
            vertices.Clear();
            normals.Clear();
            triangles.Clear();
            vertices.AddRange(mesh.Vertices);
            normals.AddRange(mesh.Normals);
            triangles.AddRange(mesh.Triangles);

            AddFace(vertices, normals, triangles, c1, c2, c3, c4);
            AddFace(vertices, normals, triangles, c1, c5, c6, c2);
            AddFace(vertices, normals, triangles, c2, c6, c7, c3);
            AddFace(vertices, normals, triangles, c3, c7, c8, c4);
            AddFace(vertices, normals, triangles, c1, c4, c8, c5);
            AddFace(vertices, normals, triangles, c6, c5, c8, c7);

            mesh.Clear();
            mesh.SetVertices(vertices);
            mesh.SetTriangles(triangles);
            mesh.RecalculateNormals();
        }

        wallPieceObj.AddComponent(new MeshCollider { Vertices = mesh.Vertices });
    }

    /// <summary>The quad (c1, c2, c3, c4) as the triangles (c1, c2, c4) and (c2, c3, c4), as <see cref="AddFace"/> lays it out.</summary>
    static void PutFace(Vector3[] positions, int[] indices, ref int v, ref int t,
        Vector3 c1, Vector3 c2, Vector3 c3, Vector3 c4)
    {
        positions[v] = c1;
        positions[v + 1] = c2;
        positions[v + 2] = c3;
        positions[v + 3] = c4;
        indices[t] = v;
        indices[t + 1] = v + 1;
        indices[t + 2] = v + 3;
        indices[t + 3] = v + 1;
        indices[t + 4] = v + 2;
        indices[t + 5] = v + 3;
        v += 4;
        t += 6;
    }

    /// <summary>Appends the quad (c1, c2, c3, c4) as the triangles (c1, c2, c4) and (c2, c3, c4), four vertices of its own.</summary>
    internal static void AddFace(List<Vector3> vertices, List<Vector3> normals, List<int> triangles,
        Vector3 c1, Vector3 c2, Vector3 c3, Vector3 c4)
    {
        int v = vertices.Count;
        var n = CalcNormal(c1, c2, c4);
        AddVertices(vertices, [c1, c2, c3, c4]);
        AddNormals(normals, [n, n, n, n]);
        AddTriangle(triangles, v, v + 1, v + 3);
        AddTriangle(triangles, v + 1, v + 2, v + 3);
    }

    /// <summary>(p2 − p1) × (p3 − p1), not normalised.</summary>
    internal static Vector3 CalcNormal(Vector3 p1, Vector3 p2, Vector3 p3) => Vector3.Cross(p2 - p1, p3 - p1);

    internal static void AddVertices(List<Vector3> list, ReadOnlySpan<Vector3> array)
    {
        foreach (var v in array) list.Add(v);
    }

    internal static void AddNormals(List<Vector3> list, ReadOnlySpan<Vector3> array)
    {
        foreach (var n in array) list.Add(n);
    }

    internal static void AddTriangle(List<int> list, int i, int j, int k)
    {
        list.Add(i);
        list.Add(j);
        list.Add(k);
    }

    /// <summary>Diagnostic: one log line listing the mesh's vertex normals, one per line.</summary>
    internal static void PrintNormals(MeshFilter meshFilter)
    {
        var text = new StringBuilder();
        if (meshFilter.Mesh != null)
            foreach (var n in meshFilter.Mesh.Normals)
                text.Append(n.ToString()).Append('\n');
        Log.Info(text.ToString());
    }
}
