using System.Numerics;

namespace Quorbit.App.Autoplay;

/// <summary>
/// Where a ball comes to rest when gravity holds one direction: a point that falls straight until
/// it meets its cell's outline, passes an opening, slides down a wall to the wall's lower end and
/// carries on around the corner while the next edge still lies below it. It rests in a corner
/// that holds it. Momentum and the ball's size are left out; what counts is the cell it ends in.
/// </summary>
internal static class MazeDescent
{
    /// <summary>Cells a walk may pass before it stops counting.</summary>
    public const int MaxCells = 48;
    const int MaxSlides = 64;
    /// <summary>Edges meeting at less than this angle's cosine go on in line (the chords of one arc).</summary>
    const float LipCos = 0.7f;
    /// <summary>
    /// Gravity must press into an edge by more than this (the sine of a few degrees) to carry the
    /// ball over it; a wall parallel to gravity to within that holds the ball at its end, as the
    /// wall's thickness and the ball's size do in play.
    /// </summary>
    const float PressMargin = 0.06f;

    public readonly record struct Rest(int Cell, Vector2 Point, int CellsPassed);

    /// <summary>Walks a ball from <paramref name="point"/> in <paramref name="cell"/> under gravity <paramref name="gravity"/> (unit, in the maze's plane).</summary>
    public static Rest Walk(MazeMap map, int cell, Vector2 point, Vector2 gravity) => Walk(map, cell, point, gravity, Vector2.Zero);

    /// <summary>
    /// As <see cref="Walk(MazeMap, int, Vector2, Vector2)"/> for a ball that is moving: it first
    /// coasts along <paramref name="coast"/> (the way it will go on by its own speed in the next
    /// moment) through any openings, up to the first wall, and comes down from there.
    /// </summary>
    public static Rest Walk(MazeMap map, int cell, Vector2 point, Vector2 gravity, Vector2 coast)
    {
        float eps = map.CellSize * 1e-3f;
        int passed = 0;
        int slides = 0;
        var p = point;
        float left = coast.Length();
        if (left > eps)
        {
            var d = coast / left;
            for (int guard = 0; guard < MaxCells && cell != MazeMap.Outside && left > 0f; guard++)
            {
                var outline = map.Outline(cell);
                if (outline.Count == 0) break;
                int hit = CastRay(outline, p, d, out var at);
                if (hit < 0) break;
                float reach = Vector2.Distance(p, at);
                if (reach >= left)
                {
                    p += d * left;
                    break;
                }
                var edge = outline[hit];
                if (!edge.Open)
                {
                    p = at - edge.Normal * (eps * 4f);
                    break;
                }
                left -= reach;
                cell = edge.Neighbour;
                passed++;
                p = at + (edge.Normal + d) * eps;
            }
        }
        while (true)
        {
            if (cell == MazeMap.Outside) return new Rest(cell, p, passed);
            var outline = map.Outline(cell);
            if (outline.Count == 0) return new Rest(cell, p, passed);

            int hit = CastRay(outline, p, gravity, out var at);
            if (hit < 0)
            {
                // On the outline already (or a hair outside it): start again from a point nudged inwards.
                var inwards = map.Centre(cell) - p;
                float length = inwards.Length();
                if (length <= eps) return new Rest(cell, p, passed);
                p += inwards / length * (eps * 4f);
                hit = CastRay(outline, p, gravity, out at);
                if (hit < 0) return new Rest(cell, p, passed);
            }

            var edge = outline[hit];
            if (edge.Open)
            {
                if (++passed > MaxCells) return new Rest(cell, at, passed);
                cell = edge.Neighbour;
                p = at + (edge.Normal + gravity) * eps;
                continue;
            }

            // Slide down the wall to its lower end, then round the corners below it.
            int index = hit;
            bool forward = Vector2.Dot(gravity, edge.B - edge.A) > 0f;
            bool fell = false;
            while (!fell)
            {
                if (++slides > MaxSlides) return new Rest(cell, p, passed);
                var current = outline[index];
                var corner = forward ? current.B : current.A;
                int nextIndex = forward ? (index + 1) % outline.Count : (index - 1 + outline.Count) % outline.Count;
                var next = outline[nextIndex];
                var far = forward ? next.B : next.A;
                float press = Vector2.Dot(gravity, next.Normal);
                if (press > PressMargin)
                {
                    // The next edge lies below the ball: through it when it is open...
                    // An opening that goes on in line with the wall and rises from the corner is a
                    // lip: the lowest point is the wall's end, and the ball stays on it.
                    var along = Vector2.Normalize(current.B - current.A);
                    var onward = Vector2.Normalize(next.B - next.A);
                    bool inLine = MathF.Abs(Vector2.Dot(along, onward)) > LipCos;
                    if (next.Open && inLine && Vector2.Dot(gravity, far - corner) <= 0f)
                        return new Rest(cell, corner, passed);
                    if (next.Open)
                    {
                        if (++passed > MaxCells) return new Rest(cell, corner, passed);
                        cell = next.Neighbour;
                        p = corner + (next.Normal + gravity) * eps;
                        fell = true;
                        continue;
                    }
                    // ...down along it when it still descends, otherwise the corner holds the ball.
                    if (Vector2.Dot(gravity, far - corner) > 0f)
                    {
                        index = nextIndex;
                        continue;
                    }
                    return new Rest(cell, corner, passed);
                }
                // The next edge turns up or away. A corner pointing into the cell (the inner arc of
                // a ring) lets the ball fall free; any other corner holds it.
                var incoming = forward ? current : next;
                var outgoing = forward ? next : current;
                float turn = Cross(incoming.B - incoming.A, outgoing.B - outgoing.A);
                if (turn < 0f)
                {
                    p = corner + gravity * eps;
                    fell = true;
                    continue;
                }
                return new Rest(cell, corner, passed);
            }
        }
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The first edge that a ray from <paramref name="p"/> along <paramref name="d"/> meets; -1 when none.</summary>
    static int CastRay(IReadOnlyList<MazeMap.Edge> outline, Vector2 p, Vector2 d, out Vector2 at)
    {
        int best = -1;
        float bestS = float.MaxValue;
        at = p;
        for (int i = 0; i < outline.Count; i++)
        {
            var e = outline[i];
            // Only edges the ray leaves the cell through: their outward normal faces the ray.
            if (Vector2.Dot(e.Normal, d) <= 0f) continue;
            var ab = e.B - e.A;
            float denom = Cross(d, ab);
            if (MathF.Abs(denom) < 1e-12f) continue;
            var ap = e.A - p;
            float s = Cross(ap, ab) / denom;
            float u = Cross(ap, d) / denom;
            if (s < -1e-6f || u < -1e-4f || u > 1f + 1e-4f) continue;
            if (s < bestS)
            {
                bestS = s;
                best = i;
            }
        }
        if (best >= 0) at = p + d * Math.Max(bestS, 0f);
        return best;
    }
}
