using System.Numerics;

namespace Quorbit.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (or kept to its aspect with <see cref="Image.PreserveAspect"/>).</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only a fraction of the image is shown, cut along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle, optionally showing a sprite. Without a sprite it is a solid colour,
/// with rounded corners when <see cref="CornerRadius"/> is above zero.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    Sprite? sprite;
    ImageType type;
    FillMethod fillMethod;
    float fillAmount = 1f, cornerRadius, pixelsPerUnitMultiplier = 1f;
    int fillOrigin;
    bool preserveAspect, fillClockwise = true, fillCenter = true;

    public Sprite? Sprite
    {
        get => sprite;
        set { if (sprite == value) return; sprite = value; MarkLayoutDirty(); }
    }

    /// <summary>Shows a whole texture (a sprite of it); none removes the sprite.</summary>
    public Texture? Texture
    {
        get => sprite?.Texture;
        set => Sprite = value == null ? null : Sprite.Create(value);
    }

    public ImageType Type { get => type; set { if (type == value) return; type = value; MarkLayoutDirty(); } }
    public FillMethod FillMethod { get => fillMethod; set { fillMethod = value; MarkChanged(); } }
    /// <summary>Fraction shown by a filled image, 0..1.</summary>
    public float FillAmount { get => fillAmount; set { fillAmount = Math.Clamp(value, 0f, 1f); MarkChanged(); } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => fillOrigin; set { fillOrigin = value; MarkChanged(); } }
    public bool FillClockwise { get => fillClockwise; set { fillClockwise = value; MarkChanged(); } }
    /// <summary>
    /// Whether a sliced image, or a solid one with rounded corners, draws its middle part (without
    /// it, a frame as wide as the borders or the corner radius: a shadow under an opaque panel
    /// then costs only its rim).
    /// </summary>
    public bool FillCenter { get => fillCenter; set { fillCenter = value; MarkChanged(); } }
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; MarkChanged(); } }
    /// <summary>Radius of rounded corners of a solid image, in canvas units.</summary>
    public float CornerRadius { get => cornerRadius; set { cornerRadius = MathF.Max(0, value); MarkChanged(); } }
    /// <summary>Sprite pixels per canvas unit for the borders of a sliced image.</summary>
    public float PixelsPerUnitMultiplier { get => pixelsPerUnitMultiplier; set { pixelsPerUnitMultiplier = MathF.Max(1e-3f, value); MarkLayoutDirty(); } }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        RectTransform.SizeDelta = sprite.Rect.Size;
    }

    /// <summary>The part of the rectangle the picture covers, in local space (smaller than the rectangle when the aspect is kept).</summary>
    public Rect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!preserveAspect || sprite == null || type != ImageType.Simple && type != ImageType.Filled) return r;
            float spriteAspect = sprite.Rect.Width / MathF.Max(1e-6f, sprite.Rect.Height);
            float rectAspect = r.Width / MathF.Max(1e-6f, r.Height);
            var pivot = RectTransform.Pivot;
            if (spriteAspect > rectAspect)
            {
                float h = r.Width / spriteAspect;
                return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
            }
            float w = r.Height * spriteAspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
    }

    // ---------------------------------------------------------------- layout

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => sprite == null ? 0 : type == ImageType.Sliced ? (sprite.Border.X + sprite.Border.Z) / pixelsPerUnitMultiplier : sprite.Rect.Width;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => sprite == null ? 0 : type == ImageType.Sliced ? (sprite.Border.Y + sprite.Border.W) / pixelsPerUnitMultiplier : sprite.Rect.Height;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
