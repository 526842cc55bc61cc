using System.Numerics;
using Raylib_cs;

namespace Quorbit.Engine.Desktop;

/// <summary>
/// The programs of the 3D pass. Both take per-instance placement, tint and normal matrix (as the
/// rows of the engine's row-vector matrices, which GLSL reads as columns, so "matrix * vector" in
/// GLSL is "vector × matrix" in the engine) and light with a key light, ambient light, a glossy
/// highlight and emission.
/// <list type="bullet">
/// <item><see cref="Surface"/> draws textured meshes and lights them per vertex: with the flat
/// per-face normals of the wall meshes that is flat shading, and it keeps the per-pixel work (the
/// cost that counts under a software renderer) to a texture read and one multiply-add.</item>
/// <item><see cref="Plain"/> is the same for meshes without a texture: the vertex works the whole
/// colour out, so a pixel only takes the one value interpolated for it.</item>
/// <item><see cref="Sphere"/> draws a sphere as a camera-facing square whose pixels are lit and
/// given depth as the exact sphere behind them: four vertices and two triangles per ball instead
/// of a tessellated mesh.</item>
/// </list>
/// </summary>
internal sealed unsafe class Render3DProgram : IDisposable
{
    public const uint LocPosition = 0, LocUv = 1, LocNormal = 2, LocColor = 3;
    public const uint LocModel = 4, LocTint = 8, LocNormalMatrix = 9;

    const string Inputs = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec3 aNormal;
        layout(location = 3) in vec4 aColor;
        layout(location = 4) in vec4 aModel0;
        layout(location = 5) in vec4 aModel1;
        layout(location = 6) in vec4 aModel2;
        layout(location = 7) in vec4 aModel3;
        layout(location = 8) in vec4 aTint;
        layout(location = 9) in vec3 aNormal0;
        layout(location = 10) in vec3 aNormal1;
        layout(location = 11) in vec3 aNormal2;
        """;

    const string Uniforms = """
        uniform mat4 uViewProj;
        uniform vec3 uCameraPos;
        uniform vec3 uCameraForward;
        uniform vec3 uCameraUp;
        uniform float uOrtho;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform float uGloss;
        uniform float uUnlit;
        uniform float uDoubleSided;
        uniform vec4 uTexTransform;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform sampler2D uTexture;

