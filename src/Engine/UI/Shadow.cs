using System.Numerics;

namespace Quorbit.Engine.UI;

/// <summary>
/// Draws the graphics of its object once more behind themselves, offset by
/// <see cref="EffectDistance"/> (canvas units, y up) in <see cref="EffectColor"/>: a drop shadow
/// under captions and buttons. The shadow fades with the graphic and its groups.
/// </summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(0, -4);

    /// <summary>Multiply the graphic's own alpha into the effect's (a half-transparent label casts a fainter shadow).</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    /// <summary>The offsets the copies are drawn at.</summary>
    public virtual int CopyCount => 1;
    public virtual Vector2 CopyOffset(int index) => EffectDistance;
}

/// <summary>A shadow in four directions: an outline around text or a shape.</summary>
public sealed class Outline : Shadow
{
    public Outline() { EffectDistance = new Vector2(3, 3); }

    public override int CopyCount => 4;

    public override Vector2 CopyOffset(int index)
    {
        var d = EffectDistance;
        return index switch
        {
            0 => new Vector2(d.X, d.Y),
            1 => new Vector2(-d.X, d.Y),
            2 => new Vector2(d.X, -d.Y),
            _ => new Vector2(-d.X, -d.Y),
        };
    }
}
