/*
 * Draws a scene's 3D content for its cameras, with one GPU buffer holding the instances of the
 * camera at hand. Draw frees retired meshes, updates the static batches, sorts the cameras and
 * passes them to DrawCameras, which clears, collects visible instances into groups, packs those
 * groups and draws them list by list. Packing gives each group its Start, so it has to follow
 * collecting and precede both drawing and recording, which read instances from there. Groups,
 * lists and the packed array are reused from camera to camera, so each camera's turn ends by
 * emptying them. Uploaded meshes and textures live in caches that Sweep trims of idle entries.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorbit.Engine.Desktop;

/// <summary>What the last <see cref="SceneRenderer3D.Draw"/> did.</summary>
public readonly record struct Render3DStats(
    int Cameras, int DrawCalls, int Instances, int Triangles, int BatchRebuilds, int MeshUploads, double CpuMilliseconds);

/// <summary>
/// The 3D pass: for each active camera, lowest depth first, clears as the camera asks and draws
/// the scene's merged static batches, its other mesh renderers and its particles: background
/// materials first without depth, then opaque ones, then transparent ones blended without writing
/// depth. Renderers that share a mesh and a material are drawn together in one instanced call;
/// each batch root's merged mesh is one call per material. Call <see cref="Draw"/> once per frame inside BeginDrawing, after the background is
/// cleared and before the 2D pass; it leaves raylib's 2D state as it found it.
/// </summary>
public sealed unsafe class SceneRenderer3D : IDisposable
{
    /// <summary>
    /// One instance exactly as the vertex shader reads it from the buffer. BindInstances hard-codes
    /// the offsets: Model takes bytes 0 to 63, Tint starts at 64 and the normal rows at 80, 92 and
    /// 104, which makes 116 bytes in all. Reordering, adding or resizing a field means changing
    /// those offsets, and the recorded float layout changes with it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Tint;
        public Vector3 Normal0, Normal1, Normal2;
    }

    /// <summary>
    /// The instances of one mesh and material for the current camera. It outlives the frame so that
    /// its Items array is reused; between cameras only Count goes back to zero.
    /// </summary>
    sealed class DrawGroup
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        /// <summary>Drawn as exact spheres on camera-facing squares rather than as the mesh.</summary>
        public bool Sphere;
        public Instance[] Items = new Instance[4];
        /// <summary>
        /// Count is the number of filled Items, and zero also means that the group is in no draw
        /// list yet. Start is its first index in the packed array, valid only after UploadInstances
        /// has run for this camera.
        /// </summary>
        public int Count, Start, LastUsed;
    }

    /// <summary>
    /// Counted in frames. Something is dropped once it has been idle for more than 120 frames, but
    /// that is only checked every 60th: a mesh last drawn in frame 1 survives the sweep at 120 (119
    /// idle) and goes at 180.
    /// </summary>
    const int SweepEvery = 60, IdleFrames = 120;

    readonly GpuTextureCache textures;
    readonly bool ownsTextures;
    readonly Render3DMeshes meshes = new();
    /// <summary>
    /// The bool separates exact spheres from meshes, as the same mesh and material can be wanted
    /// both ways in one frame, for instance by an evenly and an unevenly scaled renderer.
    /// </summary>
    readonly Dictionary<(Mesh, Material, bool), DrawGroup> groups = new();
    /// <summary>
    /// The groups to draw for the current camera, in the order they received their first instance.
    /// A group is in one list at most.
    /// </summary>
    readonly List<DrawGroup> background = new(), opaque = new(), opaqueSpheres = new(), transparent = new();
    readonly List<(Mesh, Material, bool)> staleGroups = new();
    readonly Mesh billboard = Mesh.CreateQuad(), cube = Mesh.CreateBox();
    /// <summary>
    /// Used for bursts that bring no material of their own.
    /// </summary>
    readonly Material particleMaterial = new("particle") { Unlit = true, Transparent = true };
    readonly Vector4[] planes = new Vector4[6];
    /// <summary>
    /// Null until the first pass with a camera. current is the program last made active, which lets
    /// DrawGroupNow skip needless switches.
    /// </summary>
    Render3DProgram? surface, plain, sphere, current;
    Instance[] packed = new Instance[256];
    uint instanceBuffer;
    /// <summary>
    /// Size of instanceBuffer in bytes, not in instances.
    /// </summary>
    int instanceCapacity;
    Camera[] cameras = new Camera[4];
    int frame, drawCalls, instances, triangles;

    public SceneRenderer3D() : this(null) { }

    /// <summary>A renderer that shares its uploaded textures with another pass (or keeps its own).</summary>
    public SceneRenderer3D(GpuTextureCache? sharedTextures)
    {
        // Only a cache made here is disposed here; a shared one stays with its owner.
        ownsTextures = sharedTextures == null;
        textures = sharedTextures ?? new GpuTextureCache();
    }

    /// <summary>Renderers sharing a mesh and material go in one call (true) or one call each (false).</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>
    /// Draws renderers of an unchanged <see cref="Mesh.CreateSphere"/> mesh, scaled evenly and
    /// without a texture, as exact spheres on camera-facing squares (true), or as their mesh.
    /// </summary>
    public bool SphereImpostors { get; set; } = true;

    /// <summary>Skips renderers whose bounds lie outside the camera's view.</summary>
    public bool FrustumCulling { get; set; } = true;

    public Render3DStats LastFrame { get; private set; }

    /// <summary>When set, the next passes append their cameras and draws to it (see <see cref="FrameRecording"/>); set it for one frame.</summary>
    public FrameRecording? Recording { get; set; }
    /// <summary>
    /// Set only while a recorded camera is being drawn; DrawGroupNow takes null to mean that
    /// nothing is recorded.
    /// </summary>
    RecordedCamera? recordingCamera;
    /// <summary>
    /// Mesh copies made during this pass, so that draws of the same mesh, even from several
    /// cameras, share one copy.
    /// </summary>
    readonly Dictionary<Mesh, RecordedMesh> recordedMeshes = new();

    public GpuTextureCache Textures => textures;

    public void Draw(Scene scene)
    {
        long started = Stopwatch.GetTimestamp();
        frame++;
        // This advances a shared cache too. If another user of the cache also counted frames, its
        // textures would reach the idle limit in half the time.
        textures.NextFrame();
        meshes.UploadsThisFrame = 0;
        // These add up over all cameras, so an object seen by two cameras counts twice in the
        // statistics.
        drawCalls = instances = triangles = 0;
        int rebuilt = 0, cameraCount = 0;

        var world = RenderWorld.Find(scene);
        if (world != null)
        {
            // Retired meshes are freed at once rather than after the idle time. Clearing the list
            // also drops its references to them.
            foreach (var m in world.RetiredMeshes) meshes.Release(m);
            world.RetiredMeshes.Clear();
            rebuilt = world.UpdateBatches();
            cameraCount = SortCameras(world);
            if (cameraCount > 0) DrawCameras(world, cameraCount);
        }

        // Runs even in frames without a world or camera, so resources of a scene that is gone are
        // still released in time.
        if (frame % SweepEvery == 0) Sweep();
        // The time covers the work done on the processor, sweep included; nothing here waits for
        // the graphics card to finish drawing.
        LastFrame = new Render3DStats(cameraCount, drawCalls, instances, triangles, rebuilt, meshes.UploadsThisFrame,
            Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>
    /// Whether <see cref="Draw"/> will clear the whole window with a colour (a camera that clears
    /// to a solid colour is active), so that the host need not clear it first.
    /// </summary>
    public static bool ClearsWindow(Scene scene)
    {
        // One camera with a solid colour is enough, whatever its depth. A scene without a render
        // world, or whose cameras only clear depth, gives false, and the window's colour is then
        // left for the host to clear.
        var world = RenderWorld.Find(scene);
        if (world == null) return false;
        for (int i = 0; i < world.Cameras.Count; i++)
            if (world.Cameras[i].ClearFlags == CameraClear.SolidColor) return true;
        return false;
    }

    /// <summary>
    /// Copies the cameras into the scratch array by insertion sort and returns their number. The
    /// comparison is strict, so cameras of equal depth keep the world's order: depths 2, 0, 2
    /// become 0, then the first 2, then the second. The world's own list is not reordered.
    /// </summary>
    int SortCameras(RenderWorld world)
    {
        int n = world.Cameras.Count;
        if (cameras.Length < n) cameras = new Camera[Math.Max(n, cameras.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var c = world.Cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
        return n;
    }

    void DrawCameras(RenderWorld world, int count)
    {
        // Compiling needs an open window, so the programs are built here at first use and not in
        // the constructor.
        surface ??= Render3DProgram.Surface();
        plain ??= Render3DProgram.Plain();
        sphere ??= Render3DProgram.Sphere();
        // Sends out the 2D drawing raylib has queued so far; otherwise it would be drawn later,
        // under the state set below and on top of the 3D scene.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var noUv = Vector2.Zero;
        var white = Vector4.One;
        // Meshes without texture coordinates or colours leave those attributes off, and the shader
        // then reads these constants. White keeps the product of vertex colour, tint and material
        // colour unchanged.
        Rlgl.SetVertexAttributeDefault((int)Render3DProgram.LocUv, &noUv, (int)ShaderAttributeDataType.Vec2, 2);
        Rlgl.SetVertexAttributeDefault((int)Render3DProgram.LocColor, &white, (int)ShaderAttributeDataType.Vec4, 4);

        Vector3 lightDir = Light.DefaultDirection;
        Color lightColor = Color.White, ambient = Light.DefaultAmbient;
        // Only the first light counts; without one the defaults above stay. The direction is
        // normalised because the shader takes its dot product with the normal as the diffuse
        // factor.
        if (world.Lights.Count > 0)
        {
            var l = world.Lights[0];
            lightDir = Vector3.Normalize(l.Direction);
            lightColor = l.Color * l.Intensity;
            ambient = l.AmbientColor;
        }

        for (int i = 0; i < count; i++)
        {
            var cam = cameras[i];
            // Keeps the scratch array from holding on to a camera after the scene has let it go.
            cameras[i] = null!;
            // Needs depth writes switched on, since a depth clear honours the depth mask. That is
            // why the background and transparent blocks below turn the mask on again when they
            // finish.
            Clear(cam);
            var viewProj = cam.ViewProjectionMatrix;
            // Has to come before the draws, which are appended to the camera this sets.
            if (Recording != null) RecordCamera(cam, viewProj, lightDir, lightColor, ambient);
            ExtractPlanes(viewProj);
            // Uses the planes extracted just above to leave out what this camera cannot see.
            Collect(world, cam);
            UploadInstances();
            // Each Begin makes its program the active one, so the last call has to match the value
            // given to current. With another order DrawGroupNow would set plain's materials on the
            // wrong program.
            sphere.Begin(cam, viewProj, lightDir, lightColor, ambient);
            surface.Begin(cam, viewProj, lightDir, lightColor, ambient);
            plain.Begin(cam, viewProj, lightDir, lightColor, ambient);
            current = plain;
            // Blending is still off here, so a material that is both background and transparent is
            // drawn without it.
            if (background.Count > 0)
            {
                Rlgl.DisableDepthTest();
                Rlgl.DisableDepthMask();
                foreach (var g in background) DrawGroupNow(g);
                Rlgl.EnableDepthMask();
                Rlgl.EnableDepthTest();
            }
            // Both opaque lists write and test depth, so which surface shows does not depend on
            // the order between them.
            foreach (var g in opaque) DrawGroupNow(g);
            foreach (var g in opaqueSpheres) DrawGroupNow(g);
            if (transparent.Count > 0)
            {
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                // Groups are blended in the order they were collected, not by distance from the
                // camera.
                foreach (var g in transparent) DrawGroupNow(g);
                Rlgl.EnableDepthMask();
                Rlgl.DisableColorBlend();
            }
            // GroupFor lists a group only when its Count is zero. Without this reset the next
            // camera would draw this one's instances again, or miss the group altogether once the
            // lists are cleared.
            foreach (var g in background) g.Count = 0;
            foreach (var g in opaque) g.Count = 0;
            foreach (var g in opaqueSpheres) g.Count = 0;
            foreach (var g in transparent) g.Count = 0;
            background.Clear();
            opaque.Clear();
            opaqueSpheres.Clear();
            transparent.Clear();
        }

        // Ends the recording of this pass. The mesh copies live on in the recorded draws; only the
        // lookup is emptied, so a later pass copies the meshes afresh.
        recordingCamera = null;
        recordedMeshes.Clear();
        // Back to what raylib's 2D drawing expects: nothing of ours bound, no depth test, blending
        // and culling on.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A solid clear wipes colour and depth, and with them whatever cameras of lower depth have
    /// drawn. DepthOnly keeps their picture and lets this camera draw over it; any other flag
    /// leaves both as they are.
    /// </summary>
    static void Clear(Camera cam)
    {
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor:
                var (r, g, b, a) = cam.ClearColor.ToBytes();
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.DepthOnly:
                // A clear honours the colour mask: with colour writes off only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                // The colour mask has to be restored right after this, or nothing drawn later
                // would show.
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    // ---------------------------------------------------------------- collecting

    void Collect(RenderWorld world, Camera cam)
    {
        // Static batches are already merged per material in their root's space, so a single
        // placement, the root's, serves all of them.
        for (int i = 0; i < world.BatchRoots.Count; i++)
        {
            var root = world.BatchRoots[i];
            var batches = root.Batches;
            if (batches.Count == 0) continue;
            var place = root.Transform.LocalToWorld;
            for (int b = 0; b < batches.Count; b++)
            {
                var batch = batches[b];
                if (!cam.DrawsLayer(batch.Layer) || !Visible(batch.Mesh.Bounds, place)) continue;
                Add(batch.Mesh, batch.Material, false, place, Vector4.One, EvenlyScaled(place));
            }
        }

        for (int i = 0; i < world.Renderers.Count; i++)
        {
            var r = world.Renderers[i];
            var mesh = r.Mesh;
            var material = r.Material;
            if (mesh == null || material == null || mesh.TriangleCount == 0 || !cam.DrawsLayer(r.Owner.Layer)) continue;
            var place = r.Transform.LocalToWorld;
            if (!Visible(mesh.Bounds, place)) continue;
            bool even = EvenlyScaled(place);
            // The sphere shader takes its radius from the first row of the placement alone (half
            // that row's length), which is right only for an even scale. It also samples no
            // texture, hence the last condition.
            Add(mesh, material, even && SphereImpostors && mesh.IsUnitSphere && material.Texture == null, place, Vector4.One, even);
        }

        // The camera's rotation turns the flat square to face the view; cubes stay aligned with
        // the world axes instead.
        var facing = Matrix4x4.CreateFromQuaternion(cam.Transform.Rotation);
        for (int i = 0; i < world.Particles.Count; i++)
        {
            var burst = world.Particles[i];
            if (burst.AliveCount == 0 || !cam.DrawsLayer(burst.Owner.Layer)) continue;
            bool cubes = burst.Shape == ParticleShape.Cube;
            // Bursts of the same shape and material land in one group and so share a draw call.
            // Particles are filtered by layer but not tested against the view planes.
            var group = GroupFor(cubes ? cube : billboard, burst.Material ?? particleMaterial, false);
            var emitter = burst.WorldSpace ? Matrix4x4.Identity : burst.Transform.LocalToWorld;
            var turn = cubes ? Matrix4x4.Identity : facing;
            foreach (ref readonly var p in burst.Particles)
            {
                // For a burst in local space only the position goes through the emitter's
                // placement; its scale and rotation do not affect the size or facing of a
                // particle.
                var pos = burst.WorldSpace ? p.Position : Vector3.Transform(p.Position, emitter);
                var model = Matrix4x4.CreateScale(p.Size) * turn;
                // Set after the product so that the position is neither scaled nor turned.
                model.Translation = pos;
                ref var item = ref NextItem(group);
                item.Model = model;
                item.Tint = p.Color.ToVector4();
                // The turn alone will do for the normals, as a particle's scale is the same on
                // every axis.
                item.Normal0 = new Vector3(turn.M11, turn.M12, turn.M13);
                item.Normal1 = new Vector3(turn.M21, turn.M22, turn.M23);
                item.Normal2 = new Vector3(turn.M31, turn.M32, turn.M33);
            }
        }
    }

    /// <summary>
    /// Adds one instance to the group of its mesh and material. evenlyScaled must come from
    /// EvenlyScaled for the same placement, because true skips the matrix inversion.
    /// </summary>
    void Add(Mesh mesh, Material material, bool asSphere, in Matrix4x4 place, Vector4 tint, bool evenlyScaled)
    {
        ref var item = ref NextItem(GroupFor(mesh, material, asSphere));
        item.Model = place;
        item.Tint = tint;
        // Normals go through the inverse transpose; for a turn with an even scale that is the
        // placement itself up to a factor, which the shader normalises away.
        var n = evenlyScaled ? place : Matrix4x4.Invert(place, out var inverse) ? Matrix4x4.Transpose(inverse) : place;
        item.Normal0 = new Vector3(n.M11, n.M12, n.M13);
        item.Normal1 = new Vector3(n.M21, n.M22, n.M23);
        item.Normal2 = new Vector3(n.M31, n.M32, n.M33);
    }

    /// <summary>
    /// Finds or makes the group and puts it in its draw list on the first call for a camera. The
    /// caller has to add an instance straight away: while Count is still zero, a second call would
    /// list the group twice.
    /// </summary>
    DrawGroup GroupFor(Mesh mesh, Material material, bool asSphere)
    {
        if (!groups.TryGetValue((mesh, material, asSphere), out var g))
        {
            g = new DrawGroup { Mesh = mesh, Material = material, Sphere = asSphere };
            groups.Add((mesh, material, asSphere), g);
        }
        // Background wins over transparent, and both win over sphere, so a transparent sphere goes
        // to the blended list yet is still drawn by the sphere program.
        if (g.Count == 0) (material.Background ? background : material.IsTransparent ? transparent : asSphere ? opaqueSpheres : opaque).Add(g);
        g.LastUsed = frame;
        return g;
    }

    /// <summary>
    /// Compares the squared lengths of the three axes and allows 1% between the longest and the
    /// shortest, as 1.01 squared is 1.0201. Lengths 2, 2 and 2.01 pass (4.0401 against a limit of
    /// 4.0804); 2.03 fails with 4.1209. A zero axis fails too.
    /// </summary>
    static bool EvenlyScaled(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float lo = MathF.Min(x, MathF.Min(y, z)), hi = MathF.Max(x, MathF.Max(y, z));
        return lo > 0f && hi <= lo * 1.0201f;
    }

    /// <summary>
    /// Hands out the next slot by reference. It still holds an earlier frame's values, so the
    /// caller must write every field, and do so before asking this group for another slot: growing
    /// replaces the array, and writes through the old reference would be lost.
    /// </summary>
    static ref Instance NextItem(DrawGroup g)
    {
        if (g.Count == g.Items.Length) Array.Resize(ref g.Items, g.Items.Length * 2);
        return ref g.Items[g.Count++];
    }

    void ExtractPlanes(in Matrix4x4 m)
    {
        // Clip = point × m; the planes are w ± x, w ± y, w ± z over the matrix's columns.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // In order: left, right, bottom, top, near, far, with the inside on the positive side. The
        // near plane is w + z because OpenGL's clip depth runs from -w to w.
        planes[0] = cw + cx; planes[1] = cw - cx;
        planes[2] = cw + cy; planes[3] = cw - cy;
        planes[4] = cw + cz; planes[5] = cw - cz;
        for (int i = 0; i < 6; i++)
        {
            // With a normal of length 1 the plane equation gives a distance in world units, which
            // Visible compares with a radius.
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0f) planes[i] /= len;
        }
    }

    /// <summary>
    /// Tests a sphere around the bounds, grown by the longest axis of the placement. Extents of (1,
    /// 1, 1) under a scale of 2 give a radius of about 3.46: a centre 3 units outside a plane is
    /// kept, one 4 units outside is dropped. An object just out of view may therefore still be
    /// drawn.
    /// </summary>
    bool Visible(in Bounds local, in Matrix4x4 place)
    {
        if (!FrustumCulling) return true;
        var centre = Vector3.Transform(local.Center, place);
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(place.M11, place.M12, place.M13).LengthSquared(),
            MathF.Max(new Vector3(place.M21, place.M22, place.M23).LengthSquared(), new Vector3(place.M31, place.M32, place.M33).LengthSquared())));
        float radius = local.Extents.Length() * scale;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- drawing

    void UploadInstances()
    {
        int total = 0;
        foreach (var g in background) total += g.Count;
        foreach (var g in opaque) total += g.Count;
        foreach (var g in opaqueSpheres) total += g.Count;
        foreach (var g in transparent) total += g.Count;
        if (total == 0) return;
        // At least doubles, so a slowly growing scene does not reallocate every frame: 300
        // instances take the first array from 256 to 512.
        if (packed.Length < total) packed = new Instance[Math.Max(total, packed.Length * 2)];
        int at = 0;
        foreach (var g in background) Pack(g, ref at);
        foreach (var g in opaque) Pack(g, ref at);
        foreach (var g in opaqueSpheres) Pack(g, ref at);
        foreach (var g in transparent) Pack(g, ref at);

        int bytes = total * sizeof(Instance);
        if (instanceCapacity < bytes)
        {
            // Vertex arrays set up earlier may still refer to the old buffer; this does no harm
            // because BindInstances points them at the current one before each draw.
            if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceCapacity = Math.Max(bytes, instanceCapacity * 2);
            instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacity, true);
        }
        // Replaces the previous camera's instances, so that camera's draws must have been issued
        // by now.
        fixed (Instance* data = packed) Rlgl.UpdateVertexBuffer(instanceBuffer, data, bytes, 0);
    }

    void Pack(DrawGroup g, ref int at)
    {
        g.Start = at;
        g.Items.AsSpan(0, g.Count).CopyTo(packed.AsSpan(at));
        at += g.Count;
    }

    /// <summary>
    /// Draws one group with its material. It relies on UploadInstances having set Start, and on the
    /// calling block having set depth and blending.
    /// </summary>
    void DrawGroupNow(DrawGroup g)
    {
        var entry = meshes.Get(g.Sphere ? billboard : g.Mesh, frame);
        if (entry.Pieces.Length == 0) return;
        var m = g.Material;
        // A destroyed texture comes back with id 0, so such a material falls back to the plain
        // program.
        uint texture = m.Texture != null && !g.Sphere ? textures.Get(m.Texture).Id : 0;
        var program = g.Sphere ? sphere! : texture != 0 ? surface! : plain!;
        // Uniforms go to the active program, so the switch must come before SetMaterial.
        if (program != current) { program.Resume(); current = program; }
        program.SetMaterial(m);
        if (texture != 0)
        {
            // Slot 0 is the unit that Begin gave to the texture sampler.
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
        }
        bool bothSides = m.DoubleSided || g.Sphere;
        if (bothSides) Rlgl.DisableBackfaceCulling();
        if (recordingCamera != null) RecordDraw(g, program == sphere ? RecordedProgram.Sphere : program == surface ? RecordedProgram.Surface : RecordedProgram.Plain, bothSides);

        foreach (var piece in entry.Pieces)
        {
            // Attribute pointers are stored in the bound vertex array, so this has to precede
            // BindInstances.
            Rlgl.EnableVertexArray(piece.Vao);
            if (Instancing)
            {
                BindInstances(g.Start);
                Rlgl.DrawVertexArrayElementsInstanced(0, piece.IndexCount, null, g.Count);
                drawCalls++;
            }
            else
            {
                // Same buffer and shaders as the shared call, but one instance at a time, moving
                // the start of the attributes along.
                for (int i = 0; i < g.Count; i++)
                {
                    BindInstances(g.Start + i);
                    Rlgl.DrawVertexArrayElementsInstanced(0, piece.IndexCount, null, 1);
                    drawCalls++;
                }
            }
        }
        instances += g.Count;
        // For a sphere this counts the triangles of its square, not those of the mesh it stands
        // for.
        triangles += entry.TriangleCount * g.Count;
        if (bothSides) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Points the bound vertex array at the instances from index first onwards by shifting the
    /// offsets, so the draw call itself always starts at instance 0. For first = 3 the placement
    /// begins at byte 348, the tint at 412 and the normals at 428.
    /// </summary>
    void BindInstances(int first)
    {
        int stride = sizeof(Instance), at = first * stride;
        Rlgl.EnableVertexBuffer(instanceBuffer);
        for (uint row = 0; row < 4; row++) InstanceAttribute(Render3DProgram.LocModel + row, 4, stride, at + (int)row * 16);
        InstanceAttribute(Render3DProgram.LocTint, 4, stride, at + 64);
        for (uint row = 0; row < 3; row++) InstanceAttribute(Render3DProgram.LocNormalMatrix + row, 3, stride, at + 80 + (int)row * 12);
    }

    static void InstanceAttribute(uint location, int size, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, Rlgl.FLOAT, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
        // A divisor of 1 moves the attribute on once per instance rather than once per vertex.
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    // ---------------------------------------------------------------- recording

    void RecordCamera(Camera cam, in Matrix4x4 viewProj, Vector3 lightDir, Color lightColor, Color ambient)
    {
        var (r, g, b, a) = cam.ClearColor.ToBytes();
        var rotation = cam.Transform.Rotation;
        recordingCamera = new RecordedCamera
        {
            Clear = cam.ClearFlags, R = r, G = g, B = b, A = a, ViewProjection = viewProj,
            Position = cam.Transform.Position,
            Forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation)),
            Up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation)),
            Orthographic = cam.Orthographic, LightDirection = lightDir,
            LightColor = new Vector3(lightColor.R, lightColor.G, lightColor.B), Ambient = new Vector3(ambient.R, ambient.G, ambient.B),
        };
        Recording!.Cameras.Add(recordingCamera);
    }

    /// <summary>
    /// Appends a self-contained copy of a draw to the recorded camera, so that later changes to the
    /// mesh or material do not alter it.
    /// </summary>
    void RecordDraw(DrawGroup g, RecordedProgram program, bool bothSides)
    {
        var mesh = g.Sphere ? billboard : g.Mesh;
        if (!recordedMeshes.TryGetValue(mesh, out var copy))
        {
            // Recorded indices are 16-bit and recorded meshes are not split, so a larger mesh is
            // left out and the recording marked incomplete. It is still drawn on screen.
            if (mesh.VertexCount > ushort.MaxValue) { Recording!.Complete = false; return; }
            copy = new RecordedMesh
            {
                Positions = (Vector3[])mesh.Vertices.Clone(), Normals = (Vector3[])mesh.Normals.Clone(),
                Uv = (Vector2[]?)mesh.Uv?.Clone(),
                Colors = mesh.Colors == null ? null : MemoryMarshal.Cast<Color, float>(mesh.Colors).ToArray(),
                Indices = new ushort[mesh.Triangles.Length],
            };
            // Swaps the last two corners of each triangle, the same winding reversal the upload
            // makes: 0, 1, 2 becomes 0, 2, 1.
            for (int t = 0; t + 2 < mesh.Triangles.Length; t += 3)
            {
                copy.Indices[t] = (ushort)mesh.Triangles[t];
                copy.Indices[t + 1] = (ushort)mesh.Triangles[t + 2];
                copy.Indices[t + 2] = (ushort)mesh.Triangles[t + 1];
            }
            recordedMeshes.Add(mesh, copy);
        }
        var m = g.Material;
        var e = m.Emission;
        // Instances are stored as plain floats, 29 for each (116 bytes), in the field order of
        // Instance. Transparent excludes background materials, matching the list GroupFor chose.
        recordingCamera!.Draws.Add(new RecordedDraw
        {
            Program = program, Color = m.Color.ToVector4(), Emission = new Vector3(e.R, e.G, e.B), Gloss = m.Gloss,
            Unlit = m.Unlit, DoubleSided = m.DoubleSided, TextureTransform = new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y),
            Background = m.Background, Transparent = !m.Background && m.IsTransparent, BothSides = bothSides,
            Texture = program == RecordedProgram.Surface ? UiRenderer.Record(m.Texture!) : null,
            Mesh = copy, Instances = MemoryMarshal.Cast<Instance, float>(packed.AsSpan(g.Start, g.Count)).ToArray(), InstanceCount = g.Count,
        });
    }

    // ---------------------------------------------------------------- housekeeping

    void Sweep()
    {
        // A mesh counts as used only when drawn, so one that stays out of view too long is freed
        // here and uploaded again when it reappears.
        meshes.Sweep(frame, IdleFrames);
        textures.Sweep(IdleFrames);
        // Groups refer to their mesh and material, so removing idle ones also lets go of objects
        // the scene no longer uses.
        foreach (var (key, g) in groups)
            if (frame - g.LastUsed > IdleFrames) staleGroups.Add(key);
        foreach (var key in staleGroups) groups.Remove(key);
        staleGroups.Clear();
    }

    public void Dispose()
    {
        meshes.Dispose();
        if (ownsTextures) textures.Dispose();
        surface?.Dispose();
        plain?.Dispose();
        sphere?.Dispose();
        surface = plain = sphere = current = null;
        // Buffers can only be unloaded while the window and its graphics context exist.
        if (instanceBuffer != 0 && Raylib.IsWindowReady()) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
        groups.Clear();
    }
}
