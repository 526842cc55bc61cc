using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.App;

/// <summary>
/// The skins: a background, a wall material and ball materials by ball group. Skin 0 is the
/// night sky: a deep indigo backdrop that glows softly behind the maze, pale glossy walls and
/// bright candy-coloured balls, one colour per group of balls.
/// </summary>
internal static class Skins
{
    /// <summary>The backdrop texture's size: enough texels for the gradient and the glow to stay smooth when stretched.</summary>
    const int BackdropWidth = 72, BackdropHeight = 128;

    public static List<SkinInfo> All() => new() { Night() };

    public static SkinInfo Night()
    {
        var wall = new Material(Color.FromHex("#ECEAFF"), "wall-night") { Gloss = 0.35f };
        var balls = new List<Material>();
        foreach (var hex in new[] { "#FF5D73", "#FFC145", "#3DDC97", "#48C6F4", "#A06CFF", "#FF7AD1", "#B8E65A", "#FF9448" })
            balls.Add(new Material(Color.FromHex(hex), "ball-" + hex.TrimStart('#')) { Gloss = 0.75f });

        return new SkinInfo
        {
            index = 0,
            background = Backdrop("backdrop-night",
                top: Color.FromHex("#2A2A72"), bottom: Color.FromHex("#0A0C26"),
                glow: Color.FromHex("#5B4BD6"), glowCentre: new Vector2(0f, 0.08f), glowRadius: 0.55f, glowStrength: 0.55f),
            wallMaterial = wall,
            ballMaterials = balls,
        };
    }

    /// <summary>
    /// A backdrop template: a unit square facing the camera, coloured from <paramref name="top"/>
    /// to <paramref name="bottom"/> with a round glow, drawn without light and behind everything.
    /// The camera rig sizes its holder to the view, so it always fills the window. The colours
    /// live in a small texture that the renderer stretches smoothly: two triangles for the whole
    /// window, where a mesh coloured at its vertices needs hundreds to keep the glow round.
    /// </summary>
    public static Prefab Backdrop(string name, Color top, Color bottom, Color glow, Vector2 glowCentre, float glowRadius, float glowStrength)
    {
        var mesh = Mesh.CreateQuad();
        var material = new Material(Color.White, name)
        {
            Unlit = true,
            Background = true,
            Texture = BackdropTexture(name, top, bottom, glow, glowCentre, glowRadius, glowStrength),
        };
        return new Prefab(name, o =>
        {
            o.AddComponent(new MeshFilter { Mesh = mesh });
            o.AddComponent(new MeshRenderer { Material = material });
        });
    }

    static Texture BackdropTexture(string name, Color top, Color bottom, Color glow, Vector2 glowCentre, float glowRadius, float glowStrength)
    {
        int w = BackdropWidth, h = BackdropHeight;
        var texture = new Texture(w, h, name) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        var pixels = texture.Pixels;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                // Texel centres, from -0.5 to 0.5 across and up the square.
                float u = (i + 0.5f) / w - 0.5f, v = (j + 0.5f) / h - 0.5f;
                // A smooth vertical blend, then the glow added on top; the glow is round on a portrait screen.
                float s = v + 0.5f;
                var c = Color.Lerp(bottom, top, s * s * (3f - 2f * s));
                float d = Vector2.Distance(new Vector2(u * 0.5625f, v), new Vector2(glowCentre.X * 0.5625f, glowCentre.Y)) / glowRadius;
                float g = Math.Clamp(1f - d, 0f, 1f);
                c = Color.Lerp(c, glow, g * g * glowStrength);
                var (r, gr, b, _) = c.ToBytes();
                int k = (j * w + i) * 4;
                pixels[k] = r; pixels[k + 1] = gr; pixels[k + 2] = b; pixels[k + 3] = 255;
            }
        texture.Apply();
        return texture;
    }
}
