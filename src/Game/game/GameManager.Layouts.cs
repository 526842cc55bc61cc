using System.Numerics;
using Quorbit.Engine;

namespace Corvane.Quorbit;

// The wall layouts of the three maze shapes. Coordinates are in the local space of the maze's
// turning body: the maze lies in the x-y plane around the origin (x right, y up) and every wall
// spans z from −wallLength to +wallLength. A wall is given by its four corners in the plane,
// clockwise seen from −z; a true table entry means the wall is absent.
public partial class GameManager
{
    const float DegToRad = MathF.PI / 180f;

    /// <summary>Builds a circle maze; <paramref name="outsideColliderSize"/> is the outer radius plus one.</summary>
    internal void CreateCircleLevelMesh(LevelData levelData, LevelObjects levelObjects, out float outsideColliderSize)
    {
        int rings = levelData.NumInnerRings;
        var circleWalls = levelData.RemovedCircleWalls!;
        var straightWalls = levelData.RemovedStraightWalls!;
        var parent = levelObjects.mainLevelObject;
        // Room for every piece up front: the heaviest mazes build close to two thousand.
        int pieces = CircleWallPieceCount(levelData);
        parent.ReserveChildren(parent.ChildCount + pieces + 2);
        activeWallPieces.EnsureCapacity(activeWallPieces.Count + pieces);

        float step = (circleLevelSize - circleInnerSize) / (rings + 1);
        CreateCircleRing(levelData, parent, circleWalls[0], circleInnerSize);
        for (int r = 0; r <= rings; r++)
        {
            CreateCircleRing(levelData, parent, circleWalls[r + 1], circleInnerSize + step * (r + 1));
            CreateCircleStraightWalls(levelData, parent, straightWalls[r], circleInnerSize + step * (r + 1), circleInnerSize + step * r);
        }
        outsideColliderSize = circleLevelSize + 1f;
    }

    /// <summary>One circle wall of radius <paramref name="distance"/>: each standing section as <c>circleSmoothness</c> chords.</summary>
    internal void CreateCircleRing(LevelData levelData, SceneObject parentObj, List<bool> removedSections, float distance)
    {
        int n = levelData.NumStraightWalls;
        float sectionAngle = 360f / n;
        float stepAngle = sectionAngle / circleSmoothness;
        float t = wallThickness;
        for (int s = 0; s < n; s++)
        {
            if (removedSections[s]) continue;
            for (float j = 1; j < circleSmoothness + 1; j++)
            {
                var a = Dir(sectionAngle * s + stepAngle * j);
                var b = Dir(sectionAngle * s + stepAngle * (j - 1));
                BuildWall(parentObj, a * (distance + t), b * (distance + t), b * (distance - t), a * (distance - t));
            }
        }
    }

    /// <summary>The radial walls of one track, from <paramref name="distance2"/> − t to <paramref name="distance1"/> + t.</summary>
    internal void CreateCircleStraightWalls(LevelData levelData, SceneObject parentObj, List<bool> removedWalls, float distance1, float distance2)
    {
        int n = levelData.NumStraightWalls;
        if (n == 0) return;
        float sectionAngle = 360f / n;
        float t = wallThickness;
        for (int s = 0; s < n; s++)
        {
            if (removedWalls[s]) continue;
            var d = Dir(sectionAngle * s);
            var e = new Vector2(-d.Y, d.X);
            BuildWall(parentObj,
                e * t + d * (distance2 - t),
                e * t + d * (distance1 + t),
                -e * t + d * (distance1 + t),
                -e * t + d * (distance2 - t));
        }
    }

