using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

/// <summary>One skin: a background, a wall material and ball materials by ball group. Given with the scene.</summary>
public class SkinInfo
{
    /// <summary>The skin's position in the skin list; screens hand it back to the skin operations.</summary>
    public int index;
    /// <summary>Full-screen background placed behind the game.</summary>
    public Prefab? background;
    /// <summary>Thumbnail shown on the skin screens.</summary>
    public Sprite? preview;
    /// <summary>0 for a coin skin; above 0 a star skin, unlocked by reaching that many daily-challenge stars.</summary>
    public int starRequirement;
    /// <summary>Material of the wall pieces and the column.</summary>
    public Material? wallMaterial;
    /// <summary>Ball materials by ball group; holds at least one.</summary>
    public List<Material> ballMaterials = new();
}
