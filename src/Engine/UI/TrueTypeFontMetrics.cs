/*
 * Reads a font file once, in the constructor, into a table of advances per character, so that
 * measuring text later is an array lookup times a scale. The constructor indexes the file's
 * tables, slices out the four it needs, gives every character the width of glyph 0 and then
 * overwrites the characters that the character map assigns to a glyph. Advance, LineHeight and
 * Ascent read only the stored fields and share Scale, so widths and heights stay in proportion.
 * The file's bytes are not kept, and input that fails a check throws InvalidDataException during
 * construction.
 */
using System.Buffers.Binary;

namespace Quorbit.Engine.UI;

/// <summary>
/// Metrics read from a TrueType or OpenType font file: the horizontal advance of each character
/// (from the character map and the horizontal metrics) and the vertical metrics of the font.
/// A font size is the height from the ascender to the descender line, as rasterisers that
/// scale "for pixel height" use it, so layout and drawing agree.
/// </summary>
public sealed class TrueTypeFontMetrics : IFontMetrics
{
    readonly float[] advance = new float[0x10000]; // font units, for every character of the basic plane
    /// <summary>
    /// Needed beside the advances because an unmapped character also has a width there, that of
    /// glyph 0.
    /// </summary>
    readonly bool[] present = new bool[0x10000];
    readonly float ascender, descender, lineGap, missingAdvance;

    public TrueTypeFontMetrics(ReadOnlySpan<byte> file)
    {
        var tables = ReadTables(file);
        var head = Table(file, tables, "head");
        var hhea = Table(file, tables, "hhea");
        var hmtx = Table(file, tables, "hmtx");
        var cmap = Table(file, tables, "cmap");

        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        int hMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        // Later code relies on both conditions: AdvanceOf indexes with hMetrics - 1, and Scale
        // divides by ascender - descender.
        if (hMetrics == 0 || ascender - descender <= 0) throw new InvalidDataException("The font has no usable horizontal metrics.");

        // The default fill has to come before the map loop, which replaces only the characters it
        // finds.
        missingAdvance = AdvanceOf(hmtx, hMetrics, 0);
        for (int c = 0; c < advance.Length; c++) advance[c] = missingAdvance;
        foreach (var (codepoint, glyph) in ReadCharacterMap(cmap))
        {
            // Glyph 0 means "no glyph", so such a character keeps the default width and stays
            // absent from HasGlyph.
            if (codepoint < 0 || codepoint >= advance.Length || glyph == 0) continue;
            advance[codepoint] = AdvanceOf(hmtx, hMetrics, glyph);
            present[codepoint] = true;
        }
    }

    /// <summary>
    /// Informational here: Scale divides by the ascender-to-descender height, not by the em.
    /// </summary>
    public int UnitsPerEm { get; }

    static float AdvanceOf(ReadOnlySpan<byte> hmtx, int hMetrics, int glyph)
    {
        // Glyphs past the last full record share its advance: with hMetrics 3, glyph 7 reads
        // record 2, at byte 8.
        int i = Math.Min(glyph, hMetrics - 1);
        return BinaryPrimitives.ReadUInt16BigEndian(hmtx[(i * 4)..]);
    }

    /// <summary>Font units per font size unit.</summary>
    float Scale(float size) => size / (ascender - descender);

    public float Advance(int codepoint, float size)
    {
        if (codepoint == '\n') return 0;
        // The unsigned cast makes a negative codepoint huge, so one comparison sends both
        // out-of-range sides to missingAdvance.
        float units = (uint)codepoint < (uint)advance.Length ? advance[codepoint] : missingAdvance;
        return units * Scale(size);
    }

    /// <summary>
    /// The descender is signed, usually negative. With ascender 800, descender -200, gap 100 and
    /// size 20, the scale is 0.02, the line height 22 and the ascent 16.
    /// </summary>
    public float LineHeight(float size) => (ascender - descender + lineGap) * Scale(size);
    public float Ascent(float size) => ascender * Scale(size);

    /// <summary>Whether the font draws this character (others show the font's missing-glyph box).</summary>
    public bool HasGlyph(int codepoint) => (uint)codepoint < (uint)present.Length && present[codepoint];

    static Dictionary<string, (int offset, int length)> ReadTables(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) throw new InvalidDataException("Not a font file.");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new InvalidDataException("Not a TrueType or OpenType font.");
        int count = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        var tables = new Dictionary<string, (int, int)>();
        for (int i = 0; i < count; i++)
        {
            // Table records of 16 bytes follow the 12-byte header; a repeated name replaces the
            // earlier entry.
            var rec = file.Slice(12 + i * 16, 16);
            var name = System.Text.Encoding.ASCII.GetString(rec[..4]);
            tables[name] = ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
        }
        return tables;
    }

    /// <summary>
    /// Returns a view into the file, so offsets read from a table count from that table's start.
    /// </summary>
    static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> file, Dictionary<string, (int offset, int length)> tables, string name)
    {
        if (!tables.TryGetValue(name, out var t) || t.offset < 0 || t.offset + t.length > file.Length)
            throw new InvalidDataException($"The font has no '{name}' table.");
        return file.Slice(t.offset, t.length);
    }

    /// <summary>Character to glyph pairs from the best Unicode subtable (format 12, else format 4).</summary>
    static List<(int codepoint, int glyph)> ReadCharacterMap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            bool unicode = platform == 0 || platform == 3 && (encoding == 1 || encoding == 10);
            if (!unicode || offset >= cmap.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Format 12 displaces a format 4 found earlier, never the reverse, and the first of
            // equal formats wins. Other formats are passed over.
            if (format == 12 && bestFormat != 12 || format == 4 && bestFormat == 0) { best = offset; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map.");
        var map = new List<(int, int)>();
        var sub = cmap[best..];
        if (bestFormat == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            for (int g = 0; g < groups; g++)
            {
                var rec = sub.Slice(16 + g * 12, 12);
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec);
                int end = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                // Glyphs run consecutively within a group: start 65 with glyph 10 gives character
                // 67 glyph 12. Characters beyond the advance table are cut off.
                for (int c = start; c <= end && c < 0x10000; c++) map.Add((c, glyph + (c - start)));
            }
            return map;
        }
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
        // segX2 is twice the segment count, hence the byte length of each parallel array; the
        // extra 2 skips a padding word after the end codes. Three segments give 14, 22, 28 and 34.
        int endCodes = 14, startCodes = 16 + segX2, deltas = 16 + segX2 * 2, rangeOffsets = 16 + segX2 * 3;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(endCodes + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(startCodes + s * 2)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeOffsets + s * 2)..]);
            // 0xFFFF is left out because it marks the closing segment.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The mask wraps the sum to 16 bits, as the format's modulo arithmetic requires:
                // character 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own position in the array, so that
                    // position is part of the sum.
                    int at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > sub.Length) continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    // A stored 0 stays 0; adding the delta would turn a missing character into
                    // some real glyph.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                map.Add((c, glyph));
            }
        }
        return map;
    }
}
