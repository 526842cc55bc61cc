using System.Runtime.InteropServices;
using Quorbit.Engine.UI;

namespace Quorbit.Engine.Desktop;

/// <summary>A font file held in native memory for the rasteriser, with the metrics layout uses.</summary>
internal sealed unsafe class UiFontFace : IDisposable
{
    public UiFontFace(Font font, byte[] file)
    {
        Font = font;
        Metrics = new TrueTypeFontMetrics(file);
        Length = file.Length;
        Data = (byte*)NativeMemory.Alloc((nuint)file.Length);
        file.AsSpan().CopyTo(new Span<byte>(Data, file.Length));
    }

    public Font Font { get; }
    public TrueTypeFontMetrics Metrics { get; }
    public byte* Data { get; private set; }
    public int Length { get; }

    /// <summary>Pixels from a line's top to its baseline at a pixel size, as the rasteriser rounds it.</summary>
    public int AscentPixels(int pixelSize) => (int)Metrics.Ascent(pixelSize);

    public void Dispose()
    {
        if (Data == null) return;
        NativeMemory.Free(Data);
        Data = null;
    }
}

/// <summary>
/// Loads the fonts labels use from the assets folder and gives each its real metrics, so that
/// layout measures what is drawn. A font whose file is missing keeps the fixed approximation
/// and is not drawn (logged once).
/// </summary>
internal sealed class UiFonts : IDisposable
{
    readonly Dictionary<Font, UiFontFace?> faces = new();

    /// <summary>Loads every font known so far (fonts made later load when first drawn).</summary>
    public void LoadKnown()
    {
        foreach (var font in Font.All) Get(font);
    }

    public UiFontFace? Get(Font font)
    {
        if (faces.TryGetValue(font, out var face)) return face;
        face = null;
        try
        {
            var bytes = Resources.ReadBytes(font.AssetPath);
            if (bytes == null) Log.Warning($"[UiFonts] Font file {font.AssetPath} not found under {Resources.Root}: its labels are not drawn");
            else
            {
                face = new UiFontFace(font, bytes);
                font.Metrics = face.Metrics;
            }
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"[UiFonts] Font file {font.AssetPath} is unusable ({e.Message}): its labels are not drawn");
        }
        faces[font] = face;
        return face;
    }

    public void Dispose()
    {
        foreach (var face in faces.Values) face?.Dispose();
        faces.Clear();
    }
}