        // Light reaching a point with normal n seen from toEye: x = diffuse factor (with ambient
        // added by the caller), y = highlight.
        vec2 shade(vec3 n, vec3 toEye)
        {
            vec3 toLight = -uLightDir;
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 h = normalize(toLight + toEye);
            float highlight = diffuse > 0.0 ? uGloss * pow(max(dot(n, h), 0.0), mix(8.0, 96.0, uGloss)) : 0.0;
            return vec2(diffuse, highlight);
        }
        """;

    // The vertex's place, and the light on it: what multiplies its colour and what adds to it.
    const string LitVertex = Inputs + Uniforms + """
        vec4 lightVertex(out vec3 light, out vec3 added)
        {
            vec4 world = mat4(aModel0, aModel1, aModel2, aModel3) * vec4(aPosition, 1.0);
            vec3 toEye = uOrtho > 0.5 ? -uCameraForward : normalize(uCameraPos - world.xyz);
            vec3 n = mat3(aNormal0, aNormal1, aNormal2) * aNormal;
            n = dot(n, n) > 1e-12 ? normalize(n) : toEye;
            if (uDoubleSided > 0.5 && dot(n, toEye) < 0.0) n = -n;
            vec2 s = shade(n, toEye);
            light = mix(uAmbient + uLightColor * s.x, vec3(1.0), uUnlit);
            added = uLightColor * s.y * (1.0 - uUnlit) + uEmission;
            return world;
        }
        """;

    const string SurfaceVertex = LitVertex + """
        out vec4 vColor;
        out vec3 vLight;
        out vec3 vHighlight;
        out vec2 vUv;
        void main()
        {
            vec4 world = lightVertex(vLight, vHighlight);
            vColor = aColor * aTint * uColor;
            vUv = aUv * uTexTransform.xy + uTexTransform.zw;
            gl_Position = uViewProj * world;
        }
        """;

    const string PlainVertex = LitVertex + """
        out vec4 vColor;
        void main()
        {
            vec3 light, added;
            vec4 world = lightVertex(light, added);
            vec4 base = aColor * aTint * uColor;
            vColor = vec4(base.rgb * light + added, base.a);
            gl_Position = uViewProj * world;
        }
        """;

    const string PlainFragment = """
        #version 330
        in vec4 vColor;
        out vec4 fragColor;
        void main() { fragColor = vColor; }
        """;

    const string SurfaceFragment = """
        #version 330
        in vec4 vColor;
        in vec3 vLight;
        in vec3 vHighlight;
        in vec2 vUv;
        uniform sampler2D uTexture;
        out vec4 fragColor;
        void main()
        {
            vec4 base = vColor * texture(uTexture, vUv);
            fragColor = vec4(base.rgb * vLight + vHighlight, base.a);
        }
        """;

    const string SphereVertex = Inputs + Uniforms + """
        out vec3 vCenter;
        out float vRadius;
        out vec3 vWorld;
        out vec4 vColor;
        void main()
        {
            vec3 c = aModel3.xyz;
            float r = 0.5 * length(aModel0.xyz);
            vec3 toEye = uOrtho > 0.5 ? -uCameraForward : uCameraPos - c;
            float d = length(toEye);
            vec3 w = toEye / max(d, 1e-6);
            vec3 side = cross(uCameraUp, w);
            side = dot(side, side) > 1e-8 ? normalize(side) : normalize(cross(vec3(1.0, 0.0, 0.0), w));
            vec3 up = cross(w, side);
            // Half-size of the square that holds the sphere's outline as seen from the eye.
            float s = uOrtho > 0.5 ? r : r * d / sqrt(max(d * d - r * r, 1e-6));
            vec3 world = c + (side * aPosition.x + up * aPosition.y) * (2.0 * s);
            vCenter = c;
            vRadius = r;
            vWorld = world;
            vColor = aTint * uColor;
            gl_Position = uViewProj * vec4(world, 1.0);
        }
        """;

    const string SphereFragment = Uniforms + """
        in vec3 vCenter;
        in float vRadius;
        in vec3 vWorld;
        in vec4 vColor;
        out vec4 fragColor;
        void main()
        {
            vec3 dir = uOrtho > 0.5 ? uCameraForward : normalize(vWorld - uCameraPos);
            vec3 origin = uOrtho > 0.5 ? vWorld - uCameraForward * (2.0 * vRadius) : uCameraPos;
            vec3 oc = origin - vCenter;
            float b = dot(oc, dir);
            float h = b * b - dot(oc, oc) + vRadius * vRadius;
            if (h < 0.0) discard;
            vec3 hit = origin + dir * (-b - sqrt(h));
            vec3 n = (hit - vCenter) / vRadius;
            vec4 clip = uViewProj * vec4(hit, 1.0);
            gl_FragDepth = clip.z / clip.w * 0.5 + 0.5;
            vec2 s = shade(n, -dir);
            vec3 light = mix(uAmbient + uLightColor * s.x, vec3(1.0), uUnlit);
            fragColor = vec4(vColor.rgb * light + uLightColor * s.y * (1.0 - uUnlit) + uEmission, vColor.a);
        }
        """;

    public static Render3DProgram Surface() => new(Source(RecordedProgram.Surface), "surface");
    public static Render3DProgram Plain() => new(Source(RecordedProgram.Plain), "plain");
    public static Render3DProgram Sphere() => new(Source(RecordedProgram.Sphere), "sphere");

    public static (string Vertex, string Fragment) Source(RecordedProgram program) => program switch
    {
        RecordedProgram.Surface => (SurfaceVertex, SurfaceFragment),
        RecordedProgram.Sphere => (SphereVertex, "#version 330\n" + SphereFragment),
        _ => (PlainVertex, PlainFragment),
    };

    readonly Shader shader;
    readonly int viewProj, cameraPos, cameraForward, cameraUp, ortho, texTransform, texture, color, emission, gloss, unlit,
        doubleSided, lightDir, lightColor, ambient;

    Render3DProgram((string Vertex, string Fragment) source, string name)
    {
        shader = Raylib.LoadShaderFromMemory(source.Vertex, source.Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The 3D {name} program did not compile; see the graphics log above.");
        viewProj = Location("uViewProj");
        cameraPos = Location("uCameraPos");
        cameraForward = Location("uCameraForward");
        cameraUp = Location("uCameraUp");
        ortho = Location("uOrtho");
        texTransform = Location("uTexTransform");
        texture = Location("uTexture");
        color = Location("uColor");
        emission = Location("uEmission");
        gloss = Location("uGloss");
        unlit = Location("uUnlit");
        doubleSided = Location("uDoubleSided");
        lightDir = Location("uLightDir");
        lightColor = Location("uLightColor");
        ambient = Location("uAmbient");
    }

    int Location(string name) => Raylib.GetShaderLocation(shader, name);

    /// <summary>Makes this the current program and sets what stays for the whole pass of one camera.</summary>
    public void Begin(Camera camera, in Matrix4x4 viewProjection, Vector3 light, Color lightTint, Color ambientLight)
    {
        Rlgl.EnableShader(shader.Id);
        int unit = 0;
        if (texture >= 0) Rlgl.SetUniform(texture, &unit, (int)ShaderUniformDataType.Int, 1);
        // Transposed: raylib hands the matrix to GL column by column.
        Rlgl.SetUniformMatrix(viewProj, Matrix4x4.Transpose(viewProjection));
        var rotation = camera.Transform.Rotation;
        SetVec3(cameraPos, camera.Transform.Position);
        SetVec3(cameraForward, Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation)));
        SetVec3(cameraUp, Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation)));
        SetFloat(ortho, camera.Orthographic ? 1f : 0f);
        SetVec3(lightDir, light);
        SetVec3(lightColor, new Vector3(lightTint.R, lightTint.G, lightTint.B));
        SetVec3(ambient, new Vector3(ambientLight.R, ambientLight.G, ambientLight.B));
    }

    /// <summary>Makes this the current program again, keeping the values set by <see cref="Begin"/>.</summary>
    public void Resume() => Rlgl.EnableShader(shader.Id);

    public void SetMaterial(Material m)
    {
        var c = m.Color.ToVector4();
        Rlgl.SetUniform(color, &c, (int)ShaderUniformDataType.Vec4, 1);
        var e = m.Emission;
        SetVec3(emission, new Vector3(e.R, e.G, e.B));
        SetFloat(gloss, m.Gloss);
        SetFloat(unlit, m.Unlit ? 1f : 0f);
        SetFloat(doubleSided, m.DoubleSided ? 1f : 0f);
        if (texTransform >= 0)
        {
            var t = new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y);
            Rlgl.SetUniform(texTransform, &t, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.UnloadShader(shader);
    }
}
