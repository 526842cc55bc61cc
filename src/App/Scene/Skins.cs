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
    /// <summary>How many cells the backdrop's mesh has across and down (its colours blend between vertices).</summary>
    const int BackdropColumns = 12, BackdropRows = 20;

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
    /// to <paramref name="bottom"/> with a round glow, drawn without light. The camera rig sizes
    /// its holder to the view, so it always fills the window.
    /// </summary>
    public static Prefab Backdrop(string name, Color top, Color bottom, Color glow, Vector2 glowCentre, float glowRadius, float glowStrength)
    {
        var mesh = BackdropMesh(top, bottom, glow, glowCentre, glowRadius, glowStrength);
        var material = new Material(Color.White, name) { Unlit = true };
        return new Prefab(name, o =>
        {
            o.AddComponent(new MeshFilter { Mesh = mesh });
            o.AddComponent(new MeshRenderer { Material = material });
        });
    }

    static Mesh BackdropMesh(Color top, Color bottom, Color glow, Vector2 glowCentre, float glowRadius, float glowStrength)
    {
        int cols = BackdropColumns, rows = BackdropRows;
        var vertices = new Vector3[(cols + 1) * (rows + 1)];
        var colors = new Color[vertices.Length];
        var triangles = new int[cols * rows * 6];
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= cols; i++)
            {
                float u = i / (float)cols - 0.5f, v = j / (float)rows - 0.5f;
                int k = j * (cols + 1) + i;
                vertices[k] = new Vector3(u, v, 0f);
                // A smooth vertical blend, then the glow added on top; the glow is round on a portrait screen.
                float s = v + 0.5f;
                var c = Color.Lerp(bottom, top, s * s * (3f - 2f * s));
                float d = Vector2.Distance(new Vector2(u * 0.5625f, v), new Vector2(glowCentre.X * 0.5625f, glowCentre.Y)) / glowRadius;
                float g = Math.Clamp(1f - d, 0f, 1f);
                c = Color.Lerp(c, glow, g * g * glowStrength);
                colors[k] = c.WithAlpha(1f);
            }
        int t = 0;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                int a = j * (cols + 1) + i, b = a + 1, d = a + cols + 1, e = d + 1;
                // Clockwise seen from -z: the face looks at the camera.
                triangles[t++] = a; triangles[t++] = d; triangles[t++] = e;
                triangles[t++] = a; triangles[t++] = e; triangles[t++] = b;
            }
        var mesh = new Mesh("backdrop") { Vertices = vertices, Triangles = triangles, Colors = colors };
        mesh.RecalculateNormals();
        return mesh;
    }
}
