using System.Numerics;
using Corvane.Quorbit;

namespace Quorbit.App.Autoplay;

/// <summary>The sizes a maze is laid out with; the game's settings give them.</summary>
internal readonly record struct MazeSizes(float CircleInner, float CircleOuter, float SquareHalf, float TriangleHalfBase)
{
    public static readonly MazeSizes Default = new(1f, 6f, 5f, 5f);

    public static MazeSizes Of(GameManager game) =>
        new(game.circleInnerSize, game.circleLevelSize, game.squareLevelSize, game.triangleLevelSize);
}

/// <summary>
/// A maze as a player reads it from its description: cells in the plane of the turning body
/// (x right, y up, the centre at the origin), each bounded by a closed outline of edges that are
/// walls or openings into a neighbour, and each cell's number of steps to the outside. Edges lie
/// on the walls' centre lines; the outline of every cell runs counter-clockwise.
/// </summary>
internal sealed class MazeMap
{
    /// <summary>Cell number of the outside.</summary>
    public const int Outside = 0;
    /// <summary>Neighbour of an edge that is a wall.</summary>
    public const int Wall = -1;
    /// <summary>Distance of a cell from which the outside cannot be reached.</summary>
    public const int Unreachable = int.MaxValue / 4;

    /// <summary>One edge of a cell's outline, from <see cref="A"/> to <see cref="B"/>, with its outward normal.</summary>
    public readonly record struct Edge(Vector2 A, Vector2 B, int Neighbour, Vector2 Normal)
    {
        public bool Open => Neighbour != Wall;
    }

    readonly Edge[][] outlines;
    readonly Vector2[] centres;
    readonly int[] distance;
    readonly Func<Vector2, int> locate;

    MazeMap(Edge[][] outlines, Vector2[] centres, int[] startCells, Func<Vector2, int> locate, float cellSize)
    {
        this.outlines = outlines;
        this.centres = centres;
        StartCells = startCells;
        this.locate = locate;
        CellSize = cellSize;
        distance = Distances();
    }

    /// <summary>Cell numbers, the outside (0) included; some numbers of a triangle grid are unused.</summary>
    public int CellCount => outlines.Length;
    /// <summary>The cells of the start area.</summary>
    public IReadOnlyList<int> StartCells { get; }
    /// <summary>A typical corridor width.</summary>
    public float CellSize { get; }

    public bool Exists(int cell) => cell >= 0 && cell < outlines.Length && (cell == Outside || outlines[cell].Length > 0);
    public IReadOnlyList<Edge> Outline(int cell) => outlines[cell];
    public Vector2 Centre(int cell) => centres[cell];
    /// <summary>Openings to pass from a cell to the outside; <see cref="Unreachable"/> when there is no way.</summary>
    public int Distance(int cell) => cell >= 0 && cell < distance.Length ? distance[cell] : Unreachable;
    /// <summary>The cell that holds a point of the plane; <see cref="Outside"/> beyond the outer border.</summary>
    public int Locate(Vector2 p) => locate(p);

    /// <summary>The neighbours a cell opens into.</summary>
    public IEnumerable<int> Neighbours(int cell)
    {
        foreach (var e in outlines[cell])
            if (e.Open) yield return e.Neighbour;
    }

    /// <summary>The next cell on the shortest way out, or -1 from the outside or a closed-off cell.</summary>
    public int NextTowardsExit(int cell)
    {
        if (cell == Outside || distance[cell] >= Unreachable) return -1;
        int best = -1, bestDistance = distance[cell];
        foreach (var e in outlines[cell])
        {
            if (e.Open && distance[e.Neighbour] < bestDistance)
            {
                best = e.Neighbour;
                bestDistance = distance[e.Neighbour];
            }
        }
        return best;
    }

    int[] Distances()
    {
        var d = new int[outlines.Length];
        Array.Fill(d, Unreachable);
        // Links are symmetric by construction except for the outside, which has no outline:
        // gather the cells that open onto it first.
        var queue = new Queue<int>();
        d[Outside] = 0;
        for (int c = 1; c < outlines.Length; c++)
        {
            foreach (var e in outlines[c])
            {
                if (e.Neighbour == Outside && d[c] == Unreachable)
                {
                    d[c] = 1;
                    queue.Enqueue(c);
                }
            }
        }
        while (queue.Count > 0)
        {
            int c = queue.Dequeue();
            foreach (var e in outlines[c])
            {
                if (e.Open && e.Neighbour != Outside && d[e.Neighbour] == Unreachable)
                {
                    d[e.Neighbour] = d[c] + 1;
                    queue.Enqueue(e.Neighbour);
                }
            }
        }
        return d;
    }