    /// <summary>Builds a square maze; <paramref name="outsideColliderSize"/> is half its diagonal.</summary>
    internal void CreateSquareLevelMesh(LevelData levelData, LevelObjects levelObjects, out float outsideColliderSize)
    {
        int outer = levelData.GridOuterSize, middle = levelData.GridMiddleSize;
        int cells = 2 * outer + middle;
        float size = squareLevelSize;
        outsideColliderSize = MathF.Sqrt(size * 2f * size);
        if (cells <= 0) return;

        var vertical = levelData.RemovedVerticalWalls!;
        var horizontal = levelData.RemovedHorizontalWalls!;
        var parent = levelObjects.mainLevelObject;
        float cell = 2f * size / cells;
        float X(int line) => cell * line - size;
        float Y(int line) => size - cell * line;

        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                bool insideRoomVert = outer < i && i < outer + middle && outer <= j && j < outer + middle;
                if (!insideRoomVert && !vertical[i][j])
                    SetupSqaureVertWall(parent, new Vector2(X(i), Y(j)), new Vector2(X(i), Y(j + 1)));
                if (i == cells - 1 && !vertical[cells][j])
                    SetupSqaureVertWall(parent, new Vector2(X(cells), Y(j)), new Vector2(X(cells), Y(j + 1)));

                bool insideRoomHor = outer < j && j < outer + middle && outer <= i && i < outer + middle;
                if (!insideRoomHor && !horizontal[i][j])
                    SetupSqaureHorWall(parent, new Vector2(X(i), Y(j)), new Vector2(X(i + 1), Y(j)));
                if (j == cells - 1 && !horizontal[i][cells])
                    SetupSqaureHorWall(parent, new Vector2(X(i), Y(cells)), new Vector2(X(i + 1), Y(cells)));
            }
        }
    }

    /// <summary>A vertical wall from its upper end <paramref name="p1"/> to its lower end <paramref name="p2"/>, reaching t beyond both.</summary>
    internal void SetupSqaureVertWall(SceneObject parentObj, Vector2 p1, Vector2 p2)
    {
        float t = wallThickness;
        BuildWall(parentObj,
            new Vector2(p1.X - t, p1.Y + t),
            new Vector2(p1.X + t, p1.Y + t),
            new Vector2(p2.X + t, p2.Y - t),
            new Vector2(p2.X - t, p2.Y - t));
    }

    /// <summary>A horizontal wall from its left end <paramref name="p1"/> to its right end <paramref name="p2"/>, reaching t beyond both.</summary>
    internal void SetupSqaureHorWall(SceneObject parentObj, Vector2 p1, Vector2 p2)
    {
        float t = wallThickness;
        BuildWall(parentObj,
            new Vector2(p1.X - t, p1.Y + t),
            new Vector2(p2.X + t, p2.Y + t),
            new Vector2(p2.X + t, p2.Y - t),
            new Vector2(p1.X - t, p1.Y - t));
    }

    /// <summary>
    /// Builds a triangle maze under "triangle-container", which lifts the triangle's centroid onto
    /// the turning centre (<c>activeLevelOffset</c>); <paramref name="outsideColliderSize"/> is 4h/3,
    /// the distance from the centroid to a corner.
    /// </summary>
    internal void CreateTriangleLevelMesh(LevelData levelData, LevelObjects levelObjects, out float outsideColliderSize)
    {
        int inner = levelData.InnerTriangleSize, outer = levelData.NumOuterTriangles;
        int rows = inner + 3 * outer;
        float size = triangleLevelSize;
        float h = size * 0.8660254f;
        var lDir = Vector2.Normalize(new Vector2(size, 2f * h));
        var rDir = Vector2.Normalize(new Vector2(-size, 2f * h));
        activeLevelOffset = new Vector3(0f, h / 3f, 0f);
        outsideColliderSize = 4f * h / 3f;

        var container = new SceneObject("triangle-container");
        container.SetParent(levelObjects.mainLevelObject, false);
        container.Transform.LocalPosition = activeLevelOffset;
        if (rows <= 0) return;

        var leftWalls = levelData.RemovedLeftWalls!;
        var rightWalls = levelData.RemovedRightWalls!;
        var bottomWalls = levelData.RemovedBottomWalls!;
        float t = wallThickness;
        float w = 2f * size / rows;
        float rowHeight = 2f * h / rows;

        for (int r = 0; r < rows; r++)
        {
            float yb = -h + rowHeight * r;
            float yt = -h + rowHeight * (r + 1);
            float x0 = -size - w * r / 2f;
            int rowEnd = rows - r - outer;
            bool bandRow = r < outer || r >= outer + inner;
            for (int i = 0; i <= rows - r - 1; i++)
            {
                int k = r + i;
                float xl = x0 + w * k, xr = x0 + w * (k + 1);
                var apex = new Vector2(x0 + w * (k + 0.5f), yt);
                var pl = new Vector2(xl, yb);
                var pr = new Vector2(xr, yb);
                if (r > 0)
                {
                    pl += t * lDir;
                    pr += t * rDir;
                }

                if ((bandRow || i >= rowEnd || i <= outer) && !leftWalls[r][k])
                    SetupTriangleLeftWall(container, pl, apex, lDir, rDir);
                if ((bandRow || i >= rowEnd - 1 || i < outer) && !rightWalls[r][k])
                    SetupTriangleRightWall(container, pr, apex, lDir, rDir);
                if ((r <= outer || r >= outer + inner || i >= rowEnd || i < outer) && !bottomWalls[r][k])
                    SetupTriangleBottomWall(container, pl, pr, lDir, rDir);
            }
        }
    }

    /// <summary>The left wall of an upright triangle, from its lower end <paramref name="p1"/> to the apex <paramref name="p2"/>.</summary>
    internal void SetupTriangleLeftWall(SceneObject parentObj, Vector2 p1, Vector2 p2, Vector2 lDir, Vector2 rDir)
    {
        float t = wallThickness;
        Vector2 u = t * lDir, v = t * rDir, across = new(t, 0f);
        BuildWall(parentObj, p1 - u - across, p2 + u + v, p2 + u - v, p1 - u + across);
    }

    /// <summary>The right wall of an upright triangle, from its lower end <paramref name="p1"/> to the apex <paramref name="p2"/>.</summary>
    internal void SetupTriangleRightWall(SceneObject parentObj, Vector2 p1, Vector2 p2, Vector2 lDir, Vector2 rDir)
    {
        float t = wallThickness;
        Vector2 u = t * lDir, v = t * rDir, across = new(t, 0f);
        BuildWall(parentObj, p1 - v - across, p2 + v - u, p2 + v + u, p1 - v + across);
    }

    /// <summary>The bottom wall of an upright triangle, from its left end <paramref name="p1"/> to its right end <paramref name="p2"/>.</summary>
    internal void SetupTriangleBottomWall(SceneObject parentObj, Vector2 p1, Vector2 p2, Vector2 lDir, Vector2 rDir)
    {
        float t = wallThickness;
        Vector2 u = t * lDir, v = t * rDir, across = new(t, 0f);
        BuildWall(parentObj, p1 - across + u, p2 + across + v, p2 + across - v, p1 - across - u);
    }

    /// <summary>The unit vector (0, 1) turned by <paramref name="degrees"/> about z: 0 points up, 90 left.</summary>
    static Vector2 Dir(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * DegToRad);
        return new Vector2(-sin, cos);
    }

    /// <summary>One wall piece from its four corners in the plane, placed at z = −wallLength and again at +wallLength.</summary>
    void BuildWall(SceneObject parentObj, Vector2 c1, Vector2 c2, Vector2 c3, Vector2 c4)
    {
        float l = wallLength;
        var piece = CreateWallPieceMesh(parentObj);
        SetupWallPieceMesh(piece,
            new Vector3(c1, -l), new Vector3(c2, -l), new Vector3(c3, -l), new Vector3(c4, -l),
            new Vector3(c1, l), new Vector3(c2, l), new Vector3(c3, l), new Vector3(c4, l));
    }
}
