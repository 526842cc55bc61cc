/*
 * Replays one recorded frame with direct graphics calls. The constructor does the costly work
 * once: it compiles the shaders, uploads meshes and textures, packs the instances of all draws
 * into one array and reserves buffers for what changes. Draw then runs the 3D cameras first and
 * the UI steps over them, using tables filled by the constructor and indexed by draw or step
 * position, so the recording must keep its order and counts while the renderer lives. Dispose
 * gives the graphics objects back. ReadWindow and Compare are separate helpers for checking two
 * pictures against each other pixel by pixel.
 */
using System.Numerics;
using Quorbit.Engine.Desktop;
using Raylib_cs;

namespace Quorbit.App;

/// <summary>
/// Draws a recorded frame (<see cref="FrameRecording"/>) straight through Raylib-cs, with the
/// fewest calls that give the same pixels: the meshes, textures and the UI's index buffer go up
/// once; each frame only the instance data and the UI quads go up again (any program that shows
/// moving balls and changing text must do that), then the draws, with the state set only where
/// it changes. No scene, no engine and no game run: this is the floor of the picture, the
/// benches' baseline. Needs the window that the recording was made in.
/// </summary>
internal sealed unsafe class BareRenderer : IDisposable
{
    /// <summary>
    /// Stride of one UI vertex. The attributes set up in the constructor use two floats at byte 0,
    /// two floats at 8 and four bytes at 16, so a change to the recorded layout must be matched
    /// there.
    /// </summary>
    const int UiVertexBytes = FrameRecording.UiVertexBytes;
    const int InstanceBytes = FrameRecording.InstanceFloats * sizeof(float);

    /// <summary>
    /// A compiled shader with its uniform locations. A location is -1 when the shader has no active
    /// uniform of that name, and the setters test for that where a program may lack one.
    /// </summary>
    sealed class Program3D
    {
        public Shader Shader;
        public int ViewProj, CameraPos, CameraForward, CameraUp, Ortho, TexTransform, Texture, Color, Emission, Gloss, Unlit, DoubleSided, LightDir, LightColor, Ambient;
    }

    /// <summary>
    /// Deleting a vertex array does not delete the buffers it refers to, so their ids are kept here
    /// for Dispose. IndexCount is what the draw call needs.
    /// </summary>
    readonly record struct Vao(uint Id, uint[] Buffers, int IndexCount);

    readonly FrameRecording recording;
    readonly Dictionary<RecordedProgram, Program3D> programs = new();
    readonly Dictionary<RecordedMesh, Vao> meshes = new();
    readonly Dictionary<(byte[], bool, bool), uint> textures = new(new TextureKeyComparer());
    /// <summary>
    /// One entry per draw, counted through the cameras in order; 0 means that the draw has no
    /// texture.
    /// </summary>
    readonly uint[] drawTextures;
    /// <summary>
    /// One entry per UI step, not per run, so that DrawUi can use its step index directly. Steps of
    /// other kinds leave 0.
    /// </summary>
    readonly uint[] runTextures;
    readonly float[] instanceData;
    /// <summary>
    /// Index of each draw's first instance in the shared buffer, counted in instances and not in
    /// bytes or floats.
    /// </summary>
    readonly int[] drawStarts;
    readonly uint instanceBuffer;
    readonly Shader uiShader;
    readonly int uiProjection, uiModelview, uiTexture;
    readonly uint uiVao, uiVbo, uiEbo;

