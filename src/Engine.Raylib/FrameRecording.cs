using System.Numerics;

namespace Quorbit.Engine.Desktop;

/// <summary>
/// A copy of what one frame's passes handed to OpenGL: for each camera its clear, its uniforms
/// and its draws (program, material values, state, vertex and instance data), then the UI pass's
/// clears, scissor rectangles and quad runs with their textures. Everything is copied out of the
/// scene and the renderers, so it can be drawn again without either (the bench's bare renderer
/// does, to measure the floor of this picture). Set it on <see cref="SceneRenderer3D.Recording"/>
/// and <see cref="UiRenderer.Recording"/> for one frame; <see cref="Complete"/> tells whether the
/// whole picture was caught.
/// </summary>
public sealed class FrameRecording
{
    /// <summary>Floats of one 3D instance: placement (16), tint (4), normal matrix rows (9).</summary>
    public const int InstanceFloats = 29;
    /// <summary>Bytes of one UI vertex: position and texture coordinate (4 floats), colour (4 bytes).</summary>
    public const int UiVertexBytes = 20;

    /// <summary>The host cleared the window to <see cref="DesktopHost.Background"/> before the passes.</summary>
    public bool HostClear { get; set; }
    public List<RecordedCamera> Cameras { get; } = new();
    public List<RecordedUiStep> Ui { get; } = new();
    /// <summary>False when the UI pass had to drop its glyphs mid-frame, so the copied atlas no longer holds what the first runs sampled.</summary>
    public bool Complete { get; internal set; } = true;
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>The GLSL of one 3D program (vertex, fragment), the text the 3D pass compiles.</summary>
    public static (string Vertex, string Fragment) ProgramSource(RecordedProgram program) => Render3DProgram.Source(program);

    /// <summary>The GLSL of the UI pass's program (vertex, fragment).</summary>
    public static (string Vertex, string Fragment) UiProgramSource => UiBatch.Source;

    /// <summary>The attribute locations the recorded vertex data is laid out for.</summary>
    public const uint LocPosition = Render3DProgram.LocPosition, LocUv = Render3DProgram.LocUv, LocNormal = Render3DProgram.LocNormal,
        LocColor = Render3DProgram.LocColor, LocModel = Render3DProgram.LocModel, LocTint = Render3DProgram.LocTint,
        LocNormalMatrix = Render3DProgram.LocNormalMatrix;
}

public enum RecordedProgram { Plain, Surface, Sphere }

/// <summary>One camera of the 3D pass: its clear, what stays set for its draws, and the draws in order.</summary>
public sealed class RecordedCamera
{
    public CameraClear Clear;
    public byte R, G, B, A;
    /// <summary>The engine's row-vector view-projection (the programs take it transposed).</summary>
    public Matrix4x4 ViewProjection;
    public Vector3 Position, Forward, Up;
    public bool Orthographic;
    public Vector3 LightDirection, LightColor, Ambient;
    public List<RecordedDraw> Draws { get; } = new();
}

/// <summary>One instanced draw of the 3D pass.</summary>
public sealed class RecordedDraw
{
    public RecordedProgram Program;
    public Vector4 Color, TextureTransform;
    public Vector3 Emission;
    public float Gloss;
    public bool Unlit, DoubleSided;
    /// <summary>Drawn behind everything: no depth test, no depth writes.</summary>
    public bool Background;
    /// <summary>Blended, without depth writes.</summary>
    public bool Transparent;
    /// <summary>Both faces drawn (no back-face culling).</summary>
    public bool BothSides;
    public RecordedTexture? Texture;
    public RecordedMesh Mesh = null!;
    /// <summary><see cref="FrameRecording.InstanceFloats"/> floats per instance.</summary>
    public float[] Instances = [];
    public int InstanceCount;
}

/// <summary>A mesh as uploaded: per-vertex arrays and 16-bit indices in OpenGL's winding.</summary>
public sealed class RecordedMesh
{
    public Vector3[] Positions = [], Normals = [];
    public Vector2[]? Uv;
    /// <summary>Four floats per vertex.</summary>
    public float[]? Colors;
    public ushort[] Indices = [];
}

/// <summary>A texture's RGBA bytes in OpenGL's row order (bottom row first) and how it is sampled.</summary>
public sealed class RecordedTexture
{
    public int Width, Height;
    public byte[] Pixels = [];
    public bool Smooth, Repeat;
}

public enum RecordedUiKind { Clear, Scissor, ScissorOff, Run }

/// <summary>One step of the UI pass: a clear to a colour, a scissor rectangle set or lifted, or a run of quads of one texture.</summary>
public sealed class RecordedUiStep
{
    public RecordedUiKind Kind;
    public byte R, G, B;
    public int X, Y, Width, Height;
    public RecordedTexture? Texture;
    /// <summary><see cref="FrameRecording.UiVertexBytes"/> bytes per vertex, four vertices a quad.</summary>
    public byte[] Vertices = [];
    public int Quads;
    public Matrix4x4 Projection, Modelview;
}
