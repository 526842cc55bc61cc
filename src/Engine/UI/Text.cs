using System.Numerics;

namespace Quorbit.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One laid-out line of a label: where it starts in the text, how many characters, how wide.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// A text label. It wraps at spaces (breaking words that do not fit alone) within its width,
/// aligns the lines inside its rectangle and, with <see cref="BestFit"/>, picks the largest whole
/// font size between <see cref="MinSize"/> and <see cref="MaxSize"/> at which the text fits.
/// The layout is cached until the text, font, size, settings or rectangle change.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    string value = "";
    Font font = Font.Default;
    float fontSize = 40f, lineSpacing = 1f, minSize = 10f, maxSize = 40f;
    TextAnchor alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    bool bestFit;
    /// <summary>Sideways scroll of the shown text (an input field keeps its caret in view with it).</summary>
    internal float scrollX;
    /// <summary>Drawn clipped to the rectangle (text of an input field).</summary>
    internal bool clipToRect;
    /// <summary>The input field that shows its text with this label (for its caret and selection).</summary>
    internal InputField? inputField;

    /// <summary>The input field this label shows the text of, if any.</summary>
    public InputField? InputField => inputField is { IsDestroyed: false } f ? f : null;

    // Layout cache.
    readonly List<TextLine> lines = new();
    readonly List<TextLine> scratch = new();
    int settingsVersion = 1, layoutSettings, layoutFontVersion = -1;
    Vector2 layoutSize = new(float.NaN);
    float resolvedSize;
    int visibleLines;
    int preferredWidthSettings, preferredHeightSettings, preferredFontVersion = -1;
    float preferredWidth, preferredHeight, preferredHeightForWidth = float.NaN;

    /// <summary>The text shown.</summary>
    public string Value
    {
        get => value;
        set { value ??= ""; if (this.value == value) return; this.value = value; Changed(); }
    }

    public Font Font { get => font; set { value ??= Font.Default; if (font == value) return; font = value; Changed(); } }
    public float FontSize { get => fontSize; set { value = MathF.Max(0, value); if (fontSize == value) return; fontSize = value; Changed(); } }
    public TextAnchor Alignment { get => alignment; set { if (alignment == value) return; alignment = value; Changed(); } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { if (horizontalOverflow == value) return; horizontalOverflow = value; Changed(); } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { if (verticalOverflow == value) return; verticalOverflow = value; Changed(); } }
    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing == value) return; lineSpacing = value; Changed(); } }
    public bool BestFit { get => bestFit; set { if (bestFit == value) return; bestFit = value; Changed(); } }
    public float MinSize { get => minSize; set { if (minSize == value) return; minSize = value; Changed(); } }
    public float MaxSize { get => maxSize; set { if (maxSize == value) return; maxSize = value; Changed(); } }

    /// <summary>The font size the label is drawn at: <see cref="FontSize"/>, or the best fit.</summary>
    public float ResolvedFontSize { get { EnsureLayout(); return resolvedSize; } }

    /// <summary>Whether the renderer clips the label to its rectangle.</summary>
    public bool ClipsToRect => clipToRect;

    /// <summary>The lines shown, after wrapping and truncation.</summary>
    public IReadOnlyList<TextLine> Lines { get { EnsureLayout(); return lines; } }
    public int VisibleLineCount { get { EnsureLayout(); return visibleLines; } }

    /// <summary>Distance between baselines at the resolved size.</summary>
    public float LineHeight { get { EnsureLayout(); return font.Metrics.LineHeight(resolvedSize) * lineSpacing; } }

    /// <summary>Width of the text on one line per paragraph, at <see cref="FontSize"/>.</summary>
    public float PreferredWidth
    {
        get
        {
            RefreshPreferredCache();
            if (preferredWidthSettings != settingsVersion)
            {
                Wrap(scratch, fontSize, float.PositiveInfinity);
                float w = 0;
                foreach (var l in scratch) w = MathF.Max(w, l.Width);
                preferredWidth = w;
                preferredWidthSettings = settingsVersion;
            }
            return preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped to the current width, at <see cref="FontSize"/>.</summary>
    public float PreferredHeight
    {
        get
        {
            RefreshPreferredCache();
            float width = horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
            if (preferredHeightSettings != settingsVersion || preferredHeightForWidth != width)
            {
                Wrap(scratch, fontSize, width);
                preferredHeight = scratch.Count * font.Metrics.LineHeight(fontSize) * lineSpacing;
                preferredHeightSettings = settingsVersion;
                preferredHeightForWidth = width;
            }
            return preferredHeight;
        }
    }

    /// <summary>Local position of a line's start: x of its first character and y of its baseline.</summary>
    public Vector2 GetLineOrigin(int lineIndex)
    {
        EnsureLayout();
        var r = RectTransform.Rect;
        var m = font.Metrics;
        float lh = m.LineHeight(resolvedSize) * lineSpacing;
        float blockHeight = visibleLines * lh;
        float top = r.YMax - (r.Height - blockHeight) * AnchorMath.FromTop(alignment);
        float width = lineIndex >= 0 && lineIndex < lines.Count ? lines[lineIndex].Width : 0;
        float x = r.XMin + (r.Width - width) * AnchorMath.Horizontal(alignment) - scrollX;
        float baseline = top - lineIndex * lh - m.Ascent(resolvedSize) - (lh - m.LineHeight(resolvedSize)) * 0.5f;
        return new Vector2(x, baseline);
    }

    /// <summary>Local position (x, baseline y) before the character at an index, and the line it is on.</summary>
    public Vector2 GetCharacterPosition(int index, out int lineIndex)
    {
        EnsureLayout();
        index = Math.Clamp(index, 0, value.Length);
        lineIndex = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            if (index >= lines[i].Start) lineIndex = i;
            else break;
        }
        var origin = GetLineOrigin(lineIndex);
        if (lines.Count == 0) return origin;
        var line = lines[lineIndex];
        int end = Math.Min(index, line.Start + line.Length);
        float x = origin.X;
        for (int i = line.Start; i < end; i++) x += font.Metrics.Advance(value[i], resolvedSize);
        return new Vector2(x, origin.Y);
    }

    /// <summary>The index of the character boundary nearest to a local point.</summary>
    public int GetCharacterIndexAt(Vector2 local)
    {
        EnsureLayout();
        if (lines.Count == 0) return 0;
        float lh = LineHeight;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int li = 0; li < lines.Count; li++)
        {
            var origin = GetLineOrigin(li);
            float dy = MathF.Abs(local.Y - (origin.Y + lh * 0.3f));
            if (dy > bestDist) continue;
            bestDist = dy;
            var line = lines[li];
            float x = origin.X;
            best = line.Start;
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                float adv = font.Metrics.Advance(value[i], resolvedSize);
                if (local.X < x + adv * 0.5f) break;
                x += adv;
                best = i + 1;
            }
        }
        return best;
    }

    // ---------------------------------------------------------------- layout element

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    float ILayoutElement.PreferredWidth => PreferredWidth;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    // ---------------------------------------------------------------- internals

    void Changed()
    {
        settingsVersion++;
        MarkLayoutDirty();
    }

    void RefreshPreferredCache()
    {
        if (preferredFontVersion == font.Version) return;
        preferredFontVersion = font.Version;
        settingsVersion++;
    }

    void EnsureLayout()
    {
        var size = RectTransform.Rect.Size;
        if (layoutSettings == settingsVersion && layoutFontVersion == font.Version && layoutSize == size) return;
        layoutSettings = settingsVersion;
        layoutFontVersion = font.Version;
        layoutSize = size;
        MarkChanged();

        float maxWidth = horizontalOverflow == HorizontalWrapMode.Wrap ? size.X : float.PositiveInfinity;
        resolvedSize = fontSize;
        if (bestFit) resolvedSize = FindBestFit(size);
        Wrap(lines, resolvedSize, maxWidth);

        visibleLines = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate && lines.Count > 1)
        {
            float lh = font.Metrics.LineHeight(resolvedSize) * lineSpacing;
            int fit = lh <= 0 ? lines.Count : (int)MathF.Floor((size.Y + 0.01f) / lh);
            visibleLines = Math.Clamp(fit, 1, lines.Count);
            if (visibleLines < lines.Count) lines.RemoveRange(visibleLines, lines.Count - visibleLines);
        }
    }

    float FindBestFit(Vector2 size)
    {
        int lo = (int)MathF.Ceiling(MathF.Min(minSize, maxSize));
        int hi = (int)MathF.Floor(MathF.Max(minSize, maxSize));
        if (hi < lo) return MathF.Max(1, lo);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(mid, size)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    bool Fits(float size, Vector2 box)
    {
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        Wrap(scratch, size, wrap ? box.X : float.PositiveInfinity);
        float height = scratch.Count * font.Metrics.LineHeight(size) * lineSpacing;
        if (height > box.Y + 0.01f) return false;
        foreach (var l in scratch)
            if (l.Width > box.X + 0.01f) return false;
        return true;
    }

    /// <summary>Breaks the text into lines no wider than maxWidth: at spaces, or inside a word that does not fit alone.</summary>
    void Wrap(List<TextLine> output, float size, float maxWidth)
    {
        output.Clear();
        var m = font.Metrics;
        var text = value;
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                output.Add(new TextLine(lineStart, i - lineStart, width));
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            float adv = m.Advance(c, size);
            if (width + adv > maxWidth + 0.01f && i > lineStart && c != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    output.Add(new TextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = 0;
                    for (int k = lineStart; k < i; k++) width += m.Advance(text[k], size);
                    if (width + adv > maxWidth + 0.01f && i > lineStart)
                    {
                        output.Add(new TextLine(lineStart, i - lineStart, width));
                        lineStart = i;
                        width = 0;
                    }
                }
                else
                {
                    output.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += adv;
        }
        output.Add(new TextLine(lineStart, text.Length - lineStart, width));
    }
}
