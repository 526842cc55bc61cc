namespace Quorbit.Engine.UI;

/// <summary>
/// Measures text for layout. Sizes are font sizes in canvas units: the distance from the
/// font's ascender line to its descender line.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character.</summary>
    float Advance(int codepoint, float size);
    /// <summary>Distance from one baseline to the next at line spacing 1.</summary>
    float LineHeight(float size);
    /// <summary>Height of the ascender above the baseline.</summary>
    float Ascent(float size);
}

/// <summary>
/// Every character advances half the font size; lines are one font size apart, four fifths of
/// it above the baseline. Layout without a real font (tests, tools) uses it.
/// </summary>
public sealed class FixedAdvanceFontMetrics : IFontMetrics
{
    public static readonly FixedAdvanceFontMetrics Instance = new();
    public float Advance(int codepoint, float size) => codepoint == '\n' ? 0 : size * 0.5f;
    public float LineHeight(float size) => size;
    public float Ascent(float size) => size * 0.8f;
}

/// <summary>
/// A typeface that labels use: a name, the font file under the assets folder, and the metrics
/// that measure it. The backend replaces the metrics with the real font's when it loads it.
/// </summary>
public sealed class Font
{
    static readonly List<Font> all = new();
    IFontMetrics metrics = FixedAdvanceFontMetrics.Instance;

    public Font(string name, string assetPath)
    {
        Name = name;
        AssetPath = assetPath;
        lock (all) { Id = all.Count; all.Add(this); }
    }

    public string Name { get; }
    /// <summary>Path of the font file relative to the assets folder.</summary>
    public string AssetPath { get; }
    /// <summary>Small number unique to this font (for caches).</summary>
    public int Id { get; }
    /// <summary>Grows when the metrics are replaced; labels lay out again.</summary>
    public int Version { get; private set; }

    public IFontMetrics Metrics
    {
        get => metrics;
        set { metrics = value ?? FixedAdvanceFontMetrics.Instance; Version++; MetricsGeneration++; }
    }

    /// <summary>Grows whenever any font's metrics are replaced (layouts that size by text run again).</summary>
    internal static int MetricsGeneration { get; private set; }

    public static IReadOnlyList<Font> All { get { lock (all) return all.ToArray(); } }

    public static Font Regular { get; } = new("regular", "fonts/Quicksand-Medium.ttf");
    public static Font Bold { get; } = new("bold", "fonts/Quicksand-Bold.ttf");
    /// <summary>The font of a label that names none.</summary>
    public static Font Default => Regular;

    /// <summary>Width of a run of text on one line.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += metrics.Advance(ch, size);
        return w;
    }

    public override string ToString() => Name;
}
