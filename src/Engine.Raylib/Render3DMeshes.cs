using System.Numerics;
using Raylib_cs;

namespace Quorbit.Engine.Desktop;

/// <summary>
/// Vertex arrays on the graphics card, one per <see cref="Mesh"/>, uploaded again when the mesh's
/// version grows and freed when the mesh has not been drawn for a while (or at once when it is
/// retired). Indices are 16-bit, so a mesh of more than 65535 vertices goes up in several pieces.
/// <para>
/// Going to OpenGL: the engine's front faces look clockwise on screen, OpenGL's counter-clockwise,
/// so every triangle's winding is reversed on upload. Positions and normals go up unchanged; the
/// camera's projection takes its forward axis to OpenGL's depth.
/// </para>
/// </summary>
internal sealed unsafe class Render3DMeshes : IDisposable
{
    internal struct Piece
    {
        public uint Vao;
        public uint PositionVbo, NormalVbo, UvVbo, ColorVbo, IndexVbo;
        public int IndexCount;
    }

    internal sealed class Entry
    {
        public Mesh Mesh = null!;
        public int Version;
        public Piece[] Pieces = [];
        public int TriangleCount;
        public int LastUsed;
    }

    readonly Dictionary<Mesh, Entry> entries = new();
    readonly List<Mesh> stale = new();
    ushort[] indexScratch = new ushort[1024];

    public int UploadsThisFrame { get; set; }
    public int Count => entries.Count;

    /// <summary>The uploaded form of a mesh, uploading or refreshing it first when needed.</summary>
    public Entry Get(Mesh mesh, int frame)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Mesh = mesh, Version = mesh.Version - 1 };
            entries.Add(mesh, e);
        }
        if (e.Version != mesh.Version)
        {
            Free(e);
            Upload(e);
            e.Version = mesh.Version;
            UploadsThisFrame++;
        }
        e.LastUsed = frame;
        return e;
    }

    public void Release(Mesh mesh)
    {
        if (entries.Remove(mesh, out var e)) Free(e);
    }

    /// <summary>Frees meshes not drawn during the last <paramref name="idleFrames"/> frames.</summary>
    public void Sweep(int frame, int idleFrames)
    {
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsed > idleFrames) stale.Add(mesh);
        foreach (var mesh in stale) Release(mesh);
        stale.Clear();
    }

    void Upload(Entry e)
    {
        var mesh = e.Mesh;
        e.TriangleCount = mesh.TriangleCount;
        if (mesh.TriangleCount == 0) { e.Pieces = []; return; }
        if (mesh.VertexCount <= ushort.MaxValue)
        {
            e.Pieces = [UploadPiece(mesh.Vertices, mesh.Normals, mesh.Uv, mesh.Colors, mesh.Triangles)];
            return;
        }
        var chunks = MeshChunks.Split(mesh.Triangles, mesh.VertexCount, ushort.MaxValue);
        e.Pieces = new Piece[chunks.Count];
        for (int c = 0; c < chunks.Count; c++)
        {
            var src = chunks[c].SourceVertices;
            var pos = new Vector3[src.Length];
            var nor = new Vector3[src.Length];
            var uv = mesh.Uv != null ? new Vector2[src.Length] : null;
            var col = mesh.Colors != null ? new Color[src.Length] : null;
            for (int i = 0; i < src.Length; i++)
            {
                pos[i] = mesh.Vertices[src[i]];
                nor[i] = mesh.Normals[src[i]];
                if (uv != null) uv[i] = mesh.Uv![src[i]];
                if (col != null) col[i] = mesh.Colors![src[i]];
            }
            e.Pieces[c] = UploadPiece(pos, nor, uv, col, chunks[c].Triangles);
        }
    }

    Piece UploadPiece(Vector3[] positions, Vector3[] normals, Vector2[]? uv, Color[]? colors, int[] triangles)
    {
        var p = new Piece { Vao = Rlgl.LoadVertexArray(), IndexCount = triangles.Length };
        Rlgl.EnableVertexArray(p.Vao);
        fixed (Vector3* data = positions) p.PositionVbo = Rlgl.LoadVertexBuffer(data, positions.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(Render3DProgram.LocPosition, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(Render3DProgram.LocPosition);

        fixed (Vector3* data = normals) p.NormalVbo = Rlgl.LoadVertexBuffer(data, normals.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(Render3DProgram.LocNormal, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(Render3DProgram.LocNormal);

        // Without texture coordinates or colours the attribute stays off and the shader reads the
        // constant the pass sets (0, 0 and white).
        if (uv != null)
        {
            fixed (Vector2* data = uv) p.UvVbo = Rlgl.LoadVertexBuffer(data, uv.Length * sizeof(Vector2), false);
            Rlgl.SetVertexAttribute(Render3DProgram.LocUv, 2, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(Render3DProgram.LocUv);
        }
        else Rlgl.DisableVertexAttribute(Render3DProgram.LocUv);
        if (colors != null)
        {
            fixed (Color* data = colors) p.ColorVbo = Rlgl.LoadVertexBuffer(data, colors.Length * sizeof(Color), false);
            Rlgl.SetVertexAttribute(Render3DProgram.LocColor, 4, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(Render3DProgram.LocColor);
        }
        else Rlgl.DisableVertexAttribute(Render3DProgram.LocColor);

        if (indexScratch.Length < triangles.Length) indexScratch = new ushort[Math.Max(triangles.Length, indexScratch.Length * 2)];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            indexScratch[t] = (ushort)triangles[t];
            indexScratch[t + 1] = (ushort)triangles[t + 2];
            indexScratch[t + 2] = (ushort)triangles[t + 1];
        }
        fixed (ushort* data = indexScratch) p.IndexVbo = Rlgl.LoadVertexBufferElement(data, triangles.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return p;
    }

    static void Free(Entry e)
    {
        foreach (var p in e.Pieces)
        {
            if (p.Vao == 0) continue;
            Rlgl.UnloadVertexBuffer(p.PositionVbo);
            Rlgl.UnloadVertexBuffer(p.NormalVbo);
            if (p.UvVbo != 0) Rlgl.UnloadVertexBuffer(p.UvVbo);
            if (p.ColorVbo != 0) Rlgl.UnloadVertexBuffer(p.ColorVbo);
            Rlgl.UnloadVertexBuffer(p.IndexVbo);
            Rlgl.UnloadVertexArray(p.Vao);
        }
        e.Pieces = [];
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
            foreach (var e in entries.Values) Free(e);
        entries.Clear();
    }
}
