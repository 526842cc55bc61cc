/*
 * Checks the shipped skins as data, without running a scene. One list, read once from Skins.All,
 * serves the test of counts, parts and star prices and the test that compares thumbnails, while
 * the backdrop test walks Skins.Looks and averages the texture made for each look. The helpers at
 * the bottom reduce pixels and colours to single numbers, an RGB distance and a contrast ratio,
 * which the tests hold against fixed minimums.
 */
using Corvane.Quorbit;
using Quorbit.Engine;
using Xunit.Abstractions;

namespace Quorbit.App.Tests;

/// <summary>The shipped skins: enough of them, whole looks, told apart at a glance, balls that stand out on their backdrops.</summary>
public sealed class SkinContentTests(ITestOutputHelper output)
{
    static readonly List<SkinInfo> skins = Skins.All();

    [Fact]
    public void There_are_a_dozen_coin_skins_and_more_won_with_stars_and_skin_zero_keeps_the_first_look()
    {
        Assert.True(skins.Count >= 12, skins.Count + " skins");
        // Each skin's index must equal its place in the list, so a gap, a duplicate or a
        // reordering without renumbering fails here.
        Assert.Equal(Enumerable.Range(0, skins.Count), skins.Select(s => s.index));
        Assert.All(skins, s =>
        {
            Assert.NotNull(s.background);
            Assert.NotNull(s.wallMaterial);
            Assert.NotEmpty(s.ballMaterials);
            Assert.Equal((Skins.ThumbnailSize, Skins.ThumbnailSize), (s.preview!.Texture.Width, s.preview.Texture.Height));
        });
        var stars = skins.Select(s => s.starRequirement).Where(r => r > 0).ToList();
        Assert.True(stars.Count >= 3, stars.Count + " star skins");
        // Star prices must already rise along the list once the skins without one are dropped;
        // equal neighbours pass.
        Assert.Equal(stars.Order(), stars);
        // Within about a month for a player around rank 30 of the day (31 stars a day).
        Assert.InRange(stars.Max(), 1, 31 * 30);

        Assert.Equal(0, skins[0].starRequirement);
        Assert.Equal(Color.FromHex("#ECEAFF"), skins[0].wallMaterial!.Color);
        Assert.Equal(Color.FromHex("#FF5D73"), skins[0].ballMaterials[0].Color);
    }

    [Fact]
    public void Any_two_thumbnails_are_told_apart_at_a_glance()
    {
        // Starting at the largest float lets the first pair replace it, and the two indices are
        // kept so that a failure names the pair to change.
        var closest = (Difference: float.MaxValue, A: 0, B: 0);
        for (int i = 0; i < skins.Count; i++)
            for (int j = i + 1; j < skins.Count; j++)
            {
                float d = ThumbDifference(skins[i], skins[j]);
                if (d < closest.Difference) closest = (d, i, j);
            }
        output.WriteLine($"closest thumbnails: {closest.A} and {closest.B}, {closest.Difference:F3}");
        // The mean colour distance per pixel (0 to 1.7): 0.15 is a different backdrop, not a nuance.
        Assert.True(closest.Difference >= 0.15f, $"skins {closest.A} and {closest.B} look alike ({closest.Difference:F3})");
    }

    [Fact]
    public void Every_ball_colour_and_the_walls_stand_out_on_their_backdrop()
    {
        foreach (var look in Skins.Looks)
        {
            // The middle of the backdrop, where the maze and its balls are.
            var (r, g, b) = Average(Skins.BackdropTexture(look), 0.3f, 0.7f);
            var backdrop = new Color(r, g, b);
            foreach (var hex in look.Balls)
            {
                var ball = Color.FromHex(hex);
                // Both measures must hold, since two hues of equal luminance can lie far apart in
                // RGB and still have a contrast of only 1:1.
                Assert.True(Distance(ball, backdrop) >= 0.4f && Contrast(ball, backdrop) >= 1.5f,
                    $"{look.Name}: ball {hex} is hard to see ({Distance(ball, backdrop):F2}, {Contrast(ball, backdrop):F2}:1)");
            }
            var wall = Color.FromHex(look.Wall);
            Assert.True(Distance(wall, backdrop) >= 0.5f && Contrast(wall, backdrop) >= 3f,
                $"{look.Name}: the walls are hard to see ({Distance(wall, backdrop):F2}, {Contrast(wall, backdrop):F2}:1)");
        }
    }

    /// <summary>
    /// Averages the full width of the rows from Height * from up to, but not including, Height *
    /// to. With 0.3 and 0.7 a texture 100 high gives rows 30 to 69. The band must hold at least one
    /// pixel, or the division by n yields NaN.
    /// </summary>
    static (float, float, float) Average(Texture t, float from, float to)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = (int)(t.Height * from); y < (int)(t.Height * to); y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// Relative luminance as WCAG defines it: each sRGB channel is made linear, then weighted. The
    /// weights add up to 1, so black gives 0 and white 1.
    /// </summary>
    static float Luminance(Color c)
    {
        static float L(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * L(c.R) + 0.7152f * L(c.G) + 0.0722f * L(c.B);
    }

    /// <summary>
    /// Ranges from 1 for equal luminance to 21 for black on white (1.05 / 0.05). Taking the lighter
    /// one as numerator makes the order of the arguments irrelevant.
    /// </summary>
    static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Averages over every second pixel in both directions, a quarter of the work. The second
    /// thumbnail is read at the first one's coordinates, so both need the same size, which the
    /// first test pins.
    /// </summary>
    static float ThumbDifference(SkinInfo a, SkinInfo b)
    {
        var ta = a.preview!.Texture;
        var tb = b.preview!.Texture;
        double sum = 0; int n = 0;
        for (int y = 0; y < ta.Height; y += 2)
            for (int x = 0; x < ta.Width; x += 2)
            {
                sum += Distance(ta.GetPixel(x, y), tb.GetPixel(x, y));
                n++;
            }
        return (float)(sum / n);
    }
}
