using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.App;

/// <summary>
/// Where a ball can be in a maze: the maze's plane cut into square cells, a cell free when its
/// centre lies at least <see cref="Clearance"/> from every wall (the ball's radius and whatever
/// skin the solver keeps), and for every free cell the length of the shortest way out of the maze
/// through free cells. The way out starts at the grid's border, which lies outside the maze.
/// It answers whether a ball can leave from the centre at all, and which way is downhill from
/// any place (the scripted player steers by it).
/// </summary>
internal sealed class MazeField
{
    readonly bool[] free;
    readonly float[] distance;

    /// <param name="walls">Wall outlines in the maze's plane.</param>
    /// <param name="clearance">How far a ball's centre stays from any wall.</param>
    /// <param name="cell">Side of a grid cell.</param>
    /// <param name="withDistances">Also measure every cell's way out (needed for <see cref="Downhill"/> and <see cref="DistanceAt"/>).</param>
    public MazeField(IReadOnlyList<Vector2[]> walls, float clearance, float cell, bool withDistances = true)
    {
        Clearance = clearance;
        Cell = cell;
        float extent = 1f;
        foreach (var wall in walls)
            foreach (var p in wall)
                extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        Extent = extent + clearance + 4f * cell;
        Size = (int)MathF.Ceiling(2f * Extent / cell);
        free = new bool[Size * Size];
        Array.Fill(free, true);
        foreach (var wall in walls) Block(wall);
        distance = new float[withDistances ? free.Length : 0];
        if (!withDistances) return;
        Array.Fill(distance, float.PositiveInfinity);
        FillDistances();
    }

    /// <summary>
    /// Whether a ball whose centre keeps <paramref name="clearance"/> from every wall can get from
    /// the turning centre (or a free cell beside it) out of the maze: a flood fill from the centre
    /// that stops at the grid's border.
    /// </summary>
    public static bool Escapes(IReadOnlyList<Vector2[]> walls, float clearance, float cell)
    {
        var field = new MazeField(walls, clearance, cell, withDistances: false);
        return field.FloodReachesBorder();
    }

    bool FloodReachesBorder()
    {
        var seen = new bool[free.Length];
        var queue = new Queue<int>();
        if (CellOf(Vector2.Zero) is not int centre) return true;
        foreach (int i in Around(centre, 2).Append(centre))
            if (free[i] && !seen[i]) { seen[i] = true; queue.Enqueue(i); }
        while (queue.TryDequeue(out int i))
        {
            int x = i % Size, y = i / Size;
            if (x == 0 || y == 0 || x == Size - 1 || y == Size - 1) return true;
            foreach (int n in (ReadOnlySpan<int>)[i - 1, i + 1, i - Size, i + Size])
                if (free[n] && !seen[n]) { seen[n] = true; queue.Enqueue(n); }
        }
        return false;
    }

    public float Clearance { get; }
    public float Cell { get; }
    /// <summary>Half the side of the square the grid covers, centred on the turning centre.</summary>
    public float Extent { get; }
    /// <summary>Cells along each side.</summary>
    public int Size { get; }

    /// <summary>Length of the shortest way out from the cell under <paramref name="p"/>; infinite in a wall or a closed pocket.</summary>
    public float DistanceAt(Vector2 p) => CellOf(p) is int i ? distance[i] : 0f;

    /// <summary>
    /// The direction a ball at <paramref name="p"/> should roll: towards the point about
    /// <paramref name="lookahead"/> further along its shortest way out. Zero when it has none.
    /// </summary>
    public Vector2 Downhill(Vector2 p, float lookahead)
    {
        if (CellOf(p) is not int start) return Vector2.Zero;
        int current = start;
        if (float.IsPositiveInfinity(distance[current]))
        {
            // Pressed against a wall: start from the best free cell next to it.
            int best = -1;
            float bestDistance = float.PositiveInfinity;
            foreach (int n in Around(current, 2))
                if (distance[n] < bestDistance) { bestDistance = distance[n]; best = n; }
            if (best < 0) return Vector2.Zero;
            current = best;
        }
        int steps = Math.Max(1, (int)(lookahead / Cell));
        for (int s = 0; s < steps; s++)
        {
            int next = current;
            float d = distance[current];
            foreach (int n in Around(current, 1))
                if (distance[n] < d) { d = distance[n]; next = n; }
            if (next == current) break;
            current = next;
        }
        var target = CentreOf(current);
        var dir = target - p;
        return dir.LengthSquared() > 1e-8f ? Vector2.Normalize(dir) : Vector2.Zero;
    }

    /// <summary>
    /// The outlines of the wall pieces of a maze in its turning body's plane, each the convex hull
    /// of its collision shape seen along z.
    /// </summary>
    public static List<Vector2[]> WallOutlines(SceneObject mainLevelObject)
    {
        var outlines = new List<Vector2[]>();
        var toMain = mainLevelObject.Transform.WorldToLocal;
        foreach (var collider in mainLevelObject.GetComponentsInChildren<MeshCollider>(true))
        {
            if (collider.IsTrigger || collider.IsPlaneLimit) continue;
            var toPlane = collider.Transform.LocalToWorld * toMain;
            var points = new List<Vector2>(collider.Vertices.Count);
            foreach (var v in collider.Vertices)
            {
                var p = Vector3.Transform(v, toPlane);
                points.Add(new Vector2(p.X, p.Y));
            }
            var hull = ConvexHull(points);
            if (hull.Length >= 3) outlines.Add(hull);
        }
        return outlines;
    }

