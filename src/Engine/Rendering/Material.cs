using System.Numerics;

namespace Quorbit.Engine;

/// <summary>
/// How a surface looks: a base colour (times the mesh's vertex colours and the texture), a gloss
/// for the highlight of the key light, an emitted colour added after lighting, and a bag of named
/// floats and colours for looks that the game defines itself. Materials are shared by reference:
/// changing one recolours every renderer that uses it, without rebuilding merged meshes.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    float gloss;

    public Material(string name = "material") { Name = name; }

    public Material(Color color, string name = "material") : this(name) { Color = color; }

    /// <summary>A copy with its own bag of parameters.</summary>
    public Material(Material source) : this(source.Name)
    {
        Color = source.Color;
        gloss = source.gloss;
        Emission = source.Emission;
        Texture = source.Texture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        Unlit = source.Unlit;
        Transparent = source.Transparent;
        DoubleSided = source.DoubleSided;
        Background = source.Background;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>0 (matte, no highlight) to 1 (a small bright highlight).</summary>
    public float Gloss
    {
        get => gloss;
        set => gloss = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Light the surface gives off itself, added after lighting (black: none).</summary>
    public Color Emission { get; set; } = Color.Black;

    public Texture? Texture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;

    /// <summary>Drawn in its own colour without the key light and the ambient light.</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended over what is behind it; also implied by a colour alpha below one.</summary>
    public bool Transparent { get; set; }

    /// <summary>Both sides of each triangle are drawn.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// Drawn first, behind everything else the camera draws, without depth: a backdrop that fills
    /// the view. It needs no depth test, which makes its many pixels the cheapest of the frame.
    /// </summary>
    public bool Background { get; set; }

    public bool IsTransparent => Transparent || Color.A < 0.999f;

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void SetColor(string name, Color value) => colors[name] = value;
    public Color GetColor(string name, Color fallback = default) => colors.TryGetValue(name, out var v) ? v : fallback;
    public bool HasColor(string name) => colors.ContainsKey(name);

    public override string ToString() => Name;
}
