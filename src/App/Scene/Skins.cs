using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// The skins: each a whole look, made here from a few numbers: a backdrop (a vertical gradient, a
/// soft glow and one pattern or set of soft shapes), a wall colour with its finish (gloss, and a
/// glow of its own for the neon looks) and the ball colours by ball group, picked to stand out on
/// that backdrop. The thumbnail of the skins screen is drawn from the same numbers: the backdrop,
/// two rings of wall and a heap of balls. Skin 0, the night sky, is the game's first look; the
/// last four are won with daily-challenge stars (rank 1 of a day earns 60, rank 100 one).
/// </summary>
internal static class Skins
{
    /// <summary>The backdrop texture's size: enough texels for the patterns to stay crisp when stretched over a window.</summary>
    const int BackdropWidth = 144, BackdropHeight = 256;
    public const int ThumbnailSize = 160;
    /// <summary>Width over height of the portrait window the backdrop is drawn for: circles stay round on it.</summary>
    const float Aspect = 0.5625f;

    public enum Pattern { None, Bubbles, Stripes, Dots, Grid, Stars, Dunes, Diamonds, Aurora, Glitter, Leaves, Embers, Prism, Scales }

    /// <summary>Everything a skin is made from.</summary>
    public sealed record Look(
        string Name,
        string Top, string Bottom, string Glow, float GlowY, float GlowRadius, float GlowStrength,
        Pattern Pattern, string PatternColor, float PatternStrength,
        string Wall, float WallGloss, float WallGlow,
        string[] Balls,
        int StarRequirement = 0);