    /// <summary>Reads a maze description; null for a shape this map does not know.</summary>
    public static MazeMap? Build(LevelData level, MazeSizes sizes) => level.LevelType switch
    {
        LevelData.Type.Circle => BuildCircle(level, sizes),
        LevelData.Type.Square => BuildSquare(level, sizes),
        LevelData.Type.Triangle => BuildTriangle(level, sizes),
        _ => null,
    };

    static Edge MakeEdge(Vector2 a, Vector2 b, int neighbour)
    {
        var d = b - a;
        float length = d.Length();
        var normal = length > 0f ? new Vector2(d.Y, -d.X) / length : Vector2.Zero;
        return new Edge(a, b, neighbour, normal);
    }

    /// <summary>(-sin θ, cos θ): θ degrees counter-clockwise from straight up.</summary>
    static Vector2 Dir(double degrees)
    {
        double r = degrees * Math.PI / 180.0;
        return new Vector2((float)-Math.Sin(r), (float)Math.Cos(r));
    }

    // ---------------------------------------------------------------- circle

    /// <summary>Chords per section of an arc; enough for the point walk, far fewer than the walls have.</summary>
    const int ArcChords = 6;

    static MazeMap BuildCircle(LevelData level, MazeSizes sizes)
    {
        int rings = level.NumInnerRings, n = Math.Max(level.NumStraightWalls, 1);
        var circle = level.RemovedCircleWalls!;
        var straight = level.RemovedStraightWalls!;
        float inner = sizes.CircleInner, outer = sizes.CircleOuter;
        float step = (outer - inner) / (rings + 1);
        double sectionAngle = 360.0 / n;
        int tracks = rings + 1;
        const int start = 1;
        int Track(int t, int s) => 2 + (t - 1) * n + ((s % n) + n) % n;
        float Radius(int c) => inner + step * c;

        int count = 2 + tracks * n;
        var outlines = new Edge[count][];
        var centres = new Vector2[count];
        outlines[Outside] = Array.Empty<Edge>();

        // The start area: a disc whose rim, section by section, opens into track 1.
        var disc = new List<Edge>();
        for (int s = 0; s < n; s++)
        {
            int neighbour = circle[0][s] ? Track(1, s) : Wall;
            for (int j = 0; j < ArcChords; j++)
            {
                var a = Dir(sectionAngle * (s + (double)j / ArcChords)) * inner;
                var b = Dir(sectionAngle * (s + (double)(j + 1) / ArcChords)) * inner;
                disc.Add(MakeEdge(a, b, neighbour));
            }
        }
        outlines[start] = disc.ToArray();
        centres[start] = Vector2.Zero;

        for (int t = 1; t <= tracks; t++)
        {
            float r1 = Radius(t - 1), r2 = Radius(t);
            for (int s = 0; s < n; s++)
            {
                double a0 = sectionAngle * s, a1 = sectionAngle * (s + 1);
                var edges = new List<Edge>();
                // Radial wall s, outwards: it separates section s - 1 from section s.
                edges.Add(MakeEdge(Dir(a0) * r1, Dir(a0) * r2, straight[t - 1][s] && n > 1 ? Track(t, s - 1) : Wall));
                // The outer circle wall, counter-clockwise.
                int outward = circle[t][s] ? (t == tracks ? Outside : Track(t + 1, s)) : Wall;
                for (int j = 0; j < ArcChords; j++)
                    edges.Add(MakeEdge(Dir(a0 + sectionAngle * j / ArcChords) * r2, Dir(a0 + sectionAngle * (j + 1) / ArcChords) * r2, outward));
                // Radial wall s + 1, inwards: it separates section s from section s + 1.
                edges.Add(MakeEdge(Dir(a1) * r2, Dir(a1) * r1, straight[t - 1][(s + 1) % n] && n > 1 ? Track(t, s + 1) : Wall));
                // The inner circle wall, clockwise.
                int inward = circle[t - 1][s] ? (t == 1 ? start : Track(t - 1, s)) : Wall;
                for (int j = ArcChords; j > 0; j--)
                    edges.Add(MakeEdge(Dir(a0 + sectionAngle * j / ArcChords) * r1, Dir(a0 + sectionAngle * (j - 1) / ArcChords) * r1, inward));
                int id = Track(t, s);
                outlines[id] = edges.ToArray();
                centres[id] = Dir(sectionAngle * (s + 0.5)) * ((r1 + r2) * 0.5f);
            }
        }

        int Locate(Vector2 p)
        {
            float rho = p.Length();
            if (rho < inner) return start;
            int t = 1 + (int)MathF.Floor((rho - inner) / step);
            if (t > tracks) return Outside;
            double theta = Math.Atan2(-p.X, p.Y) * 180.0 / Math.PI;
            if (theta < 0) theta += 360.0;
            int s = Math.Min((int)(theta / sectionAngle), n - 1);
            return Track(t, s);
        }

        return new MazeMap(outlines, centres, new[] { start }, Locate, step);
    }

