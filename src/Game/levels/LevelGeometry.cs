namespace Corvane.Quorbit;

/// <summary>
/// Clear widths of a maze's corridors at the default maze sizes (circle walls at radius 1 to 6,
/// a square of half-size 5, a triangle of half-base 5), for a given wall half-thickness: the
/// figure that decides whether a ball passes every opening.
/// </summary>
public static class LevelGeometry
{
    public const float CircleInnerSize = 1f;
    public const float CircleLevelSize = 6f;
    public const float SquareLevelSize = 5f;
    public const float TriangleLevelSize = 5f;

    /// <summary>The narrowest clear passage between wall faces, in world units.</summary>
    public static double NarrowestPassage(LevelData level, double wallHalfThickness)
    {
        double t = wallHalfThickness;
        switch (level.LevelType)
        {
            case LevelData.Type.Circle:
            {
                int n = Math.Max(level.NumStraightWalls, 1);
                double step = (CircleLevelSize - CircleInnerSize) / (level.NumInnerRings + 1);
                double track = step - 2 * t;
                // Through the first circle wall, between the two radial walls that start at its inner face.
                double opening = 2 * (CircleInnerSize - t) * Math.Sin(Math.PI / n) - 2 * t;
                return Math.Min(track, opening);
            }
            case LevelData.Type.Square:
            {
                int side = Math.Max(2 * level.GridOuterSize + level.GridMiddleSize, 1);
                return 2 * SquareLevelSize / side - 2 * t;
            }
            case LevelData.Type.Triangle:
            {
                int rows = Math.Max(level.InnerTriangleSize + 3 * level.NumOuterTriangles, 1);
                double width = 2 * TriangleLevelSize / rows;
                // The circle that fits inside one small triangle, less the walls around it.
                return width / Math.Sqrt(3) - 2 * t;
            }
            default:
                return 0;
        }
    }
}