    /// <summary>The skins in their order on the skins screen.</summary>
    public static readonly Look[] Looks =
    {
        new("night", "#2A2A72", "#0A0C26", "#5B4BD6", 0.08f, 0.55f, 0.55f, Pattern.None, "#FFFFFF", 0f,
            "#ECEAFF", 0.35f, 0f, new[] { "#FF5D73", "#FFC145", "#3DDC97", "#48C6F4", "#A06CFF", "#FF7AD1", "#B8E65A", "#FF9448" }),
        new("sunset", "#FF9A62", "#5B1E5E", "#FFD36E", -0.32f, 0.5f, 0.65f, Pattern.Dunes, "#7A2A5E", 0.35f,
            "#3A1240", 0.45f, 0f, new[] { "#FFFFFF", "#27E0C8", "#FFE14D", "#7DF9FF", "#B6FF5C", "#FFFFFF", "#00C2A8", "#FFF3A0" }),
        new("ocean", "#0B6E8A", "#03233F", "#1FC8D8", 0.3f, 0.6f, 0.4f, Pattern.Bubbles, "#9FF3FF", 0.3f,
            "#8CF2E6", 0.6f, 0f, new[] { "#FF6B5B", "#FFD23F", "#FFFFFF", "#FF8FC7", "#FFA23A", "#F7FF7A", "#FF4F7B", "#FFE9C9" }),
        new("forest", "#2F6B3A", "#0E2414", "#9BD46A", 0.25f, 0.55f, 0.35f, Pattern.Leaves, "#133A1E", 0.55f,
            "#E2B071", 0.15f, 0f, new[] { "#FF4F4F", "#FFE066", "#FFFFFF", "#FF9F1C", "#FF7BC8", "#C7F9FF", "#FFC2A8", "#F4FF61" }),
        new("candy", "#FFD6E8", "#F49AC1", "#FFFFFF", 0.1f, 0.6f, 0.45f, Pattern.Stripes, "#FFFFFF", 0.35f,
            "#C2185B", 0.6f, 0f, new[] { "#1565C0", "#00897B", "#6A1B9A", "#E65100", "#2E7D32", "#283593", "#AD1457", "#00695C" }),
        new("desert", "#F6D59A", "#D88F4E", "#FFF3C4", 0.32f, 0.5f, 0.5f, Pattern.Dunes, "#B86B36", 0.4f,
            "#8E3B23", 0.2f, 0f, new[] { "#0F6E8C", "#1B2A6B", "#FFFFFF", "#0A8F5A", "#5B1F8A", "#C2185B", "#00A6A6", "#263238" }),
        new("neon", "#140A2E", "#05040E", "#7B2FF7", -0.35f, 0.6f, 0.5f, Pattern.Grid, "#20E3FF", 0.45f,
            "#FF2BD6", 0.3f, 0.55f, new[] { "#39FF14", "#FFF01F", "#00F0FF", "#FF8A00", "#FF3864", "#B0FF1F", "#7DF9FF", "#FFD300" }),
        new("arctic", "#E3F2FF", "#7DB8EA", "#FFFFFF", 0.15f, 0.6f, 0.6f, Pattern.Dots, "#FFFFFF", 0.5f,
            "#1D3557", 0.55f, 0f, new[] { "#E63946", "#F77F00", "#9C27B0", "#2A9D8F", "#D00070", "#3A0CA3", "#C1121F", "#007F5F" }),
        new("lava", "#3B0A0A", "#120303", "#FF5A1F", -0.3f, 0.6f, 0.55f, Pattern.Embers, "#FF7A1A", 0.55f,
            "#FF8C2E", 0.4f, 0.3f, new[] { "#FFFFFF", "#5CE1FF", "#FFF35C", "#B6FF6A", "#7AA7FF", "#FFD1F0", "#A8FFF0", "#FFFFFF" }),
        new("mint", "#B8F2D6", "#5CC99A", "#FFFFFF", 0.2f, 0.55f, 0.5f, Pattern.Scales, "#FFFFFF", 0.3f,
            "#0F5257", 0.45f, 0f, new[] { "#E91E63", "#FF6F00", "#6A1B9A", "#1E40AF", "#D32F2F", "#7B1FA2", "#C2185B", "#0D47A1" }),
        new("royal", "#3A1670", "#14062E", "#8E44D6", 0.05f, 0.55f, 0.45f, Pattern.Diamonds, "#F2C14E", 0.22f,
            "#F2C14E", 0.8f, 0.05f, new[] { "#FFFFFF", "#4DE8FF", "#FF6FB5", "#3DFF9A", "#FFE27A", "#9DB8FF", "#FF9E5E", "#C6FFDD" }),
        new("slate", "#59616E", "#23272E", "#8A95A5", 0.1f, 0.6f, 0.3f, Pattern.Stripes, "#1B1F25", 0.3f,
            "#F4F4F0", 0.1f, 0f, new[] { "#FF3B30", "#FFCC00", "#34C759", "#0A84FF", "#FF9500", "#AF52DE", "#FF2D55", "#5AC8FA" }),

        // Won with daily-challenge stars: a good player (around rank 30, some 30 stars a day) has
        // the first in two days, the last within about a month.
        new("galaxy", "#0A0820", "#000000", "#C2379B", 0.05f, 0.6f, 0.7f, Pattern.Stars, "#FFFFFF", 0.9f,
            "#C9D6FF", 0.9f, 0.1f, new[] { "#FF5E8A", "#FFD166", "#4DFFB8", "#5CC8FF", "#C58CFF", "#FF9F5A", "#E4FF5C", "#FFFFFF" }, 50),
        new("aurora", "#06323C", "#020B14", "#22E4A1", 0.25f, 0.7f, 0.25f, Pattern.Aurora, "#39F5B0", 0.6f,
            "#DFFBFF", 0.5f, 0.2f, new[] { "#FF5FA2", "#FFE066", "#FF8C42", "#FFFFFF", "#C77DFF", "#FF6B6B", "#F9F871", "#FFB3E6" }, 200),
        new("gold rush", "#2B1C0C", "#0C0703", "#C8902E", 0.0f, 0.6f, 0.4f, Pattern.Glitter, "#FFD97A", 0.8f,
            "#FFCF4A", 0.95f, 0.12f, new[] { "#E0115F", "#0F52BA", "#50C878", "#9966CC", "#FFFFFF", "#00B7EB", "#FF6F3C", "#E8F0FF" }, 500),
        new("prism", "#FF7EB3", "#4F6BFF", "#FFFFFF", 0.0f, 0.5f, 0.25f, Pattern.Prism, "#FFFFFF", 0.7f,
            "#15172B", 0.7f, 0f, new[] { "#FFFFFF", "#111111", "#FFF200", "#00FFD0", "#FFFFFF", "#1B1464", "#FFE4F2", "#002B36" }, 900),
    };

    /// <summary>
    /// The pictures of every look, drawn once per run (in parallel: a few hundred milliseconds of
    /// pixels on one core) and shared by every scene made from the skins; nothing changes them.
    /// </summary>
    static readonly Lazy<(Texture Backdrop, Texture Thumbnail)[]> art = new(() =>
    {
        var pictures = new (Texture, Texture)[Looks.Length];
        Parallel.For(0, Looks.Length, i =>
        {
            var backdrop = BackdropTexture(Looks[i]);
            pictures[i] = (backdrop, Thumbnail(Looks[i], backdrop));
        });
        return pictures;
    });

