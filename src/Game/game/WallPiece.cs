using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>
/// A component for an object that is one wall piece, locating it in its maze. The maze builders
/// do not attach it; it serves tools that pick single pieces with the pointer.
/// </summary>
public class WallPiece : Component
{
    public enum Type { Circle = 0, Straight = 1 }

    /// <summary>The object's renderer, looked up when the component first runs.</summary>
    public MeshRenderer? meshRenderer;

    /// <summary>First index locating the piece in its maze.</summary>
    public int LevelIndex;
    /// <summary>Second index locating the piece: its section.</summary>
    public int SectionIndex;
    public Type PieceType;
    /// <summary>The piece stands for a removed wall.</summary>
    public bool IsRemoved;

    public Action<WallPiece>? OnMouseEnterPiece;
    public Action<WallPiece>? OnMouseOverPiece;
    public Action<WallPiece>? OnMouseExitPiece;

    protected override void OnStart() => meshRenderer = GetComponent<MeshRenderer>();

    public void SetMaterial(Material material)
    {
        if (meshRenderer != null) meshRenderer.Material = material;
    }

    /// <summary>The pointer entered the piece's collision shape (called by the pointer hit test).</summary>
    public void OnMouseEnter() => OnMouseEnterPiece?.Invoke(this);

    /// <summary>The pointer stays over the piece during this frame.</summary>
    public void OnMouseOver() => OnMouseOverPiece?.Invoke(this);

    /// <summary>The pointer left the piece's collision shape.</summary>
    public void OnMouseExit() => OnMouseExitPiece?.Invoke(this);
}
