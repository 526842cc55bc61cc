using System.Numerics;

namespace Quorbit.Engine;

/// <summary>
/// Triangle geometry: vertex positions, one triangle list (three indices per triangle), per-vertex
/// normals and optional per-vertex colours and texture coordinates.
/// <para>
/// Winding: a triangle (i, j, k) faces the side that (v[j] − v[i]) × (v[k] − v[i]) points to; in
/// the left-handed world that is the side from which the triangle looks clockwise. Renderers draw
/// that side and cull the other.
/// </para>
/// <para>
/// The mesh keeps the arrays it is given. Whoever edits one of them in place calls
/// <see cref="MarkModified"/> so that <see cref="Version"/> grows and backends upload it again.
/// </para>
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = [];
    Vector3[] normals = [];
    int[] triangles = [];
    Color[]? colors;
    Vector2[]? uv;
    int sphereVersion = -1;
    StaticBatchRoot? watcher;
    List<StaticBatchRoot>? moreWatchers;

    public Mesh(string name = "mesh") { Name = name; }

    /// <summary>Made by <see cref="CreateSphere"/> and unchanged since: backends may draw it as an exact sphere.</summary>
    public bool IsUnitSphere => sphereVersion == Version;

    public string Name { get; set; }

    /// <summary>Grows with every change of the geometry; backends compare it to re-upload.</summary>
    public int Version { get; private set; }

    /// <summary>Box around the vertices, kept up to date when vertices are set.</summary>
    public Bounds Bounds { get; private set; }

    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    /// <summary>
    /// Vertex positions. Setting an array of a different length drops colours and texture
    /// coordinates of the old length and resets the normals to zero vectors; it is refused when
    /// the triangles refer to vertices beyond the new length.
    /// </summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (MaxIndex(triangles) >= value.Length)
                throw new ArgumentException($"Mesh \"{Name}\": the triangles refer to more than {value.Length} vertices.", nameof(value));
            bool resized = value.Length != vertices.Length;
            vertices = value;
            if (resized)
            {
                normals = new Vector3[value.Length];
                if (colors != null && colors.Length != value.Length) colors = null;
                if (uv != null && uv.Length != value.Length) uv = null;
            }
            RecalculateBounds();
        }
    }

    /// <summary>Triangle list; its length is a multiple of three and every index names a vertex.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
                throw new ArgumentException($"Mesh \"{Name}\": {value.Length} triangle indices is not a multiple of three.", nameof(value));
            foreach (int i in value)
                if (i < 0 || i >= vertices.Length)
                    throw new ArgumentException($"Mesh \"{Name}\": triangle index {i} is outside the {vertices.Length} vertices.", nameof(value));
            triangles = value;
            Changed();
        }
    }

    /// <summary>Per-vertex normals, one per vertex.</summary>
    public Vector3[] Normals
    {
        get => normals;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            RequireVertexLength(value.Length, nameof(Normals));
            normals = value;
            Changed();
        }
    }

    /// <summary>Per-vertex colours (multiplied with the material colour), or none.</summary>
    public Color[]? Colors
    {
        get => colors;
        set
        {
            if (value != null) RequireVertexLength(value.Length, nameof(Colors));
            colors = value;
            Changed();
        }
    }

    /// <summary>Texture coordinates (v = 0 at the bottom row of a texture), or none.</summary>
    public Vector2[]? Uv
    {
        get => uv;
        set
        {
            if (value != null) RequireVertexLength(value.Length, nameof(Uv));
            uv = value;
            Changed();
        }
    }

    public void SetVertices(IReadOnlyList<Vector3> list) => Vertices = [.. list];
    public void SetTriangles(IReadOnlyList<int> list) => Triangles = [.. list];
    public void SetNormals(IReadOnlyList<Vector3> list) => Normals = [.. list];
    public void SetColors(IReadOnlyList<Color> list) => Colors = [.. list];
    public void SetUv(IReadOnlyList<Vector2> list) => Uv = [.. list];

    /// <summary>
    /// Replaces the geometry with <paramref name="positions"/> and <paramref name="indices"/>,
    /// which the mesh keeps, and recomputes the normals: the cheap path for builders that make a
    /// fresh mesh's arrays themselves. Colours and texture coordinates are dropped.
    /// </summary>
    public void SetGeometry(Vector3[] positions, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh \"{Name}\": {indices.Length} triangle indices is not a multiple of three.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"Mesh \"{Name}\": triangle index {i} is outside the {positions.Length} vertices.", nameof(indices));
        vertices = positions;
        triangles = indices;
        colors = null;
        uv = null;
        RecalculateBounds();
        RecalculateNormals();
    }

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        triangles = [];
        vertices = [];
        normals = [];
        colors = null;
        uv = null;
        RecalculateBounds();
    }

    /// <summary>Records an in-place edit of one of the arrays.</summary>
    public void MarkModified()
    {
        RecalculateBounds();
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the normalised sum of the (area-weighted)
    /// facing directions of the triangles that use it. Vertices that no triangle shares with
    /// another face keep their face's direction exactly, which is how flat-shaded solids are built.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int i = triangles[t], j = triangles[t + 1], k = triangles[t + 2];
            var face = Vector3.Cross(vertices[j] - vertices[i], vertices[k] - vertices[i]);
            n[i] += face; n[j] += face; n[k] += face;
        }
        for (int v = 0; v < n.Length; v++)
        {
            float len = n[v].Length();
            n[v] = len > 1e-20f ? n[v] / len : Vector3.Zero;
        }
        normals = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
            Bounds = default;
        else
        {
            Vector3 min = vertices[0], max = vertices[0];
            for (int i = 1; i < vertices.Length; i++)
            {
                min = Vector3.Min(min, vertices[i]);
                max = Vector3.Max(max, vertices[i]);
            }
            Bounds = Bounds.FromMinMax(min, max);
        }
        Changed();
    }

    /// <summary>A batch root that merged this mesh and rebuilds when it changes.</summary>
    internal void AddWatcher(StaticBatchRoot root)
    {
        // Most meshes are merged by one root; more are kept in a list.
        if (watcher == null || watcher == root || watcher.IsDestroyed) { watcher = root; return; }
        moreWatchers ??= new List<StaticBatchRoot>();
        moreWatchers.RemoveAll(static w => w.IsDestroyed);
        if (!moreWatchers.Contains(root)) moreWatchers.Add(root);
    }

    void Changed()
    {
        Version++;
        watcher?.MarkDirty();
        watcher = null;
        if (moreWatchers is { Count: > 0 })
        {
            foreach (var w in moreWatchers) w.MarkDirty();
            moreWatchers.Clear();
        }
    }

    /// <summary>Replaces all geometry at once (used by builders that fill a mesh they reuse).</summary>
    internal void Assign(Vector3[] positions, Vector3[] vertexNormals, Color[]? vertexColors, Vector2[]? texCoords, int[] indices)
    {
        vertices = positions;
        normals = vertexNormals;
        colors = vertexColors;
        uv = texCoords;
        triangles = indices;
        RecalculateBounds();
    }

    void RequireVertexLength(int length, string what)
    {
        if (length != vertices.Length)
            throw new ArgumentException($"Mesh \"{Name}\": {what} holds {length} entries for {vertices.Length} vertices.");
    }

    static int MaxIndex(int[] indices)
    {
        int max = -1;
        foreach (int i in indices) if (i > max) max = i;
        return max;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    // ---------------------------------------------------------------- primitives

    /// <summary>
    /// A sphere of diameter 1 around the origin: <paramref name="segments"/> steps around (at
    /// least 3) and half as many from pole to pole (at least 2), with smooth normals.
    /// </summary>
    public static Mesh CreateSphere(int segments = 16)
    {
        int lon = Math.Max(3, segments);
        int lat = Math.Max(2, segments / 2);
        const float r = 0.5f;
        var pos = new Vector3[(lat + 1) * (lon + 1)];
        var nor = new Vector3[pos.Length];
        var tex = new Vector2[pos.Length];
        for (int i = 0; i <= lat; i++)
        {
            float theta = MathF.PI * i / lat;
            float y = MathF.Cos(theta), ring = MathF.Sin(theta);
            for (int j = 0; j <= lon; j++)
            {
                float phi = 2f * MathF.PI * j / lon;
                var n = new Vector3(ring * MathF.Cos(phi), y, ring * MathF.Sin(phi));
                if (i == 0 || i == lat) n = new Vector3(0f, y, 0f);
                int v = i * (lon + 1) + j;
                pos[v] = n * r;
                nor[v] = n;
                tex[v] = new Vector2((float)j / lon, 1f - (float)i / lat);
            }
        }
        var tris = new List<int>(lat * lon * 6);
        for (int i = 0; i < lat; i++)
        {
            for (int j = 0; j < lon; j++)
            {
                int a = i * (lon + 1) + j, b = a + 1, d = a + lon + 1, c = d + 1;
                if (i > 0) { tris.Add(a); tris.Add(b); tris.Add(d); }
                if (i < lat - 1) { tris.Add(b); tris.Add(c); tris.Add(d); }
            }
        }
        var mesh = new Mesh("sphere");
        mesh.Assign(pos, nor, null, tex, [.. tris]);
        mesh.sphereVersion = mesh.Version;
        return mesh;
    }

    /// <summary>A cube of side 1 around the origin: 24 vertices, each face flat with its own normal.</summary>
    public static Mesh CreateBox()
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        // Front corners (z = −0.5) clockwise seen from −z, then the same corners at z = +0.5.
        Vector3 c1 = p[0], c2 = p[2], c3 = p[3], c4 = p[1], c5 = p[4], c6 = p[6], c7 = p[7], c8 = p[5];
        var b = new QuadBuilder(6);
        b.Add(c1, c2, c3, c4);
        b.Add(c1, c5, c6, c2);
        b.Add(c2, c6, c7, c3);
        b.Add(c3, c7, c8, c4);
        b.Add(c1, c4, c8, c5);
        b.Add(c6, c5, c8, c7);
        return b.Build("box");
    }

    /// <summary>A square of side 1 in the x-y plane around the origin, facing −z (towards the camera).</summary>
    public static Mesh CreateQuad()
    {
        var b = new QuadBuilder(1);
        b.Add(new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f));
        return b.Build("quad");
    }

    /// <summary>
    /// An upright cylinder of diameter 1 and height 2 around the origin, with flat caps and smooth
    /// sides; <paramref name="segments"/> steps around (at least 3).
    /// </summary>
    public static Mesh CreateCylinder(int segments = 24)
    {
        int n = Math.Max(3, segments);
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var tex = new List<Vector2>();
        var tris = new List<int>();
        for (int j = 0; j <= n; j++)
        {
            float phi = 2f * MathF.PI * j / n;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            pos.Add(dir * 0.5f + new Vector3(0f, 1f, 0f)); nor.Add(dir); tex.Add(new((float)j / n, 1f));
            pos.Add(dir * 0.5f - new Vector3(0f, 1f, 0f)); nor.Add(dir); tex.Add(new((float)j / n, 0f));
        }
        for (int j = 0; j < n; j++)
        {
            int a = 2 * j, d = a + 1, b = a + 2, c = a + 3;
            tris.AddRange([a, b, d, b, c, d]);
        }
        foreach (float y in (ReadOnlySpan<float>)[1f, -1f])
        {
            int centre = pos.Count;
            var up = new Vector3(0f, y, 0f);
            pos.Add(up); nor.Add(up); tex.Add(new(0.5f, 0.5f));
            for (int j = 0; j <= n; j++)
            {
                float phi = 2f * MathF.PI * j / n;
                pos.Add(new Vector3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f));
                nor.Add(up);
                tex.Add(new(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
            }
            for (int j = 0; j < n; j++)
            {
                int a = centre + 1 + j, b = a + 1;
                // Top cap seen from above is clockwise as (centre, b, a); the bottom one reversed.
                if (y > 0f) tris.AddRange([centre, b, a]); else tris.AddRange([centre, a, b]);
            }
        }
        var mesh = new Mesh("cylinder");
        mesh.Assign([.. pos], [.. nor], null, [.. tex], [.. tris]);
        return mesh;
    }

    /// <summary>Flat quads (a, b, c, d) as triangles (a, b, d) and (b, c, d), facing (b − a) × (d − a).</summary>
    struct QuadBuilder
    {
        readonly Vector3[] pos, nor;
        readonly Vector2[] tex;
        readonly int[] tris;
        int quads;

        public QuadBuilder(int count)
        {
            pos = new Vector3[count * 4];
            nor = new Vector3[count * 4];
            tex = new Vector2[count * 4];
            tris = new int[count * 6];
            quads = 0;
        }

        public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int v = quads * 4, t = quads * 6;
            var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            pos[v] = a; pos[v + 1] = b; pos[v + 2] = c; pos[v + 3] = d;
            nor[v] = nor[v + 1] = nor[v + 2] = nor[v + 3] = n;
            tex[v] = new(0f, 0f); tex[v + 1] = new(0f, 1f); tex[v + 2] = new(1f, 1f); tex[v + 3] = new(1f, 0f);
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 3;
            tris[t + 3] = v + 1; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
            quads++;
        }

        public readonly Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.Assign(pos, nor, null, tex, tris);
            return mesh;
        }
    }
}