    public static List<SkinInfo> All()
    {
        var list = new List<SkinInfo>(Looks.Length);
        for (int i = 0; i < Looks.Length; i++) list.Add(Make(i, Looks[i], art.Value[i].Backdrop, art.Value[i].Thumbnail));
        return list;
    }

    static SkinInfo Make(int index, Look look, Texture backdrop, Texture thumbnail)
    {
        var wall = new Material(Color.FromHex(look.Wall), "wall-" + Slug(look.Name)) { Gloss = look.WallGloss };
        if (look.WallGlow > 0f) wall.Emission = Scale(Color.FromHex(look.Wall), look.WallGlow);
        var balls = new List<Material>();
        for (int b = 0; b < look.Balls.Length; b++)
            balls.Add(new Material(Color.FromHex(look.Balls[b]), "ball-" + Slug(look.Name) + "-" + b) { Gloss = 0.75f });

        return new SkinInfo
        {
            index = index,
            background = Backdrop("backdrop-" + Slug(look.Name), backdrop),
            preview = Sprite.Create(thumbnail, default, "thumbnail-" + Slug(look.Name)),
            starRequirement = look.StarRequirement,
            wallMaterial = wall,
            ballMaterials = balls,
        };
    }

    static string Slug(string name) => name.Replace(' ', '-');

