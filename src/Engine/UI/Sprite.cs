using System.Numerics;

namespace Quorbit.Engine.UI;

/// <summary>
/// A picture cut from a texture: the pixel rectangle it uses (origin at the texture's bottom
/// left, y up) and the borders (left, bottom, right, top, in pixels) that stay unscaled when an
/// image draws it nine-sliced.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector4 border = default, string name = "sprite")
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        Name = name;
    }

    public string Name { get; set; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public Vector4 Border { get; }
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>A sprite showing the whole texture.</summary>
    public static Sprite Create(Texture texture, Vector4 border = default, string name = "sprite") =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), border, name);

    /// <summary>A sprite showing part of a texture.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector4 border = default, string name = "sprite") =>
        new(texture, rect, border, name);

    /// <summary>The sprite's rectangle as 0..1 texture coordinates (origin bottom-left).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
