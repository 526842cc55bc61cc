namespace Quorbit.Engine.Desktop;

/// <summary>
/// The opaque panels of a UI frame, in window pixels and in drawing order, and the parts of a
/// rectangle that none of the later ones paints over. The UI pass draws back to front with
/// blending, so every hidden pixel is still paid for on a software renderer; leaving them out
/// keeps the frame's cost near one layer of the window. Only large rectangles along the
/// window's axes take part: cutting small ones would cost more quads than it saves.
/// </summary>
public sealed class UiOccluders
{
    /// <summary>Neither a panel nor a rectangle smaller than this (square pixels) is considered.</summary>
    public const float MinArea = 2048f;
    /// <summary>An overlap smaller than this is drawn over rather than cut out.</summary>
    public const float MinCut = 512f;
    /// <summary>A rectangle is cut into at most this many pieces; past that it is drawn as it is.</summary>
    public const int MaxPieces = 32;

    /// <summary>A rectangle in window pixels, X0 &lt;= X1 and Y0 &lt;= Y1 (any corners given are sorted).</summary>
    public readonly struct Box
    {
        public readonly float X0, Y0, X1, Y1;

        public Box(float xa, float ya, float xb, float yb)
        {
            X0 = MathF.Min(xa, xb); X1 = MathF.Max(xa, xb);
            Y0 = MathF.Min(ya, yb); Y1 = MathF.Max(ya, yb);
        }

        public float Area => (X1 - X0) * (Y1 - Y0);
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public bool Overlaps(in Box o) => o.X0 < X1 && o.X1 > X0 && o.Y0 < Y1 && o.Y1 > Y0;
        public bool Inside(in Box o) => X0 >= o.X0 && X1 <= o.X1 && Y0 >= o.Y0 && Y1 <= o.Y1;
        /// <summary>The overlap's area (0 when the boxes do not overlap).</summary>
        public float OverlapArea(in Box o) =>
            MathF.Max(0f, MathF.Min(X1, o.X1) - MathF.Max(X0, o.X0)) * MathF.Max(0f, MathF.Min(Y1, o.Y1) - MathF.Max(Y0, o.Y0));
        public override string ToString() => $"({X0}, {Y0})-({X1}, {Y1})";
    }

    Box[] boxes = new Box[64];
    int[] order = new int[64];

    /// <summary>Panels recorded this frame.</summary>
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>
    /// Records a panel that paints every pixel whose centre lies in the box fully opaque, drawn
    /// as graphic number <paramref name="index"/>. The box shrinks to whole pixels, so a cut
    /// never leaves a pixel that the panel only partly covers.
    /// </summary>
    public void Add(Box box, int index)
    {
        var b = new Box(MathF.Ceiling(box.X0), MathF.Ceiling(box.Y0), MathF.Floor(box.X1), MathF.Floor(box.Y1));
        if (b.IsEmpty || b.Area < MinArea) return;
        if (Count > 0 && index < order[Count - 1]) throw new ArgumentException("Panels are recorded in drawing order.", nameof(index));
        if (Count == boxes.Length)
        {
            Array.Resize(ref boxes, Count * 2);
            Array.Resize(ref order, Count * 2);
        }
        boxes[Count] = b;
        order[Count] = index;
        Count++;
    }

    /// <summary>Moves <paramref name="next"/> past the panels drawn no later than graphic <paramref name="index"/>.</summary>
    public void Skip(ref int next, int index)
    {
        while (next < Count && order[next] <= index) next++;
    }

    /// <summary>Whether a panel from <paramref name="next"/> on paints over a large enough part of the rectangle to cut it.</summary>
    public bool Hides(int next, float xa, float ya, float xb, float yb)
    {
        if (next >= Count) return false;
        var r = new Box(xa, ya, xb, yb);
        if (r.Area < MinArea) return false;
        for (int i = next; i < Count; i++)
            if (r.OverlapArea(boxes[i]) >= MinCut) return true;
        return false;
    }

    /// <summary>
    /// Writes the parts of <paramref name="rect"/> that no panel from <paramref name="next"/> on
    /// paints over into <paramref name="pieces"/> (at least one slot; <see cref="MaxPieces"/>
    /// is always enough) and returns how many there are. The pieces do not overlap, and together
    /// with the panels they cover the whole rectangle.
    /// </summary>
    public int Uncovered(int next, Box rect, Span<Box> pieces)
    {
        Span<Box> spare = stackalloc Box[MaxPieces];
        int capacity = Math.Min(pieces.Length, MaxPieces);
        int n = 1;
        pieces[0] = rect;
        for (int i = next; i < Count && n > 0; i++)
        {
            var o = boxes[i];
            if (!rect.Overlaps(o)) continue;
            int m = 0;
            // Invariant: m + (n - k) <= capacity before piece k, so keeping a piece always fits.
            for (int k = 0; k < n; k++)
            {
                var p = pieces[k];
                if (p.OverlapArea(o) < MinCut) { spare[m++] = p; continue; }
                if (p.Inside(o)) continue;
                // Above and below the panel across the whole piece, then left and right of it.
                int need = (p.Y0 < o.Y0 ? 1 : 0) + (p.Y1 > o.Y1 ? 1 : 0) + (p.X0 < o.X0 ? 1 : 0) + (p.X1 > o.X1 ? 1 : 0);
                if (m + need + (n - k - 1) > capacity) { spare[m++] = p; continue; }
                float y0 = MathF.Max(p.Y0, o.Y0), y1 = MathF.Min(p.Y1, o.Y1);
                if (p.Y0 < o.Y0) spare[m++] = new Box(p.X0, p.Y0, p.X1, o.Y0);
                if (p.Y1 > o.Y1) spare[m++] = new Box(p.X0, o.Y1, p.X1, p.Y1);
                if (p.X0 < o.X0) spare[m++] = new Box(p.X0, y0, o.X0, y1);
                if (p.X1 > o.X1) spare[m++] = new Box(o.X1, y0, p.X1, y1);
            }
            spare[..m].CopyTo(pieces);
            n = m;
        }
        return n;
    }
}
