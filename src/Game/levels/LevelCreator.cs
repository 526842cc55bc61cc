using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>The maze generator's settings: the shape and sizes to generate and the values copied into every document.</summary>
public class LevelCreator : Component
{
    public enum LevelType
    {
        Circle = 0,
        Square = 1,
        Triangle = 2,
    }

    // The scene's values for the settings that only travel through the generated documents
    // (the reader ignores them). Every build that shares daily mazes must use the same ones,
    // since they are part of the document text.
    public const float DefaultWallThickness = 0.25f;
    public const float DefaultWallLength = 0.35f;
    public const float DefaultOuterEdgeDistance = 6f;
    public const float DefaultInnerEdgeDistance = 1f;
    public const int DefaultCircleSmoothness = 10;

    public LevelType levelType;
    public float wallThickness;
    public float wallLength;
    public float outerEdgeDistance;
    public float innerEdgeDistance;
    public int circleSmoothness;
    public int numInnerRings;
    public int numStraightWalls;
    public int gridMiddleSize;
    public int gridOuterSize;
    public int innerTriangleSize;
    public int numOuterTriangles;
    /// <summary>Names the files of a folder of levels; not used by the running game.</summary>
    public string levelFilePrefix = "";
    /// <summary>The folder of level files; not used by the running game.</summary>
    public string? levelFolder;
    /// <summary>Look of a standing wall when mazes are inspected; not used by the running game.</summary>
    public Material? defaultMaterial;
    /// <summary>Look of a removed wall when mazes are inspected; not used by the running game.</summary>
    public Material? removedMaterial;

    /// <summary>Sets the document-only settings to the scene's values.</summary>
    public void ApplyDefaultSettings()
    {
        wallThickness = DefaultWallThickness;
        wallLength = DefaultWallLength;
        outerEdgeDistance = DefaultOuterEdgeDistance;
        innerEdgeDistance = DefaultInnerEdgeDistance;
        circleSmoothness = DefaultCircleSmoothness;
    }
}
