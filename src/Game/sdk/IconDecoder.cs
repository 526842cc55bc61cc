using Quorbit.Engine;
using StbImageSharp;

namespace Kestrelle.Sdk;

/// <summary>Turns the bytes of a downloaded picture (PNG, JPEG, BMP, GIF, TGA) into a texture.</summary>
public static class IconDecoder
{
    /// <summary>The picture as a texture; null, with the reason, when the bytes are not a picture or it is larger than <paramref name="maxSide"/>.</summary>
    public static Texture? Decode(byte[] bytes, int maxSide, out string problem)
    {
        problem = "";
        if (bytes.Length == 0) { problem = "no bytes"; return null; }
        try
        {
            // The size is read from the header first, so a huge picture is refused before it is unpacked.
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info == null) { problem = "unknown picture format"; return null; }
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > maxSide || info.Value.Height > maxSide)
                {
                    problem = $"{info.Value.Width}x{info.Value.Height} pixels is not an icon size";
                    return null;
                }
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return Texture.FromRgba(image.Width, image.Height, image.Data, topRowFirst: true, name: "icon");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            problem = e.Message;
            return null;
        }
    }
}
