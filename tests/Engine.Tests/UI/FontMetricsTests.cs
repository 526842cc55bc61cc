using Quorbit.Engine.UI;

namespace Quorbit.Engine.Tests.UI;

public class FontMetricsTests
{
    static string AssetsFolder([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quorbit.slnx"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Theory]
    [InlineData("fonts/Quicksand-Medium.ttf")]
    [InlineData("fonts/Quicksand-Bold.ttf")]
    public void TheShippedFontsCoverWhatTheGameWritesAndMeasureSensibly(string file)
    {
        var m = new TrueTypeFontMetrics(File.ReadAllBytes(Path.Combine(AssetsFolder(), file)));
        foreach (var c in "0123456789+:%×SCORE ÄÖÜäöüßéèêçñ¡¿€")
            Assert.True(m.HasGlyph(c), $"{file} lacks U+{(int)c:X4} '{c}'");
        for (int c = 0xA1; c <= 0xFF; c++) Assert.True(m.HasGlyph(c), $"{file} lacks U+{c:X4}");

        // Proportional advances: "W" is much wider than "i", a space is narrower than a digit.
        Assert.True(m.Advance(' ', 100) < m.Advance('0', 100));
        Assert.True(m.Advance('W', 100) > m.Advance('i', 100) * 2);
        // Sizes are ascender-to-descender heights: the ascent is most of the size, the line a bit more.
        Assert.InRange(m.Ascent(100), 60, 95);
        Assert.InRange(m.LineHeight(100), 100, 130);
        Assert.Equal(2 * m.Advance('a', 50), m.Advance('a', 100), 3);
    }

    [Fact]
    public void AFileThatIsNoFontIsRefused() =>
        Assert.Throws<InvalidDataException>(() => new TrueTypeFontMetrics("not a font at all"u8));
}
