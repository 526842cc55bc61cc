using System.Numerics;
using Quorbit.Engine.UI;

namespace Quorbit.Engine.Tests.UI;

// Fixed metrics: every character advances half the font size, lines are one font size apart.
public class TextTests
{
    static Text Label(UiFixture ui, string value, float width, float height, float size = 20)
    {
        var t = UiFixture.Element(ui.Root, "label", Vector2.Zero, new Vector2(width, height)).Owner.AddComponent<Text>();
        t.FontSize = size;
        t.Value = value;
        return t;
    }

    /// <summary>
    /// A line is a range into Value, not a string of its own; the space or newline at a break
    /// belongs to no line.
    /// </summary>
    static string[] Lines(Text t) => t.Lines.Select(l => t.Value.Substring(l.Start, l.Length)).ToArray();

    [Theory]
    [InlineData("one two three", 100, new[] { "one two", "three" })]          // 10 characters fit a line
    [InlineData("one two three", 60, new[] { "one", "two", "three" })]
    [InlineData("abcdefghijklmnop", 100, new[] { "abcdefghij", "klmnop" })]   // a word too long for a line is cut
    [InlineData("ab\n\ncd", 100, new[] { "ab", "", "cd" })]
    [InlineData("a verylongwordhere b", 100, new[] { "a", "verylongwo", "rdhere b" })]
    public void LinesWrapAtSpacesAndBreakWordsThatDoNotFit(string value, float width, string[] expected)
    {
        var ui = new UiFixture();
        // 1000 units of height hold far more lines than any case makes, so truncation cannot hide
        // a wrapping result.
        var t = Label(ui, value, width, 1000);
        Assert.Equal(expected, Lines(t));
        Assert.All(t.Lines, l => Assert.True(l.Width <= width + 0.01f));
    }

    [Fact]
    public void PreferredSizesMeasureTheTextAtItsFontSize()
    {
        var ui = new UiFixture();
        var t = Label(ui, "hello world", 60, 20);
        // 11 characters of 10 units: the preferred width ignores the wrapping at 60, while the
        // preferred height below counts the wrapped lines.
        Assert.Equal(110, t.PreferredWidth, 3);
        Assert.Equal(40, t.PreferredHeight, 3); // wrapped to two lines in 60 units
        // Characters are now 20 wide, so only three fit in 60 units and both words are cut.
        t.FontSize = 40;
        Assert.Equal(220, t.PreferredWidth, 3);
        Assert.Equal(4 * 40, t.PreferredHeight, 3); // "hel", "lo", "wor", "ld"
    }

    [Fact]
    public void LinesThatDoNotFitAreTruncatedAndAlignmentPlacesTheBlock()
    {
        var ui = new UiFixture();
        var t = Label(ui, "aa bb cc dd", 40, 50);
        // "aa bb" needs 50 of the 40 units, so each pair gets its own line. Two lines take 40 of
        // the 50 units in height; a third would need 60.
        Assert.Equal(new[] { "aa", "bb" }, Lines(t));
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.Lines.Count);

        t.Value = "ab";
        t.Alignment = TextAnchor.MiddleCenter;
        // Rectangle 40 x 50 centred on the pivot; one 20-unit line, 20 wide.
        var origin = t.GetLineOrigin(0);
        // Origins are measured from the pivot. Half the line's width lies left of it, and the
        // origin is 16 below the line's top, which is at 10.
        Assert.Equal(-10, origin.X, 3);
        Assert.Equal(10 - 16, origin.Y, 3);
        t.Alignment = TextAnchor.LowerRight;
        origin = t.GetLineOrigin(0);
        // The right edge at 20 minus the line's width of 20. The bottom is at -25, so the line's
        // top is at -5 and its origin at -21.
        Assert.Equal(0, origin.X, 3);
        Assert.Equal(-25 + 20 - 16, origin.Y, 3);
    }

    [Theory]
    [InlineData("SCORE: 120", 200, 50, 10, 60, 40)]   // width-bound: 10 characters in 200 units
    [InlineData("SCORE: 120", 1000, 35, 10, 60, 35)]  // height-bound
    [InlineData("one two three four", 100, 100, 10, 60, 28)] // three lines of up to 7 characters; at 29 it needs four
    [InlineData("abcdefghijklmnopqrstuvwxyz", 50, 10, 8, 60, 8)] // never below the minimum
    public void BestFitPicksTheLargestSizeThatFits(string value, float width, float height, float min, float max, float expected)
    {
        var ui = new UiFixture();
        var t = Label(ui, value, width, height);
        t.MinSize = min;
        t.MaxSize = max;
        t.BestFit = true;
        Assert.Equal(expected, t.ResolvedFontSize);
        // A larger rectangle must not keep a size fitted to the smaller one. The result may stay
        // capped: the first case would allow 80, but the maximum is 60.
        t.RectTransform.SizeDelta = new Vector2(width * 2, height * 2);
        Assert.True(t.ResolvedFontSize >= expected);
    }

    [Fact]
    public void TheLayoutIsCachedUntilSomethingChanges()
    {
        var ui = new UiFixture();
        var t = Label(ui, "cached text here", 100, 100);
        // This first read builds the layout, so that the version taken next already includes it.
        _ = t.Lines;
        int version = t.Version;
        _ = t.Lines;
        _ = t.GetLineOrigin(0);
        Assert.Equal(version, t.Version);
        t.Value = "changed";
        _ = t.Lines;
        Assert.NotEqual(version, t.Version);
    }
}