    public BareRenderer(FrameRecording recording)
    {
        this.recording = recording;
        // This flattening fixes the numbering of the draws. Draw3D walks cameras and draws in the
        // same nesting with a running index, and must count each draw or the textures and instance
        // starts would shift to the wrong ones.
        var draws = recording.Cameras.SelectMany(c => c.Draws).ToList();
        drawTextures = new uint[draws.Count];
        drawStarts = new int[draws.Count];
        int instances = 0;
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            if (!programs.ContainsKey(d.Program)) programs.Add(d.Program, Compile(d.Program));
            if (!meshes.ContainsKey(d.Mesh)) meshes.Add(d.Mesh, Upload(d.Mesh));
            if (d.Texture != null) drawTextures[i] = TextureFor(d.Texture);
            // A running total: draws with 3, 1 and 5 instances start at 0, 3 and 4, and the buffer
            // holds 9.
            drawStarts[i] = instances;
            instances += d.InstanceCount;
        }
        instanceData = new float[Math.Max(1, instances) * FrameRecording.InstanceFloats];
        // Only InstanceCount records are taken from each draw, so a recorded array may be longer
        // than its used part.
        for (int i = 0; i < draws.Count; i++)
            draws[i].Instances.AsSpan(0, draws[i].InstanceCount * FrameRecording.InstanceFloats).CopyTo(instanceData.AsSpan(drawStarts[i] * FrameRecording.InstanceFloats));
        // Reserves space without data; Draw3D fills it each frame. Its size equals that of
        // instanceData whenever there are instances, which lets the upload send the whole array.
        // With none, the id stays 0 and the upload is skipped.
        if (instances > 0) instanceBuffer = Rlgl.LoadVertexBuffer(null, instances * InstanceBytes, true);