    // ---------------------------------------------------------------- square

    static MazeMap BuildSquare(LevelData level, MazeSizes sizes)
    {
        int outer = level.GridOuterSize, middle = level.GridMiddleSize;
        int cells = Math.Max(2 * outer + middle, 1);
        var vertical = level.RemovedVerticalWalls!;
        var horizontal = level.RemovedHorizontalWalls!;
        float half = sizes.SquareHalf;
        float cell = 2f * half / cells;
        int Id(int i, int j) => 1 + i * cells + j;
        float X(int i) => cell * i - half;
        float Y(int j) => half - cell * j;
        // The builder leaves out the walls strictly inside the central room whatever the tables say.
        bool InsideRoom(int line, int beside) => line > outer && line < outer + middle && beside >= outer && beside < outer + middle;
        bool VerticalOpen(int i, int j) => vertical[i][j] || InsideRoom(i, j);
        bool HorizontalOpen(int i, int j) => horizontal[i][j] || InsideRoom(j, i);

        int count = 1 + cells * cells;
        var outlines = new Edge[count][];
        var centres = new Vector2[count];
        outlines[Outside] = Array.Empty<Edge>();
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                var topLeft = new Vector2(X(i), Y(j));
                var bottomLeft = new Vector2(X(i), Y(j + 1));
                var bottomRight = new Vector2(X(i + 1), Y(j + 1));
                var topRight = new Vector2(X(i + 1), Y(j));
                int left = VerticalOpen(i, j) ? (i == 0 ? Outside : Id(i - 1, j)) : Wall;
                int below = HorizontalOpen(i, j + 1) ? (j + 1 == cells ? Outside : Id(i, j + 1)) : Wall;
                int right = VerticalOpen(i + 1, j) ? (i + 1 == cells ? Outside : Id(i + 1, j)) : Wall;
                int above = HorizontalOpen(i, j) ? (j == 0 ? Outside : Id(i, j - 1)) : Wall;
                outlines[Id(i, j)] = new[]
                {
                    MakeEdge(topLeft, bottomLeft, left),
                    MakeEdge(bottomLeft, bottomRight, below),
                    MakeEdge(bottomRight, topRight, right),
                    MakeEdge(topRight, topLeft, above),
                };
                centres[Id(i, j)] = (topLeft + bottomRight) * 0.5f;
            }
        }

        var room = new List<int>();
        for (int i = outer; i < outer + middle; i++)
            for (int j = outer; j < outer + middle; j++)
                room.Add(Id(i, j));

        int Locate(Vector2 p)
        {
            int i = (int)MathF.Floor((p.X + half) / cell);
            int j = (int)MathF.Floor((half - p.Y) / cell);
            return i < 0 || j < 0 || i >= cells || j >= cells ? Outside : Id(i, j);
        }

        return new MazeMap(outlines, centres, room.ToArray(), Locate, cell);
    }

    // ---------------------------------------------------------------- triangle

    /// <summary>Height factor of an equilateral triangle as the builder writes it.</summary>
    const float Sqrt3Half = 0.8660254f;

    static MazeMap BuildTriangle(LevelData level, MazeSizes sizes)
    {
        int inner = level.InnerTriangleSize, outer = level.NumOuterTriangles;
        int rows = Math.Max(inner + 3 * outer, 1);
        int columns = 2 * rows - 1;
        var left = level.RemovedLeftWalls!;
        var right = level.RemovedRightWalls!;
        var bottom = level.RemovedBottomWalls!;
        float half = sizes.TriangleHalfBase;
        float h = half * Sqrt3Half;
        // The builder lifts the triangle so that its centroid lies on the turning centre.
        var offset = new Vector2(0f, h / 3f);
        float w = 2f * half / rows;
        float rowHeight = 2f * h / rows;
        int Id(int r, int c) => 1 + r * columns + c;
        bool Exists(int r, int c) => r >= 0 && r < rows && c >= r && c <= columns - 1 - r;
        float CentreX(int c) => -half + w * (c + 1) * 0.5f;
        float Base(int r) => -h + rowHeight * r;

        // Which walls of an upright triangle stand: a table entry, or left out strictly inside the room.
        bool LeftOpen(int r, int k)
        {
            int i = k - r, rowEnd = rows - r - outer;
            bool considered = r < outer || r >= outer + inner || i >= rowEnd || i <= outer;
            return !considered || left[r][k];
        }
        bool RightOpen(int r, int k)
        {
            int i = k - r, rowEnd = rows - r - outer;
            bool considered = r < outer || r >= outer + inner || i >= rowEnd - 1 || i < outer;
            return !considered || right[r][k];
        }
        bool BottomOpen(int r, int k)
        {
            int i = k - r, rowEnd = rows - r - outer;
            bool considered = r <= outer || r >= outer + inner || i >= rowEnd || i < outer;
            return !considered || bottom[r][k];
        }

        int count = 1 + rows * columns;
        var outlines = new Edge[count][];
        var centres = new Vector2[count];
        for (int i = 0; i < count; i++) outlines[i] = Array.Empty<Edge>();
        for (int r = 0; r < rows; r++)
        {
            float yb = Base(r), yt = Base(r + 1);
            for (int c = r; c <= columns - 1 - r; c++)
            {
                int id = Id(r, c);
                if (((r + c) & 1) == 0)
                {
                    int k = (r + c) / 2;
                    var bl = new Vector2(CentreX(c) - w * 0.5f, yb) + offset;
                    var br = new Vector2(CentreX(c) + w * 0.5f, yb) + offset;
                    var apex = new Vector2(CentreX(c), yt) + offset;
                    int below = BottomOpen(r, k) ? (r == 0 ? Outside : Id(r - 1, c)) : Wall;
                    int toRight = RightOpen(r, k) ? (k == rows - 1 ? Outside : Id(r, c + 1)) : Wall;
                    int toLeft = LeftOpen(r, k) ? (k == r ? Outside : Id(r, c - 1)) : Wall;
                    outlines[id] = new[] { MakeEdge(bl, br, below), MakeEdge(br, apex, toRight), MakeEdge(apex, bl, toLeft) };
                    centres[id] = new Vector2(CentreX(c), yb + rowHeight / 3f) + offset;
                }
                else
                {
                    // Upside down: its edges belong to the upright triangles beside and above it.
                    var low = new Vector2(CentreX(c), yb) + offset;
                    var topRight = new Vector2(CentreX(c) + w * 0.5f, yt) + offset;
                    var topLeft = new Vector2(CentreX(c) - w * 0.5f, yt) + offset;
                    int kRight = (r + c + 1) / 2, kLeft = (r + c - 1) / 2;
                    int toRight = LeftOpen(r, kRight) ? Id(r, c + 1) : Wall;
                    int above = BottomOpen(r + 1, (r + 1 + c) / 2) ? Id(r + 1, c) : Wall;
                    int toLeft = RightOpen(r, kLeft) ? Id(r, c - 1) : Wall;
                    outlines[id] = new[] { MakeEdge(low, topRight, toRight), MakeEdge(topRight, topLeft, above), MakeEdge(topLeft, low, toLeft) };
                    centres[id] = new Vector2(CentreX(c), yb + 2f * rowHeight / 3f) + offset;
                }
            }
        }

        var room = new List<int>();
        for (int r = outer; r < outer + inner; r++)
            for (int c = r + 2 * outer; c <= columns - 1 - 2 * outer - r; c++)
                if (Exists(r, c)) room.Add(Id(r, c));

        int Locate(Vector2 p)
        {
            var q = p - offset;
            float fr = (q.Y + h) / rowHeight;
            int r = (int)MathF.Floor(fr);
            if (r < 0 || r >= rows) return Outside;
            float fy = fr - r;
            float x0 = -half - w * r * 0.5f;
            float u = (q.X - x0) / w - fy * 0.5f;
            int k = (int)MathF.Floor(u);
            float frac = u - k;
            int c = frac <= 1f - fy ? 2 * k - r : 2 * k - r + 1;
            return Exists(r, c) ? Id(r, c) : Outside;
        }

        return new MazeMap(outlines, centres, room.ToArray(), Locate, w / MathF.Sqrt(3f));
    }
}
