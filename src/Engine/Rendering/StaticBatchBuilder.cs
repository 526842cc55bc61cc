using System.Numerics;

namespace Quorbit.Engine;

/// <summary>Merges the meshes of renderers below a root into one mesh in the root's local space.</summary>
public static class StaticBatchBuilder
{
    public static Mesh Merge(Transform root, IReadOnlyList<MeshRenderer> renderers, bool removeHiddenFaces = false)
    {
        var mesh = new Mesh($"{root.Owner.Name} (merged)");
        Merge(root, renderers, mesh, removeHiddenFaces);
        return mesh;
    }

    /// <summary>
    /// Fills <paramref name="target"/> with the meshes of the renderers, in order, each placed by
    /// its transform relative to <paramref name="root"/>. Normals follow the inverse transpose of
    /// that placement; a mirroring placement reverses the member's winding so it still faces out.
    /// Vertex colours default to white and texture coordinates to zero for members without them.
    /// Renderers without a mesh are skipped. With <paramref name="removeHiddenFaces"/>, pairs of
    /// triangles on the same three points facing each other (the touching faces of two solids)
    /// are left out, and so are the vertices only they used.
    /// </summary>
    public static void Merge(Transform root, IReadOnlyList<MeshRenderer> renderers, Mesh target, bool removeHiddenFaces = false)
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
        if (removeHiddenFaces && DropFacingPairs(positions, ref indices))
            Compact(ref positions, ref normals, ref colors, ref uv, indices);
        target.Assign(positions, normals, colors, uv, indices);
    }

    readonly record struct TriangleKey(Vector3 A, Vector3 B, Vector3 C);
    readonly record struct QuadKey(Vector3 A, Vector3 B, Vector3 C, Vector3 D);

    static int Compare(Vector3 a, Vector3 b) =>
        a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z.CompareTo(b.Z);

    /// <summary>The triangle's corners in sorted order, and whether sorting them reverses the winding.</summary>
    static TriangleKey Key(Vector3 p, Vector3 q, Vector3 r, out bool odd)
    {
        odd = false;
        if (Compare(p, q) > 0) { (p, q) = (q, p); odd = !odd; }
        if (Compare(q, r) > 0) { (q, r) = (r, q); odd = !odd; }
        if (Compare(p, q) > 0) { (p, q) = (q, p); odd = !odd; }
        return new TriangleKey(p, q, r);
    }

    /// <summary>
    /// Marks coincident faces that face each other: single triangles on the same three points
    /// with opposite winding, then quads (two neighbouring triangles sharing an edge in one plane)
    /// on the same four points facing opposite ways, whichever diagonal each one was cut along.
    /// </summary>
    static bool DropFacingPairs(Vector3[] positions, ref int[] indexList)
    {
        var indices = indexList;
        int count = indices.Length / 3;
        var dropped = new bool[count];
        int drops = 0;
        Vector3 P(int t, int k) => positions[indices[3 * t + k]];

        var waiting = new Dictionary<(TriangleKey, bool), List<int>>();
        for (int t = 0; t < count; t++)
        {
            var key = Key(P(t, 0), P(t, 1), P(t, 2), out bool odd);
            if (key.A == key.B || key.B == key.C) continue;
            if (waiting.TryGetValue((key, !odd), out var partners) && partners.Count > 0)
            {
                dropped[partners[^1]] = dropped[t] = true;
                partners.RemoveAt(partners.Count - 1);
                drops += 2;
                continue;
            }
            if (!waiting.TryGetValue((key, odd), out var same)) waiting.Add((key, odd), same = new List<int>(1));
            same.Add(t);
        }

        var quads = new Dictionary<QuadKey, List<(int First, Vector3 Facing)>>();
        for (int t = 0; t + 1 < count; t++)
        {
            if (dropped[t] || dropped[t + 1] || !AsQuad(P(t, 0), P(t, 1), P(t, 2), P(t + 1, 0), P(t + 1, 1), P(t + 1, 2), out var key, out var facing))
                continue;
            bool matched = false;
            if (quads.TryGetValue(key, out var list))
            {
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    if (Vector3.Dot(list[i].Facing, facing) >= 0f) continue;
                    int other = list[i].First;
                    dropped[other] = dropped[other + 1] = dropped[t] = dropped[t + 1] = true;
                    list.RemoveAt(i);
                    drops += 4;
                    matched = true;
                    break;
                }
            }
            else quads.Add(key, list = new List<(int, Vector3)>(1));
            if (!matched) list.Add((t, facing));
            t++;
        }

        if (drops == 0) return false;
        var kept = new int[(count - drops) * 3];
        int w = 0;
        for (int t = 0; t < count; t++)
        {
            if (dropped[t]) continue;
            kept[w++] = indices[3 * t]; kept[w++] = indices[3 * t + 1]; kept[w++] = indices[3 * t + 2];
        }
        indexList = kept;
        return true;
    }

    /// <summary>Two triangles sharing exactly one edge and lying in one plane, facing the same way.</summary>
    static bool AsQuad(Vector3 a0, Vector3 a1, Vector3 a2, Vector3 b0, Vector3 b1, Vector3 b2, out QuadKey key, out Vector3 facing)
    {
        key = default;
        facing = Vector3.Cross(a1 - a0, a2 - a0);
        var other = Vector3.Cross(b1 - b0, b2 - b0);
        float la = facing.Length(), lb = other.Length();
        if (la < 1e-12f || lb < 1e-12f || Vector3.Dot(facing, other) < 0.9999f * la * lb) return false;

        Span<Vector3> corners = [a0, a1, a2, default];
        int shared = 0;
        foreach (var p in (ReadOnlySpan<Vector3>)[b0, b1, b2])
        {
            if (p == a0 || p == a1 || p == a2) shared++;
            else corners[3] = p;
        }
        if (shared != 2) return false;
        // The fourth corner must lie in the first triangle's plane.
        if (MathF.Abs(Vector3.Dot(corners[3] - a0, facing / la)) > 1e-5f * (1f + (corners[3] - a0).Length())) return false;
        corners.Sort(Compare);
        key = new QuadKey(corners[0], corners[1], corners[2], corners[3]);
        return true;
    }

    /// <summary>Removes the vertices no triangle uses and renumbers the triangles.</summary>
    static void Compact(ref Vector3[] positions, ref Vector3[] normals, ref Color[]? colors, ref Vector2[]? uv, int[] indices)
    {
        var map = new int[positions.Length];
        Array.Fill(map, -1);
        int used = 0;
        foreach (int i in indices) if (map[i] < 0) map[i] = used++;
        var p = new Vector3[used];
        var n = new Vector3[used];
        var c = colors != null ? new Color[used] : null;
        var u = uv != null ? new Vector2[used] : null;
        for (int i = 0; i < map.Length; i++)
        {
            int j = map[i];
            if (j < 0) continue;
            p[j] = positions[i]; n[j] = normals[i];
            if (c != null) c[j] = colors![i];
            if (u != null) u[j] = uv![i];
        }
        for (int k = 0; k < indices.Length; k++) indices[k] = map[indices[k]];
        positions = p; normals = n; colors = c; uv = u;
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
