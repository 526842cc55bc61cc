using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorbit.Engine.Desktop;

/// <summary>
/// The vertex batch of the UI pass. Quads in window pixels are written into a managed array and
/// drawn with one call per run of one texture (a clip or a change of sampling ends a run too),
/// by a program of its own; nothing crosses into native code per quad. The projection is the one
/// the 2D drawing of the frame uses, so the pixels are those the immediate-mode path would give.
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    /// <summary>Quads per draw at most; indices are 16-bit.</summary>
    public const int MaxQuads = 8192;
    const uint LocPosition = 0, LocUv = 1, LocColor = 2;

    const string VertexSource = """
        #version 330
        layout(location = 0) in vec2 aPosition;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec4 aColor;
        uniform mat4 uProjection;
        uniform mat4 uModelview;
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vUv = aUv;
            vColor = aColor;
            gl_Position = uProjection * uModelview * vec4(aPosition, 0.0, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D uTexture;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(uTexture, vUv) * vColor;
        }
        """;

    public static (string Vertex, string Fragment) Source => (VertexSource, FragmentSource);

    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public Vector2 Position, Uv;
        public uint Color; // r, g, b, a bytes in memory order
    }

    readonly Vertex[] vertices = new Vertex[MaxQuads * 4];
    readonly Shader shader;
    readonly int locProjection, locModelview, locTexture;
    readonly uint vao, vbo, ebo;
    int quads;
    uint texture;
    bool begun;

    public UiBatch()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The UI program did not compile; see the graphics log above.");
        locProjection = Raylib.GetShaderLocation(shader, "uProjection");
        locModelview = Raylib.GetShaderLocation(shader, "uModelview");
        locTexture = Raylib.GetShaderLocation(shader, "uTexture");

        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            ushort v = (ushort)(q * 4);
            int i = q * 6;
            indices[i] = v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* data = vertices) vbo = Rlgl.LoadVertexBuffer(data, vertices.Length * sizeof(Vertex), true);
        Rlgl.SetVertexAttribute(LocPosition, 2, Rlgl.FLOAT, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(LocPosition);
        Rlgl.SetVertexAttribute(LocUv, 2, Rlgl.FLOAT, false, sizeof(Vertex), 8);
        Rlgl.EnableVertexAttribute(LocUv);
        Rlgl.SetVertexAttribute(LocColor, 4, Rlgl.UNSIGNED_BYTE, true, sizeof(Vertex), 16);
        Rlgl.EnableVertexAttribute(LocColor);
        fixed (ushort* data = indices) ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    /// <summary>Called with each run just before it is drawn (the renderer records a frame through it).</summary>
    public FlushTap? Tap { get; set; }

    public delegate void FlushTap(uint texture, ReadOnlySpan<byte> vertices, int quads);

    /// <summary>Draws issued so far (reset by the renderer each frame).</summary>
    public int DrawCalls { get; set; }

    /// <summary>Starts the pass: what the frame's immediate-mode drawing has batched goes first.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        begun = true;
        quads = 0;
    }

    /// <summary>One quad: corners in window pixels (y down) with their texture coordinates, one colour.</summary>
    public void Add(uint tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, byte r, byte g, byte b, byte a)
    {
        if (quads > 0 && tex != texture || quads == MaxQuads) Flush();
        texture = tex;
        uint color = (uint)r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
        int i = quads * 4;
        ref var v0 = ref vertices[i];
        v0.Position = p0; v0.Uv = t0; v0.Color = color;
        ref var v1 = ref vertices[i + 1];
        v1.Position = p1; v1.Uv = t1; v1.Color = color;
        ref var v2 = ref vertices[i + 2];
        v2.Position = p2; v2.Uv = t2; v2.Color = color;
        ref var v3 = ref vertices[i + 3];
        v3.Position = p3; v3.Uv = t3; v3.Color = color;
        quads++;
    }

    /// <summary>Draws what is batched (before a clip or a texture setting changes, and at the end).</summary>
    public void Flush()
    {
        if (quads == 0 || !begun) return;
        if (Tap != null)
            fixed (Vertex* data = vertices) Tap(texture, new ReadOnlySpan<byte>(data, quads * 4 * sizeof(Vertex)), quads);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locProjection, Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locModelview, Rlgl.GetMatrixModelview());
        int unit = 0;
        Rlgl.SetUniform(locTexture, &unit, (int)ShaderUniformDataType.Int, 1);
        // Quads of mirrored elements and pie slices swept either way face both ways.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* data = vertices) Rlgl.UpdateVertexBuffer(vbo, data, quads * 4 * sizeof(Vertex), 0);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.DrawVertexArrayElements(0, quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
        DrawCalls++;
        quads = 0;
    }

    /// <summary>Ends the pass: the rest is drawn and the immediate-mode path has its state back.</summary>
    public void End()
    {
        Flush();
        begun = false;
    }

    public void Dispose()
    {
        if (!Raylib.IsWindowReady()) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Raylib.UnloadShader(shader);
    }
}
