using System.Numerics;

namespace Quorbit.Engine;

/// <summary>Merges the meshes of renderers below a root into one mesh in the root's local space.</summary>
public static class StaticBatchBuilder
{
    public static Mesh Merge(Transform root, IReadOnlyList<MeshRenderer> renderers)
    {
        var mesh = new Mesh($"{root.Owner.Name} (merged)");
        Merge(root, renderers, mesh);
        return mesh;
    }

    /// <summary>
    /// Fills <paramref name="target"/> with the meshes of the renderers, in order, each placed by
    /// its transform relative to <paramref name="root"/>. Normals follow the inverse transpose of
    /// that placement; a mirroring placement reverses the member's winding so it still faces out.
    /// Vertex colours default to white and texture coordinates to zero for members without them.
    /// Renderers without a mesh are skipped.
    /// </summary>
    public static void Merge(Transform root, IReadOnlyList<MeshRenderer> renderers, Mesh target)
    {
        int vertexCount = 0, indexCount = 0;
        bool anyColors = false, anyUv = false;
        foreach (var r in renderers)
        {
            var m = r.Mesh;
            if (m == null) continue;
            vertexCount += m.VertexCount;
            indexCount += m.Triangles.Length;
            anyColors |= m.Colors != null;
            anyUv |= m.Uv != null;
        }

        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = anyColors ? new Color[vertexCount] : null;
        var uv = anyUv ? new Vector2[vertexCount] : null;
        var indices = new int[indexCount];

        int v0 = 0, i0 = 0;
        foreach (var r in renderers)
        {
            var m = r.Mesh;
            if (m == null) continue;
            var place = RelativeMatrix(r.Transform, root);
            var normalPlace = Matrix4x4.Invert(place, out var inverse) ? Matrix4x4.Transpose(inverse) : place;
            bool mirrored = place.GetDeterminant() < 0f;

            var src = m.Vertices;
            var srcNormals = m.Normals;
            for (int i = 0; i < src.Length; i++)
            {
                positions[v0 + i] = Vector3.Transform(src[i], place);
                var n = Vector3.TransformNormal(srcNormals[i], normalPlace);
                float len = n.Length();
                normals[v0 + i] = len > 1e-20f ? n / len : Vector3.Zero;
            }
            if (colors != null)
            {
                if (m.Colors != null) m.Colors.CopyTo(colors, v0);
                else colors.AsSpan(v0, src.Length).Fill(Color.White);
            }
            if (uv != null && m.Uv != null) m.Uv.CopyTo(uv, v0);

            var tris = m.Triangles;
            for (int t = 0; t < tris.Length; t += 3)
            {
                indices[i0 + t] = tris[t] + v0;
                indices[i0 + t + 1] = tris[mirrored ? t + 2 : t + 1] + v0;
                indices[i0 + t + 2] = tris[mirrored ? t + 1 : t + 2] + v0;
            }
            v0 += src.Length;
            i0 += tris.Length;
        }
        target.Assign(positions, normals, colors, uv, indices);
    }

    /// <summary>
    /// The placement of <paramref name="node"/> in the local space of <paramref name="root"/>
    /// (a row-vector matrix: local point × matrix = point in the root's space), composed from the
    /// local placements in between, so it does not depend on where the root stands in the world.
    /// For a node outside the root's subtree it goes through world space.
    /// </summary>
    public static Matrix4x4 RelativeMatrix(Transform node, Transform root)
    {
        var m = Matrix4x4.Identity;
        for (var t = node; t != null; t = t.Parent)
        {
            if (t == root) return m;
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        return node.LocalToWorld * root.WorldToLocal;
    }
}

/// <summary>
/// Splits a triangle list into pieces of at most a given number of distinct vertices, for
/// backends whose index buffers hold 16-bit indices. Triangles are kept whole and in order.
/// </summary>
public static class MeshChunks
{
    /// <summary>One piece: the source vertices it uses, and its triangles as indices into that list.</summary>
    public readonly record struct Chunk(int[] SourceVertices, int[] Triangles);

    public static List<Chunk> Split(int[] triangles, int vertexCount, int maxVertices = 65535)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var chunks = new List<Chunk>();
        if (vertexCount <= maxVertices)
        {
            var all = new int[vertexCount];
            for (int i = 0; i < vertexCount; i++) all[i] = i;
            chunks.Add(new Chunk(all, (int[])triangles.Clone()));
            return chunks;
        }

        var map = new Dictionary<int, int>();
        var sources = new List<int>();
        var tris = new List<int>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (!map.ContainsKey(triangles[t + k])) fresh++;
            if (sources.Count + fresh > maxVertices)
            {
                chunks.Add(new Chunk([.. sources], [.. tris]));
                map.Clear(); sources.Clear(); tris.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int s = triangles[t + k];
                if (!map.TryGetValue(s, out int local))
                {
                    local = sources.Count;
                    map[s] = local;
                    sources.Add(s);
                }
                tris.Add(local);
            }
        }
        if (tris.Count > 0) chunks.Add(new Chunk([.. sources], [.. tris]));
        return chunks;
    }
}
