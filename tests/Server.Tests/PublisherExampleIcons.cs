/*
 * Computes small pictures from formulas and converts them to and from PNG. All pairs a file name
 * with a paint function from point to colour; Pixels calls that function for each pixel and cuts
 * the result to a rounded tile. The paint functions lay shapes over a vertical gradient: a
 * distance, negative inside the shape, goes through Edge to become the blend weight for Mix, while
 * the glow computes its weight directly. EncodePng packs the bytes into chunks, and DecodeOwnPng
 * reads them back for comparison.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Quorbit.Server.Tests;

/// <summary>
/// Draws the example catalogue's icons and writes them as PNG files (RGBA, 8 bits, every row
/// unfiltered). The shipped icons are these pictures: a test compares them pixel by pixel, and
/// with QUORBIT_WRITE_EXAMPLE_ICONS=1 it writes them anew.
/// </summary>
static class PublisherExampleIcons
{
    public const int Size = 96;

    public static readonly (string File, Func<Vector2, Vector4> Paint)[] All =
    [
        ("tidal-knots.png", TidalKnots),
        ("lumen-drift.png", LumenDrift),
        ("petal-forge.png", PetalForge),
        ("quorbit.png", Quorbit),
    ];

    /// <summary>The RGBA bytes of an icon, top row first.</summary>
    public static byte[] Pixels(Func<Vector2, Vector4> paint)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // u, v from -1 to 1, v up.
                var p = new Vector2((x + 0.5f) / Size * 2f - 1f, 1f - (y + 0.5f) / Size * 2f);
                // Clamped so that the byte casts below stay within 0 to 255.
                var c = Vector4.Clamp(paint(p), Vector4.Zero, Vector4.One);
                // The tile scales alpha alone, because PNG stores colour that is not multiplied by
                // alpha.
                c.W *= RoundedTile(p);
                int i = (y * Size + x) * 4;
                rgba[i] = (byte)MathF.Round(c.X * 255f);
                rgba[i + 1] = (byte)MathF.Round(c.Y * 255f);
                rgba[i + 2] = (byte)MathF.Round(c.Z * 255f);
                rgba[i + 3] = (byte)MathF.Round(c.W * 255f);
            }
        return rgba;
    }

    /// <summary>
    /// Takes the signed distance to a rounded square and turns it into coverage. The sides lie at 1
    /// - 1.5/96 = 0.984; the outermost pixel centre at mid-side is at 0.990, so it gets 0.5 -
    /// 0.0052 * 48 = 0.25, which is alpha 64 for an opaque colour.
    /// </summary>
    static float RoundedTile(Vector2 p)
    {
        const float r = 0.42f;
        var q = Vector2.Abs(p) - new Vector2(1f - r - 1.5f / Size);
        float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        return Math.Clamp(0.5f - outside * Size * 0.5f, 0f, 1f);
    }

    static Vector4 Rgb(string hex) => new(
        Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, 1f);

    static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A pixel is 2/96 wide in these coordinates, so the weight falls from 1 to 0 across one pixel:
    /// d = -1/96 gives 1, 0 gives 0.5 and 1/96 gives 0.
    /// </summary>
    static float Edge(float d) => Math.Clamp(0.5f - d * Size * 0.5f, 0f, 1f);

    static Vector4 TidalKnots(Vector2 p)
    {
        var c = Mix(Rgb("#0E3B6E"), Rgb("#2A8FCF"), (p.Y + 1f) * 0.5f);
        // Zero on the curve y = -0.45 + 0.12 sin(5x). The height above the curve stands in for the
        // true distance, so the band is 0.1 high everywhere.
        float wave = p.Y + 0.45f - 0.12f * MathF.Sin(p.X * 5f);
        c = Mix(c, Rgb("#7FD8F5"), Edge(MathF.Abs(wave) - 0.05f));
        float ring = MathF.Abs((p - new Vector2(0f, 0.2f)).Length() - 0.38f) - 0.07f;
        return Mix(c, Rgb("#F4E3C1"), Edge(ring));
    }

    static Vector4 LumenDrift(Vector2 p)
    {
        var c = Mix(Rgb("#120B2E"), Rgb("#3B1F73"), (p.Y + 1f) * 0.5f);
        foreach (var (a, b) in new[] { (new Vector2(-0.8f, -0.5f), new Vector2(-0.1f, 0.6f)), (new Vector2(0.2f, -0.7f), new Vector2(0.8f, 0.3f)) })
        {
            var ab = b - a;
            // The nearest point on the segment as a fraction of its length; the clamp ends the
            // line at a and b with round caps.
            float k = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            c = Mix(c, Rgb("#9C8CFF"), Edge(Vector2.Distance(p, a + ab * k) - 0.035f));
        }
        float d = p.Length();
        float glow = MathF.Exp(-d * d * 9f);
        return Mix(c, Rgb("#FFF3B0"), glow);
    }

    static Vector4 PetalForge(Vector2 p)
    {
        var c = Mix(Rgb("#1F4D3A"), Rgb("#3F8F5F"), (p.Y + 1f) * 0.5f);
        float a = MathF.Atan2(p.Y, p.X);
        float r = p.Length();
        // The absolute cosine repeats every 72 degrees, which makes five petals: the radius is
        // 0.65 at the tips and 0.35 between them.
        float petal = r - (0.35f + 0.3f * MathF.Abs(MathF.Cos(a * 2.5f)));
        c = Mix(c, Rgb("#FF9EC4"), Edge(petal));
        return Mix(c, Rgb("#FFD166"), Edge(r - 0.16f));
    }

    static Vector4 Quorbit(Vector2 p)
    {
        var c = Mix(Rgb("#0A0C26"), Rgb("#2B2F7A"), (p.Y + 1f) * 0.5f);
        float r = p.Length();
        float a = MathF.Atan2(p.Y, p.X);
        foreach (float ring in new[] { 0.3f, 0.55f, 0.8f })
        {
            // The gap is centred on the angle ring * 7, so it turns from ring to ring. Atan2 stays
            // within -pi to pi while 0.55 * 7 = 3.85 lies beyond, so the difference must be
            // wrapped or the two outer rings would have no gap.
            bool gap = MathF.Abs(MathF.IEEERemainder(a - ring * 7f, MathF.PI * 2f)) < 0.45f;
            if (!gap) c = Mix(c, Rgb("#C9CFF5"), Edge(MathF.Abs(r - ring) - 0.035f));
        }
        return Mix(c, Rgb("#35D3B5"), Edge(r - 0.12f));
    }

    // ---------------------------------------------------------------- PNG

    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", header);
        using var raw = new MemoryStream();
        // Must be closed before raw is read below, because closing writes the last compressed data
        // and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // The filter type that PNG puts before each row; with it a row of 96 pixels takes
                // 385 bytes.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The pixels of a PNG this class wrote (RGBA, unfiltered rows), top row first.</summary>
    public static (int Width, int Height, byte[] Rgba) DecodeOwnPng(byte[] file)
    {
        int at = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR") { width = BinaryPrimitives.ReadInt32BigEndian(data); height = BinaryPrimitives.ReadInt32BigEndian(data[4..]); }
            if (type == "IDAT") idat.Write(data);
            // Length, type and CRC fields take 12 bytes beside the data: from IHDR at 8 with 13
            // data bytes, the next chunk is at 33.
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var rows = inflated.ToArray();
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Other filters store differences between bytes, so copying such a row would give
            // wrong pixels.
            if (rows[y * (width * 4 + 1)] != 0) throw new InvalidDataException("a filtered row");
            Array.Copy(rows, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba);
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        var buffer = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        png.Write(buffer);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The CRC covers type and data but not the length field.
        BinaryPrimitives.WriteUInt32BigEndian(buffer, Crc32([.. typeBytes, .. data]));
        png.Write(buffer);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses, lowest bit first. The bytes of "IEND" alone give
    /// 0xAE426082.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