    static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k);

    /// <summary>
    /// A backdrop template: a unit square facing the camera, drawn without light and behind
    /// everything. The camera rig sizes its holder to the view, so it always fills the window. The
    /// colours live in a texture that the renderer stretches smoothly (two triangles for the whole
    /// window).
    /// </summary>
    static Prefab Backdrop(string name, Texture texture)
    {
        var mesh = Mesh.CreateQuad();
        var material = new Material(Color.White, name) { Unlit = true, Background = true, Texture = texture };
        return new Prefab(name, o =>
        {
            o.AddComponent(new MeshFilter { Mesh = mesh });
            o.AddComponent(new MeshRenderer { Material = material });
        });
    }

    internal static Texture BackdropTexture(Look look)
    {
        int w = BackdropWidth, h = BackdropHeight;
        var texture = new Texture(w, h, "backdrop-" + Slug(look.Name)) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        var painter = new BackdropPainter(look);
        var pixels = texture.Pixels;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                // Texel centres, from -0.5 to 0.5 across and up the square.
                var c = painter.At((i + 0.5f) / w - 0.5f, (j + 0.5f) / h - 0.5f, 1f / h);
                var (r, g, b, _) = c.ToBytes();
                int k = (j * w + i) * 4;
                pixels[k] = r; pixels[k + 1] = g; pixels[k + 2] = b; pixels[k + 3] = 255;
            }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The thumbnail: the middle of the backdrop, two rings of wall around a column with a gap
    /// each, and a heap of balls in the skin's first colours, with rounded corners.
    /// </summary>
    public static Texture Thumbnail(Look look, Texture backdrop)
    {
        int n = ThumbnailSize;
        var texture = new Texture(n, n, "thumbnail-" + Slug(look.Name)) { Filter = TextureFilter.Bilinear };
        var wall = Color.FromHex(look.Wall);
        var wallLit = Color.Lerp(wall, Color.White, 0.35f * look.WallGloss + 0.1f);
        var wallShade = Color.Lerp(wall, Color.Black, 0.25f);
        var balls = look.Balls.Select(Color.FromHex).ToArray();
        // The heap: a few balls resting at the bottom of the centre room.
        Vector2[] heap = { new(0f, -0.15f), new(-0.1f, -0.13f), new(0.1f, -0.13f), new(-0.05f, -0.05f), new(0.05f, -0.05f) };
        const float ballRadius = 0.05f, corner = 0.16f, px = 1f / ThumbnailSize;

        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2((x + 0.5f) / n - 0.5f, (y + 0.5f) / n - 0.5f);
                // A square from the middle of the backdrop, 40 % of its height.
                var c = Sample(backdrop, p.X * 0.4f / Aspect + 0.5f, p.Y * 0.4f + 0.5f);

                float r = p.Length();
                float angle = MathF.Atan2(p.Y, p.X);
                // Two rings with their gaps on opposite sides, and the column in the middle.
                float ring = MathF.Max(RingCover(r, angle, 0.4f, 0.026f, gapAt: 0.6f, px), RingCover(r, angle, 0.27f, 0.024f, gapAt: -2.4f, px));
                float column = Math.Clamp((0.04f - Vector2.Distance(p, new Vector2(0f, 0.1f))) / px + 0.5f, 0f, 1f);
                float wallCover = MathF.Max(ring, column);
                if (wallCover > 0f)
                {
                    float lit = Math.Clamp(0.5f + p.Y - p.X, 0f, 1f);
                    c = Color.Lerp(c, Color.Lerp(wallShade, wallLit, lit), wallCover);
                }
                for (int b = 0; b < heap.Length; b++)
                {
                    var d = p - heap[b];
                    float cover = Math.Clamp((ballRadius - d.Length()) / px + 0.5f, 0f, 1f);
                    if (cover <= 0f) continue;
                    // Lit from the upper left, with a small highlight.
                    var ball = balls[b % Math.Min(balls.Length, 4)];
                    float shade = Math.Clamp(0.75f + (d.Y - d.X) / ballRadius * 0.3f, 0.45f, 1.1f);
                    var lit = new Color(Math.Min(1f, ball.R * shade), Math.Min(1f, ball.G * shade), Math.Min(1f, ball.B * shade));
                    float spot = Math.Clamp(1f - Vector2.Distance(d, new Vector2(-0.3f, 0.35f) * ballRadius) / (ballRadius * 0.35f), 0f, 1f);
                    lit = Color.Lerp(lit, Color.White, spot * 0.7f);
                    c = Color.Lerp(c, lit, cover);
                }

                // Rounded corners.
                var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - new Vector2(0.5f - corner);
                float outside = new Vector2(MathF.Max(q.X, 0f), MathF.Max(q.Y, 0f)).Length() - corner;
                float alpha = Math.Clamp(0.5f - outside / px, 0f, 1f);
                texture.SetPixel(x, y, c.WithAlpha(alpha));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>The texture's colour at (u, v) from 0 to 1, blended between the four nearest texels.</summary>
    static Color Sample(Texture t, float u, float v)
    {
        float fx = u * t.Width - 0.5f, fy = v * t.Height - 0.5f;
        int x0 = Math.Clamp((int)MathF.Floor(fx), 0, t.Width - 1), y0 = Math.Clamp((int)MathF.Floor(fy), 0, t.Height - 1);
        int x1 = Math.Min(x0 + 1, t.Width - 1), y1 = Math.Min(y0 + 1, t.Height - 1);
        float ax = Math.Clamp(fx - x0, 0f, 1f), ay = Math.Clamp(fy - y0, 0f, 1f);
        var bottom = Color.Lerp(t.GetPixel(x0, y0), t.GetPixel(x1, y0), ax);
        var top = Color.Lerp(t.GetPixel(x0, y1), t.GetPixel(x1, y1), ax);
        return Color.Lerp(bottom, top, ay);
    }

    /// <summary>How much of a ring of radius <paramref name="radius"/> covers a point, with a gap of about 50 degrees centred on <paramref name="gapAt"/> radians.</summary>
    static float RingCover(float r, float angle, float radius, float half, float gapAt, float px)
    {
        float cover = Math.Clamp((half - MathF.Abs(r - radius)) / px + 0.5f, 0f, 1f);
        float off = MathF.Abs(MathF.IEEERemainder(angle - gapAt, MathF.PI * 2f));
        return off < 0.45f ? 0f : cover;
    }

    /// <summary>Colours of one look's backdrop at points of its square, shared by the backdrop and the thumbnail.</summary>
    sealed class BackdropPainter
    {
        readonly Look look;
        readonly Color top, bottom, glow, pattern;
        readonly Vector3[] shapes;

        public BackdropPainter(Look look)
        {
            this.look = look;
            top = Color.FromHex(look.Top);
            bottom = Color.FromHex(look.Bottom);
            glow = Color.FromHex(look.Glow);
            pattern = Color.FromHex(look.PatternColor);
            // Soft shapes at fixed places: a generator of its own, so the game's random draws stay untouched.
            var random = new Random(look.Name.Length * 7919 + look.Name[0]);
            int count = look.Pattern switch { Pattern.Bubbles => 22, Pattern.Embers => 26, Pattern.Leaves => 18, Pattern.Stars => 140, Pattern.Glitter => 160, _ => 0 };
            shapes = new Vector3[count];
            for (int i = 0; i < count; i++)
                shapes[i] = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble());
        }

        /// <summary>The colour at (u, v), both from -0.5 to 0.5 (v up); <paramref name="texel"/> is one texel's size in v.</summary>
        public Color At(float u, float v, float texel)
        {
            float s = Math.Clamp(v + 0.5f, 0f, 1f);
            var c = Color.Lerp(bottom, top, s * s * (3f - 2f * s));
            float d = Vector2.Distance(new Vector2(u * Aspect, v), new Vector2(0f, look.GlowY)) / look.GlowRadius;
            float g = Math.Clamp(1f - d, 0f, 1f);
            c = Color.Lerp(c, glow, g * g * look.GlowStrength);
            float amount = PatternAmount(u * Aspect, v, texel);
            return Color.Lerp(c, pattern, Math.Clamp(amount, 0f, 1f) * look.PatternStrength);
        }

        /// <summary>How much of the pattern colour shows at a point (x across in the same units as v).</summary>
        float PatternAmount(float x, float v, float texel)
        {
            switch (look.Pattern)
            {
                case Pattern.Stripes:
                {
                    float t = (x + v) * 14f;
                    return Band(t - MathF.Floor(t), 0.5f, texel * 14f * 1.4f);
                }
                case Pattern.Dots:
                {
                    const float cell = 0.07f;
                    float row = MathF.Floor(v / cell);
                    float ox = row % 2 == 0 ? 0f : cell * 0.5f;
                    var local = new Vector2(Wrap(x + ox, cell), Wrap(v, cell)) - new Vector2(cell * 0.5f);
                    return Soft(cell * 0.16f - local.Length(), texel);
                }
                case Pattern.Grid:
                {
                    // A floor of lines running away to the horizon below the middle, and a sun above.
                    if (v > -0.05f) return 0f;
                    float depth = 1f / (-v + 0.02f);
                    float gx = x * depth * 0.9f;
                    float gz = depth * 0.35f;
                    float lineX = Soft(0.03f - MathF.Abs(Wrap(gx, 0.2f) - 0.1f), texel * depth);
                    float lineZ = Soft(0.035f - MathF.Abs(Wrap(gz, 0.25f) - 0.125f), texel * depth * 0.35f);
                    float fade = Math.Clamp((-v - 0.05f) * 4f, 0f, 1f);
                    return MathF.Max(lineX, lineZ) * fade;
                }
                case Pattern.Dunes:
                {
                    float wave = MathF.Sin(x * 9f + MathF.Sin(v * 5f) * 1.5f) * 0.02f;
                    float t = (v + wave) * 16f;
                    float f = t - MathF.Floor(t);
                    // Dunes lie on the lower half; the sky above stays clear.
                    return Band(f, 0.25f, texel * 16f * 2.5f) * Math.Clamp(0.15f - v * 2.2f, 0f, 1f);
                }
                case Pattern.Diamonds:
                {
                    const float cell = 0.12f;
                    float a = Wrap(x + v, cell) - cell * 0.5f, b = Wrap(x - v, cell) - cell * 0.5f;
                    float line = MathF.Min(MathF.Abs(a), MathF.Abs(b));
                    return Soft(0.004f - line, texel);
                }
                case Pattern.Scales:
                {
                    const float cell = 0.1f;
                    float row = MathF.Floor(v / (cell * 0.5f));
                    float ox = row % 2 == 0 ? 0f : cell * 0.5f;
                    var local = new Vector2(Wrap(x + ox, cell) - cell * 0.5f, Wrap(v, cell * 0.5f));
                    float ringDistance = MathF.Abs(local.Length() - cell * 0.5f);
                    return Soft(0.004f - ringDistance, texel);
                }
                case Pattern.Aurora:
                {
                    float curtain = 0f;
                    for (int k = 0; k < 3; k++)
                    {
                        float centre = 0.2f - k * 0.12f + MathF.Sin(x * (5f + k * 2f) + k) * 0.06f;
                        float band = Math.Clamp(1f - MathF.Abs(v - centre) / 0.09f, 0f, 1f);
                        curtain = MathF.Max(curtain, band * band * (1f - k * 0.2f));
                    }
                    return curtain;
                }
                case Pattern.Prism:
                {
                    // Soft diagonal bands of white light across the gradient.
                    float t = (x * 0.8f - v) * 4f;
                    float f = MathF.Abs(t - MathF.Floor(t) - 0.5f) * 2f;
                    return MathF.Pow(Math.Clamp(1f - f, 0f, 1f), 3f) * 0.6f;
                }
                case Pattern.Bubbles:
                case Pattern.Embers:
                case Pattern.Leaves:
                case Pattern.Stars:
                case Pattern.Glitter:
                {
                    float most = 0f;
                    foreach (int k in Bucket(x, v))
                        most = MathF.Max(most, ShapeAmount(shapes[k], x, v, texel));
                    return most;
                }
                default:
                    return 0f;
            }
        }

        /// <summary>How much of one soft shape shows at a point.</summary>
        float ShapeAmount(Vector3 shape, float x, float v, float texel)
        {
            var p = new Vector2(x - shape.X * Aspect, v - shape.Y);
            float size = ShapeSize(shape);
            switch (look.Pattern)
            {
                case Pattern.Bubbles:
                    // A ring with a lit rim and a clear middle.
                    return Soft(size * 0.22f - MathF.Abs(p.Length() - size), texel) * 0.9f + Soft(size - p.Length(), texel) * 0.15f;
                case Pattern.Embers:
                    return MathF.Pow(Math.Clamp(1f - p.Length() / size, 0f, 1f), 1.5f);
                case Pattern.Leaves:
                {
                    // A leaf: an ellipse turned by its own angle.
                    var (sin, cos) = MathF.SinCos(shape.Z * 6f);
                    var q = new Vector2(p.X * cos + p.Y * sin, -p.X * sin + p.Y * cos);
                    return Soft(1f - new Vector2(q.X / size, q.Y / (size * 0.45f)).Length(), texel / size);
                }
                default:
                {
                    // A bright point; the brightest with a faint cross of light.
                    float core = Soft(size - p.Length(), texel * 0.7f);
                    float arm = shape.Z > 0.8f ? size * 2.5f : 0f;
                    float cross = MathF.Max(Soft(size * 0.3f - MathF.Abs(p.X), texel * 0.5f) * Soft(arm - MathF.Abs(p.Y), texel),
                                            Soft(size * 0.3f - MathF.Abs(p.Y), texel * 0.5f) * Soft(arm - MathF.Abs(p.X), texel)) * 0.4f;
                    return MathF.Max(core, cross) * (0.4f + shape.Z * 0.6f);
                }
            }
        }

        float ShapeSize(Vector3 shape) => look.Pattern switch
        {
            Pattern.Leaves => 0.05f + shape.Z * 0.06f,
            Pattern.Bubbles or Pattern.Embers => 0.012f + shape.Z * 0.035f,
            Pattern.Stars => 0.0012f + shape.Z * shape.Z * 0.0035f,
            _ => 0.002f + shape.Z * 0.004f,
        };

        /// <summary>How far from its centre a shape can show anything: its size, a bubble's rim, a star's arms, and an edge.</summary>
        float ShapeReach(Vector3 shape) => ShapeSize(shape) * (look.Pattern is Pattern.Stars or Pattern.Glitter ? 2.6f : 1.3f) + 0.01f;

        // The shapes near each cell of a coarse grid over the square, so that a point looks at a few
        // shapes rather than all of them.
        const int Cells = 16;
        List<int>[]? buckets;

        List<int> Bucket(float x, float v)
        {
            buckets ??= MakeBuckets();
            return buckets[CellOf(x / Aspect, 0) + CellOf(v, 0) * Cells];
        }

        static int CellOf(float coordinate, float offset) => Math.Clamp((int)MathF.Floor((coordinate + offset + 0.5f) * Cells), 0, Cells - 1);

        List<int>[] MakeBuckets()
        {
            var cells = new List<int>[Cells * Cells];
            for (int c = 0; c < cells.Length; c++) cells[c] = new List<int>();
            for (int k = 0; k < shapes.Length; k++)
            {
                float reach = ShapeReach(shapes[k]);
                int i0 = CellOf(shapes[k].X, -reach / Aspect), i1 = CellOf(shapes[k].X, reach / Aspect);
                int j0 = CellOf(shapes[k].Y, -reach), j1 = CellOf(shapes[k].Y, reach);
                for (int j = j0; j <= j1; j++)
                    for (int i = i0; i <= i1; i++)
                        cells[i + j * Cells].Add(k);
            }
            return cells;
        }

        static float Wrap(float value, float period) => value - MathF.Floor(value / period) * period;

        /// <summary>1 inside (distance above 0), 0 outside, with an edge about one texel wide.</summary>
        static float Soft(float inside, float texel) => Math.Clamp(inside / MathF.Max(texel, 1e-5f) + 0.5f, 0f, 1f);

        /// <summary>A band of the given width at the start of a repeating unit, with soft edges.</summary>
        static float Band(float f, float width, float edge) => Soft(MathF.Min(f, width - f), edge);
    }
}
