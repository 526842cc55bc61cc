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

    static int Compare(Vector3 a, Vector3 b) =>
        a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z.CompareTo(b.Z);

    /// <summary>A 64-bit digest of sorted corners; equal corner sets give equal digests.</summary>
    static ulong Digest(ReadOnlySpan<Vector3> corners)
    {
        ulong h = 0x9E3779B97F4A7C15ul ^ (ulong)corners.Length;
        foreach (var c in corners)
        {
            // Adding zero turns −0 into +0, so equal positions digest alike.
            h = Mix(h, BitConverter.SingleToUInt32Bits(c.X + 0f));
            h = Mix(h, BitConverter.SingleToUInt32Bits(c.Y + 0f));
            h = Mix(h, BitConverter.SingleToUInt32Bits(c.Z + 0f));
        }
        return h;
    }

    static ulong Mix(ulong h, uint v)
    {
        h ^= v;
        h *= 0xBF58476D1CE4E5B9ul;
        return h ^ (h >> 29);
    }

    /// <summary>
    /// Marks coincident faces that face each other: quads (two neighbouring triangles sharing an
    /// edge in one plane) on the same four points facing opposite ways, whichever diagonal each
    /// was cut along, and single triangles on the same three points with opposite winding.
    /// </summary>
    static bool DropFacingPairs(Vector3[] positions, ref int[] indexList)
    {
        var indices = indexList;
        int count = indices.Length / 3;
        var dropped = new bool[count];
        // Faces waiting for a partner: the latest by digest, and for each face (named by its first
        // triangle) the one that waited before it with the same digest.
        var latest = new Dictionary<ulong, int>(count);
        var earlier = new int[count];
        var facing = new Vector3[count];
        var quad = new bool[count];
        int drops = 0;
        Span<Vector3> mine = stackalloc Vector3[4], theirs = stackalloc Vector3[4];

        for (int t = 0; t < count; t++)
        {
            // A drop marks only the current face and an earlier one: t and t + 1 are never dropped yet.
            Vector3 faces = default;
            bool isQuad = t + 1 < count && AsQuad(positions, indices, t, mine, out faces);
            if (!isQuad)
            {
                mine[0] = positions[indices[3 * t]]; mine[1] = positions[indices[3 * t + 1]]; mine[2] = positions[indices[3 * t + 2]];
                faces = Vector3.Cross(mine[1] - mine[0], mine[2] - mine[0]);
                if (faces == Vector3.Zero) continue;
            }
            var corners = mine[..(isQuad ? 4 : 3)];
            corners.Sort(Compare);
            ulong key = Digest(corners);

            int partner = -1;
            if (latest.TryGetValue(key, out int head))
            {
                for (int f = head; f >= 0; f = earlier[f])
                {
                    if (dropped[f] || quad[f] != isQuad || Vector3.Dot(facing[f], faces) >= 0f) continue;
                    if (!SameCorners(positions, indices, f, isQuad, corners, theirs)) continue;
                    partner = f;
                    break;
                }
            }
            else head = -1;

            if (partner >= 0)
            {
                int n = isQuad ? 2 : 1;
                for (int k = 0; k < n; k++) { dropped[partner + k] = true; dropped[t + k] = true; }
                drops += 2 * n;
            }
            else
            {
                earlier[t] = head;
                facing[t] = faces;
                quad[t] = isQuad;
                latest[key] = t;
            }
            if (isQuad) t++;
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

    static bool SameCorners(Vector3[] positions, int[] indices, int f, bool isQuad, ReadOnlySpan<Vector3> corners, Span<Vector3> scratch)
    {
        if (isQuad) AsQuad(positions, indices, f, scratch, out _);
        else { scratch[0] = positions[indices[3 * f]]; scratch[1] = positions[indices[3 * f + 1]]; scratch[2] = positions[indices[3 * f + 2]]; }
        var theirs = scratch[..corners.Length];
        theirs.Sort(Compare);
        return theirs.SequenceEqual(corners);
    }

    /// <summary>Triangles t and t + 1 share exactly one edge and lie in one plane facing the same way.</summary>
    static bool AsQuad(Vector3[] positions, int[] indices, int t, Span<Vector3> corners, out Vector3 facing)
    {
        Vector3 a0 = positions[indices[3 * t]], a1 = positions[indices[3 * t + 1]], a2 = positions[indices[3 * t + 2]];
        Vector3 b0 = positions[indices[3 * t + 3]], b1 = positions[indices[3 * t + 4]], b2 = positions[indices[3 * t + 5]];
        facing = Vector3.Cross(a1 - a0, a2 - a0);
        var other = Vector3.Cross(b1 - b0, b2 - b0);
        float la = facing.LengthSquared(), lb = other.LengthSquared(), dot = Vector3.Dot(facing, other);
        if (la < 1e-24f || lb < 1e-24f || dot <= 0f || dot * dot < 0.9998f * la * lb) return false;

        int shared = 0;
        Vector3 fourth = default;
        if (b0 == a0 || b0 == a1 || b0 == a2) shared++; else fourth = b0;
        if (b1 == a0 || b1 == a1 || b1 == a2) shared++; else fourth = b1;
        if (b2 == a0 || b2 == a1 || b2 == a2) shared++; else fourth = b2;
        if (shared != 2) return false;
        corners[0] = a0; corners[1] = a1; corners[2] = a2; corners[3] = fourth;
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