        runTextures = new uint[recording.Ui.Count];
        int maxQuads = 0;
        for (int i = 0; i < recording.Ui.Count; i++)
        {
            var step = recording.Ui[i];
            if (step.Kind != RecordedUiKind.Run) continue;
            runTextures[i] = TextureFor(step.Texture!);
            // The runs share one vertex buffer, each overwriting the last, so it needs room for
            // the largest run and not for the sum.
            maxQuads = Math.Max(maxQuads, step.Quads);
        }
        if (maxQuads > 0)
        {
            var (vertex, fragment) = FrameRecording.UiProgramSource;
            uiShader = Raylib.LoadShaderFromMemory(vertex, fragment);
            uiProjection = Raylib.GetShaderLocation(uiShader, "uProjection");
            uiModelview = Raylib.GetShaderLocation(uiShader, "uModelview");
            uiTexture = Raylib.GetShaderLocation(uiShader, "uTexture");
            // The index pattern is the same for each run, so one static buffer made for the
            // largest serves all; a smaller run draws only its first part. Indices of 16 bits
            // reach 65535, which is enough for 16384 quads of four vertices.
            var indices = new ushort[maxQuads * 6];
            for (int q = 0; q < maxQuads; q++)
            {
                ushort v = (ushort)(q * 4);
                // Two triangles per quad that share the diagonal from corner 0 to corner 2. Quad 1
                // has vertices 4 to 7 and gets 4, 5, 6 and 4, 6, 7.
                indices[q * 6] = v; indices[q * 6 + 1] = (ushort)(v + 1); indices[q * 6 + 2] = (ushort)(v + 2);
                indices[q * 6 + 3] = v; indices[q * 6 + 4] = (ushort)(v + 2); indices[q * 6 + 5] = (ushort)(v + 3);
            }
            uiVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(uiVao);
            // Loading the buffer leaves it bound, and the attribute calls below record the buffer
            // that is bound at that moment; they have to follow it while the vertex array is still
            // enabled.
            uiVbo = Rlgl.LoadVertexBuffer(null, maxQuads * 4 * UiVertexBytes, true);
            Rlgl.SetVertexAttribute(0, 2, Rlgl.FLOAT, false, UiVertexBytes, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, UiVertexBytes, 8);
            Rlgl.EnableVertexAttribute(1);
            // The four bytes are normalised, so 0 to 255 arrives in the shader as 0 to 1.
            Rlgl.SetVertexAttribute(2, 4, Rlgl.UNSIGNED_BYTE, true, UiVertexBytes, 16);
            Rlgl.EnableVertexAttribute(2);
            fixed (ushort* data = indices) uiEbo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
            // The vertex array goes first: it remembers its element buffer, and unbinding that
            // buffer while the array is still enabled would detach the indices from it.
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
        }
    }

    /// <summary>Draws the recorded frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        if (recording.HostClear) Raylib.ClearBackground(DesktopHost.Background);
        if (recording.Cameras.Count > 0) Draw3D();
        // The UI shader and buffers exist only when some run has quads, and a non-zero uiVao is
        // the sign of that.
        if (uiVao != 0) DrawUi();
    }

    void Draw3D()
    {
        // The instance data has not changed since the constructor, but is sent again each frame
        // because that upload is part of the cost being measured.
        if (instanceBuffer != 0)
            fixed (float* data = instanceData) Rlgl.UpdateVertexBuffer(instanceBuffer, data, instanceData.Length * sizeof(float), 0);
        // Raylib queues its own drawing. Flushing it here draws what is pending under the old
        // state, before the calls below change it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var noUv = Vector2.Zero;
        var white = Vector4.One;
        // Upload turns off the UV and colour arrays of a mesh that has none, and the shader then
        // reads these constants for each vertex: UV zero and opaque white.
        Rlgl.SetVertexAttributeDefault((int)FrameRecording.LocUv, &noUv, (int)ShaderAttributeDataType.Vec2, 2);
        Rlgl.SetVertexAttributeDefault((int)FrameRecording.LocColor, &white, (int)ShaderAttributeDataType.Vec4, 4);

        // Runs on across cameras and is not reset, to match the flattened order used in the
        // constructor.
        int index = 0;
        foreach (var cam in recording.Cameras)
        {
            switch (cam.Clear)
            {
                case Engine.CameraClear.SolidColor:
                    Rlgl.ClearColor(cam.R, cam.G, cam.B, cam.A);
                    Rlgl.ClearScreenBuffers();
                    break;
                // The clear call wipes colour and depth together, so colour writes are masked off
                // around it to keep the picture of earlier cameras. Clear values not listed here
                // wipe nothing.
                case Engine.CameraClear.DepthOnly:
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                    break;
            }
            // Camera and light values are set once per camera on each program, so that switching
            // programs between draws needs no more than enabling them. It leaves the last one
            // enabled, and current starts as null to force the first draw to choose its own.
            foreach (var p in programs.Values) SetCamera(p, cam);
            Program3D? current = null;
            // These mirror the graphics state as it stands at the start of each camera: depth on,
            // blending off, back faces culled. State calls are made only when a draw differs from
            // them.
            bool depthOff = false, blended = false, bothSides = false;
            foreach (var d in cam.Draws)
            {
                int i = index++;
                if (d.Background != depthOff)
                {
                    depthOff = d.Background;
                    if (depthOff) { Rlgl.DisableDepthTest(); Rlgl.DisableDepthMask(); }
                    else { Rlgl.EnableDepthMask(); Rlgl.EnableDepthTest(); }
                }
                // Transparent draws still test depth but do not write it, so they do not hide what
                // is drawn after them. This check comes after the background one because both
                // touch the depth mask: going from a background draw to a transparent one must end
                // with the mask off.
                if (d.Transparent != blended)
                {
                    blended = d.Transparent;
                    if (blended) { Rlgl.EnableColorBlend(); Rlgl.DisableDepthMask(); }
                    else { Rlgl.EnableDepthMask(); Rlgl.DisableColorBlend(); }
                }
                if (d.BothSides != bothSides)
                {
                    bothSides = d.BothSides;
                    if (bothSides) Rlgl.DisableBackfaceCulling();
                    else Rlgl.EnableBackfaceCulling();
                }
                var program = programs[d.Program];
                if (program != current) { Rlgl.EnableShader(program.Shader.Id); current = program; }
                SetMaterial(program, d);
                if (drawTextures[i] != 0)
                {
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(drawTextures[i]);
                }
                var vao = meshes[d.Mesh];
                Rlgl.EnableVertexArray(vao.Id);
                // The instance pointers are stored in the mesh's vertex array, and two draws of
                // one mesh start at different instances, so they are set again for each draw.
                BindInstances(drawStarts[i]);
                Rlgl.DrawVertexArrayElementsInstanced(0, vao.IndexCount, null, d.InstanceCount);
            }
            // Puts back the state that the next camera's flags assume. The depth mask matters for
            // its clear as well, since clearing depth has no effect while depth writes are off.
            if (blended) { Rlgl.EnableDepthMask(); Rlgl.DisableColorBlend(); }
            if (depthOff) { Rlgl.EnableDepthMask(); Rlgl.EnableDepthTest(); }
            if (bothSides) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        // Depth testing off and blending on is what DrawUi and Raylib's own 2D drawing count on;
        // DrawUi does not set either itself.
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Plays the steps strictly in recorded order. A scissor stays in force for the steps after it
    /// until it is replaced or turned off, and it limits clears as well as runs.
    /// </summary>
    void DrawUi()
    {
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < recording.Ui.Count; i++)
        {
            var step = recording.Ui[i];
            switch (step.Kind)
            {
                case RecordedUiKind.Clear:
                    Rlgl.ClearColor(step.R, step.G, step.B, 255);
                    Rlgl.ClearScreenBuffers();
                    break;
                case RecordedUiKind.Scissor:
                    Raylib.BeginScissorMode(step.X, step.Y, step.Width, step.Height);
                    break;
                case RecordedUiKind.ScissorOff:
                    Raylib.EndScissorMode();
                    break;
                case RecordedUiKind.Run:
                    Rlgl.EnableShader(uiShader.Id);
                    Rlgl.SetUniformMatrix(uiProjection, step.Projection);
                    Rlgl.SetUniformMatrix(uiModelview, step.Modelview);
                    int unit = 0;
                    Rlgl.SetUniform(uiTexture, &unit, (int)ShaderUniformDataType.Int, 1);
                    // Culling is off for the run, so quads show whichever way their corners wind,
                    // and is turned on again below.
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.EnableVertexArray(uiVao);
                    // Each run overwrites the buffer from its start. Graphics commands take effect
                    // in order, so a draw already issued keeps the vertices it was given.
                    fixed (byte* data = step.Vertices) Rlgl.UpdateVertexBuffer(uiVbo, data, step.Quads * 4 * UiVertexBytes, 0);
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(runTextures[i]);
                    Rlgl.DrawVertexArrayElements(0, step.Quads * 6, null);
                    Rlgl.DisableVertexArray();
                    Rlgl.DisableTexture();
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.DisableShader();
                    break;
            }
        }
    }

    /// <summary>
    /// Points the per-instance attributes at the draw's first record. A record holds a 4x4 matrix
    /// (64 bytes), a tint (16) and a 3x3 normal matrix (36), 116 bytes in all, and the offsets here
    /// must follow the recording's order.
    /// </summary>
    void BindInstances(int first)
    {
        int at = first * InstanceBytes;
        Rlgl.EnableVertexBuffer(instanceBuffer);
        // A matrix attribute takes one location per four-float vector, hence four locations in a
        // row, 16 bytes apart. The normal matrix below takes three, packed 12 bytes apart without
        // padding.
        for (uint row = 0; row < 4; row++) InstanceAttribute(FrameRecording.LocModel + row, 4, at + (int)row * 16);
        InstanceAttribute(FrameRecording.LocTint, 4, at + 64);
        for (uint row = 0; row < 3; row++) InstanceAttribute(FrameRecording.LocNormalMatrix + row, 3, at + 80 + (int)row * 12);
    }

    static void InstanceAttribute(uint location, int size, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, Rlgl.FLOAT, false, InstanceBytes, offset);
        Rlgl.EnableVertexAttribute(location);
        // A divisor of 1 moves the attribute on once per instance; without it each vertex would
        // read another record.
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    static void SetCamera(Program3D p, RecordedCamera cam)
    {
        // Uniforms go to the enabled program, so it has to be enabled before any of the setters
        // below.
        Rlgl.EnableShader(p.Shader.Id);
        int unit = 0;
        if (p.Texture >= 0) Rlgl.SetUniform(p.Texture, &unit, (int)ShaderUniformDataType.Int, 1);
        // The camera matrix is transposed into the layout the call takes; the UI matrices in
        // DrawUi are passed as recorded.
        Rlgl.SetUniformMatrix(p.ViewProj, Matrix4x4.Transpose(cam.ViewProjection));
        SetVec3(p.CameraPos, cam.Position);
        SetVec3(p.CameraForward, cam.Forward);
        SetVec3(p.CameraUp, cam.Up);
        SetFloat(p.Ortho, cam.Orthographic ? 1f : 0f);
        SetVec3(p.LightDir, cam.LightDirection);
        SetVec3(p.LightColor, cam.LightColor);
        SetVec3(p.Ambient, cam.Ambient);
    }

    /// <summary>
    /// Writes to whichever program is enabled, so Draw3D must have enabled p first. It runs for
    /// each draw, because uniforms keep their values and would otherwise carry over from the draw
    /// before.
    /// </summary>
    static void SetMaterial(Program3D p, RecordedDraw d)
    {
        var c = d.Color;
        Rlgl.SetUniform(p.Color, &c, (int)ShaderUniformDataType.Vec4, 1);
        SetVec3(p.Emission, d.Emission);
        SetFloat(p.Gloss, d.Gloss);
        SetFloat(p.Unlit, d.Unlit ? 1f : 0f);
        SetFloat(p.DoubleSided, d.DoubleSided ? 1f : 0f);
        if (p.TexTransform >= 0)
        {
            var t = d.TextureTransform;
            Rlgl.SetUniform(p.TexTransform, &t, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>
    /// Skips uniforms that the program does not have (location -1), so one set of calls serves all
    /// program kinds.
    /// </summary>
    static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    static Program3D Compile(RecordedProgram kind)
    {
        var (vertex, fragment) = FrameRecording.ProgramSource(kind);
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib falls back to its default shader when compiling fails, so a non-zero id alone
        // does not prove success. Throwing here stops a run that would otherwise draw a wrong
        // picture and measure it.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The bare renderer's {kind} program did not compile; see the graphics log above.");
        int L(string name) => Raylib.GetShaderLocation(shader, name);
        return new Program3D
        {
            Shader = shader, ViewProj = L("uViewProj"), CameraPos = L("uCameraPos"), CameraForward = L("uCameraForward"), CameraUp = L("uCameraUp"),
            Ortho = L("uOrtho"), TexTransform = L("uTexTransform"), Texture = L("uTexture"), Color = L("uColor"), Emission = L("uEmission"),
            Gloss = L("uGloss"), Unlit = L("uUnlit"), DoubleSided = L("uDoubleSided"), LightDir = L("uLightDir"), LightColor = L("uLightColor"), Ambient = L("uAmbient"),
        };
    }

    /// <summary>
    /// Gives each vertex stream its own buffer, tightly packed (stride 0), and records them in a
    /// new vertex array. Positions, normals and indices are required; UVs and colours may be null,
    /// in which case the defaults set in Draw3D apply.
    /// </summary>
    static Vao Upload(RecordedMesh m)
    {
        var buffers = new List<uint>();
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* data = m.Positions) buffers.Add(Rlgl.LoadVertexBuffer(data, m.Positions.Length * sizeof(Vector3), false));
        Rlgl.SetVertexAttribute(FrameRecording.LocPosition, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(FrameRecording.LocPosition);
        fixed (Vector3* data = m.Normals) buffers.Add(Rlgl.LoadVertexBuffer(data, m.Normals.Length * sizeof(Vector3), false));
        Rlgl.SetVertexAttribute(FrameRecording.LocNormal, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(FrameRecording.LocNormal);
        if (m.Uv != null)
        {
            fixed (Vector2* data = m.Uv) buffers.Add(Rlgl.LoadVertexBuffer(data, m.Uv.Length * sizeof(Vector2), false));
            Rlgl.SetVertexAttribute(FrameRecording.LocUv, 2, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(FrameRecording.LocUv);
        }
        else Rlgl.DisableVertexAttribute(FrameRecording.LocUv);
        if (m.Colors != null)
        {
            // Colours are a flat float array, four per vertex, so the length is already in floats.
            fixed (float* data = m.Colors) buffers.Add(Rlgl.LoadVertexBuffer(data, m.Colors.Length * sizeof(float), false));
            Rlgl.SetVertexAttribute(FrameRecording.LocColor, 4, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(FrameRecording.LocColor);
        }
        else Rlgl.DisableVertexAttribute(FrameRecording.LocColor);
        // The element buffer is loaded while the vertex array is enabled, which ties it to the
        // array; the draw call can then pass null for the indices.
        fixed (ushort* data = m.Indices) buffers.Add(Rlgl.LoadVertexBufferElement(data, m.Indices.Length * sizeof(ushort), false));
        Rlgl.DisableVertexArray();
        return new Vao(vao, buffers.ToArray(), m.Indices.Length);
    }

    /// <summary>
    /// Returns the texture already made for the same pixels and sampling, or uploads one. Filter
    /// and wrap belong to the texture object, so the same pixels with other sampling need a second
    /// texture.
    /// </summary>
    uint TextureFor(RecordedTexture t)
    {
        var key = (t.Pixels, t.Smooth, t.Repeat);
        if (textures.TryGetValue(key, out var id)) return id;
        // One mip level only, which is why the minifying filter below is a plain one and not a
        // mipmap filter.
        fixed (byte* data = t.Pixels) id = Rlgl.LoadTexture(data, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        int filter = t.Smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        int wrap = t.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
        textures.Add(key, id);
        return id;
    }

    /// <summary>The window's pixels as drawn so far this frame (RGBA, top row first).</summary>
    public static byte[] ReadWindow()
    {
        // Drawing still queued in Raylib would be missing from the picture, so it is flushed
        // before the pixels are read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // The pixels are copied to a managed array before the finally block frees the native image
        // they sit in.
        try { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>How many pixels differ between two pictures of one window, and the first that does (-1 when none).</summary>
    public static (int Count, int First) Compare(byte[] a, byte[] b)
    {
        // Pictures of different sizes count as different throughout: the larger one's pixel count,
        // with the first difference at pixel 0. Lengths of 400 and 800 bytes give 200 and 0.
        if (a.Length != b.Length) return (Math.Max(a.Length, b.Length) / 4, 0);
        int count = 0, first = -1;
        // Steps by whole RGBA pixels, alpha included, and counts a pixel once however many
        // channels differ. A difference at byte 9 is reported as pixel 9 / 4 = 2. Lengths must be
        // multiples of 4, as ReadWindow returns them.
        for (int i = 0; i < a.Length; i += 4)
        {
            if (a[i] == b[i] && a[i + 1] == b[i + 1] && a[i + 2] == b[i + 2] && a[i + 3] == b[i + 3]) continue;
            if (first < 0) first = i / 4;
            count++;
        }
        return (count, first);
    }

    public void Dispose()
    {
        // Closing the window destroys the graphics context and its objects, and calls without a
        // context must not be made, so there is nothing left to release.
        if (!Raylib.IsWindowReady()) return;
        foreach (var p in programs.Values) Raylib.UnloadShader(p.Shader);
        foreach (var v in meshes.Values)
        {
            foreach (var b in v.Buffers) Rlgl.UnloadVertexBuffer(b);
            Rlgl.UnloadVertexArray(v.Id);
        }
        // The dictionary holds each texture once, though several draws and UI runs may share it;
        // going through drawTextures or runTextures would delete shared ones repeatedly.
        foreach (var id in textures.Values) Rlgl.UnloadTexture(id);
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        if (uiVao != 0)
        {
            Rlgl.UnloadVertexArray(uiVao);
            Rlgl.UnloadVertexBuffer(uiVbo);
            Rlgl.UnloadVertexBuffer(uiEbo);
            Raylib.UnloadShader(uiShader);
        }
        programs.Clear();
        meshes.Clear();
        textures.Clear();
    }

    /// <summary>Textures are the same when they share their pixel array and sampling.</summary>
    sealed class TextureKeyComparer : IEqualityComparer<(byte[], bool, bool)>
    {
        /// <summary>
        /// Tuples compare arrays by reference already; spelling it out keeps Equals in step with
        /// the hash below. Two arrays with equal contents count as different and are uploaded
        /// separately.
        /// </summary>
        public bool Equals((byte[], bool, bool) x, (byte[], bool, bool) y) => ReferenceEquals(x.Item1, y.Item1) && x.Item2 == y.Item2 && x.Item3 == y.Item3;
        /// <summary>
        /// Hashes the array's identity, not its bytes, so the cost does not grow with the picture.
        /// Changing pixels in an array already uploaded is therefore not noticed.
        /// </summary>
        public int GetHashCode((byte[], bool, bool) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1), k.Item2, k.Item3);
    }
}