    /// <summary>
    /// Builds one maze with the scene's wall sizes into a scene of its own that never runs and
    /// returns its wall outlines (tools and tests that look at the geometry only).
    /// </summary>
    public static List<Vector2[]> BuildWalls(LevelData data, float wallThickness = Tuning.WallThickness)
    {
        var game = new GameManager { wallMaterial = new Material("wall") };
        new Scene("maze-walls").CreateObject("game-manager").AddComponent(game);
        Tuning.Apply(game);
        game.wallThickness = wallThickness;
        var level = new GameManager.LevelInfo();
        level.LevelDatas.Add(data);
        game.CreateLevelObjectsFor(level, 0);
        var main = game.ActiveLevelObjects[0].mainLevelObject;
        return WallOutlines(main);
    }

    // ---------------------------------------------------------------- grid

    int? CellOf(Vector2 p)
    {
        int x = (int)MathF.Floor((p.X + Extent) / Cell), y = (int)MathF.Floor((p.Y + Extent) / Cell);
        if (x < 0 || y < 0 || x >= Size || y >= Size) return null;
        return y * Size + x;
    }

    Vector2 CentreOf(int index) => new((index % Size + 0.5f) * Cell - Extent, (index / Size + 0.5f) * Cell - Extent);

    IEnumerable<int> Around(int index, int radius)
    {
        int cx = index % Size, cy = index / Size;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                if (dx == 0 && dy == 0) continue;
                int x = cx + dx, y = cy + dy;
                if (x >= 0 && y >= 0 && x < Size && y < Size) yield return y * Size + x;
            }
    }

    void Block(Vector2[] hull)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in hull)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor((minX - Clearance + Extent) / Cell));
        int x1 = Math.Min(Size - 1, (int)MathF.Floor((maxX + Clearance + Extent) / Cell));
        int y0 = Math.Max(0, (int)MathF.Floor((minY - Clearance + Extent) / Cell));
        int y1 = Math.Min(Size - 1, (int)MathF.Floor((maxY + Clearance + Extent) / Cell));
        // The wall grown by the clearance is convex, so each row meets it in one run of cells:
        // find the run's two ends and fill between them.
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Size;
            int a = x0;
            while (a <= x1 && PolygonDistance(CentreOf(row + a), hull) >= Clearance) a++;
            if (a > x1) continue;
            int b = x1;
            while (b > a && PolygonDistance(CentreOf(row + b), hull) >= Clearance) b--;
            for (int x = a; x <= b; x++) free[row + x] = false;
        }
    }

    /// <summary>Shortest ways out by a best-first walk from the border (straight steps 1 cell, diagonal steps sqrt 2).</summary>
    void FillDistances()
    {
        var queue = new PriorityQueue<int, float>();
        for (int k = 0; k < Size; k++)
        {
            foreach (int i in (ReadOnlySpan<int>)[k, (Size - 1) * Size + k, k * Size, k * Size + Size - 1])
                if (free[i] && distance[i] > 0f) { distance[i] = 0f; queue.Enqueue(i, 0f); }
        }
        const float diagonal = 1.41421356f;
        while (queue.TryDequeue(out int i, out float d))
        {
            if (d > distance[i]) continue;
            int cx = i % Size, cy = i / Size;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int x = cx + dx, y = cy + dy;
                    if (x < 0 || y < 0 || x >= Size || y >= Size) continue;
                    int n = y * Size + x;
                    if (!free[n]) continue;
                    // A diagonal step may not squeeze between two blocked cells.
                    if (dx != 0 && dy != 0 && (!free[cy * Size + x] || !free[y * Size + cx])) continue;
                    float nd = d + (dx != 0 && dy != 0 ? diagonal : 1f) * Cell;
                    if (nd < distance[n]) { distance[n] = nd; queue.Enqueue(n, nd); }
                }
        }
    }

    // ---------------------------------------------------------------- polygons

    /// <summary>Distance from a point to a convex polygon given counter-clockwise; 0 inside.</summary>
    internal static float PolygonDistance(Vector2 p, Vector2[] hull)
    {
        bool inside = true;
        float best = float.MaxValue;
        for (int k = 0; k < hull.Length; k++)
        {
            var a = hull[k];
            var b = hull[(k + 1) % hull.Length];
            var ab = b - a;
            if (ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X) < 0f) inside = false;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return inside ? 0f : best;
    }

    /// <summary>Counter-clockwise convex hull (monotone chain); repeated points are dropped.</summary>
    internal static Vector2[] ConvexHull(List<Vector2> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (sorted.Count < 3) return sorted.ToArray();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new Vector2[sorted.Count * 2];
        int k = 0;
        for (int i = 0; i < sorted.Count; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 1e-9f) k--;
            hull[k++] = sorted[i];
        }
        for (int i = sorted.Count - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 1e-9f) k--;
            hull[k++] = sorted[i];
        }
        return hull[..(k - 1)];
    }
}
