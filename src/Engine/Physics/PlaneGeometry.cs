using System.Numerics;

namespace Quorbit.Engine;

/// <summary>One convex piece of a collider's outline in a space's plane.</summary>
internal struct PlanePiece
{
    public bool IsCircle;
    public Vector2 Center;
    public float Radius;
    /// <summary>Polygon corners, counter-clockwise, in <see cref="PlaneShapeList.Points"/>.</summary>
    public int First, Count;
}

/// <summary>Reusable buffer of the pieces one body is built from.</summary>
internal sealed class PlaneShapeList
{
    public readonly List<PlanePiece> Pieces = new();
    public readonly List<Vector2> Points = new();

    public void Clear() { Pieces.Clear(); Points.Clear(); }

    public void AddCircle(Vector2 center, float radius) =>
        Pieces.Add(new PlanePiece { IsCircle = true, Center = center, Radius = radius });

    public float Area(in PlanePiece p)
    {
        if (p.IsCircle) return MathF.PI * p.Radius * p.Radius;
        float twice = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            var a = Points[p.First + i];
            var b = Points[p.First + (i + 1) % p.Count];
            twice += a.X * b.Y - a.Y * b.X;
        }
        return MathF.Abs(twice) * 0.5f;
    }

    /// <summary>
    /// Adds the convex hull of points as one or more convex pieces of at most
    /// <paramref name="maxCorners"/> corners (a fan over the hull). Returns false when the hull is
    /// degenerate (fewer than three distinct corners or no area).
    /// </summary>
    public bool AddHull(List<Vector2> source, float weld, int maxCorners)
    {
        var hull = PlaneGeometry.ConvexHull(source, weld);
        if (hull.Count < 3) return false;
        float area = 0f;
        for (int i = 0; i < hull.Count; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Count];
            area += a.X * b.Y - a.Y * b.X;
        }
        if (area * 0.5f < weld * weld) return false;

        if (hull.Count <= maxCorners)
        {
            AddPolygon(hull, 0, hull.Count, -1);
            return true;
        }
        // Fan: the hull's first corner plus runs of consecutive corners; every piece stays convex.
        for (int start = 1; start < hull.Count - 1; start += maxCorners - 2)
        {
            int count = Math.Min(maxCorners - 1, hull.Count - start);
            if (count < 2) break;
            AddPolygon(hull, start, count, 0);
        }
        return true;
    }

    void AddPolygon(List<Vector2> hull, int start, int count, int apex)
    {
        int first = Points.Count;
        if (apex >= 0) Points.Add(hull[apex]);
        for (int i = 0; i < count; i++) Points.Add(hull[start + i]);
        Pieces.Add(new PlanePiece { First = first, Count = Points.Count - first });
    }
}

internal static class PlaneGeometry
{
    /// <summary>Placement of an object relative to its parent, as a row-vector matrix.</summary>
    public static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>
    /// Placement of <paramref name="t"/> in the frame of <paramref name="ancestor"/>, composed from the
    /// local placements in between, so it does not depend on how the ancestor itself is placed.
    /// </summary>
    public static Matrix4x4 Relative(Transform t, Transform ancestor)
    {
        if (t == ancestor) return Matrix4x4.Identity;
        var m = LocalMatrix(t);
        for (var p = t.Parent; p != null && p != ancestor; p = p.Parent) m *= LocalMatrix(p);
        return m;
    }

    /// <summary>Rotation of <paramref name="t"/> in the frame of <paramref name="ancestor"/>.</summary>
    public static Quaternion RelativeRotation(Transform t, Transform ancestor)
    {
        if (t == ancestor) return Quaternion.Identity;
        var q = t.LocalRotation;
        for (var p = t.Parent; p != null && p != ancestor; p = p.Parent) q = p.LocalRotation * q;
        return Quaternion.Normalize(q);
    }

    /// <summary>The largest axis scale of a placement (a sphere grows with its largest axis).</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>The turn about z of a rotation: the angle of its x axis in the x-y plane.</summary>
    public static float PlanarAngle(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        if (x.X * x.X + x.Y * x.Y > 1e-8f) return MathF.Atan2(x.Y, x.X);
        var y = Vector3.Transform(Vector3.UnitY, q);
        return MathF.Atan2(-y.X, y.Y);
    }

    /// <summary>Wraps an angle in radians to (-pi, pi].</summary>
    public static float WrapAngle(float a)
    {
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a <= -MathF.PI) a += MathF.Tau;
        return a;
    }

    /// <summary>
    /// Convex hull (counter-clockwise, monotone chain) of points; corners closer than
    /// <paramref name="weld"/> to the previous one are merged.
    /// </summary>
    public static List<Vector2> ConvexHull(List<Vector2> points, float weld)
    {
        var sorted = new List<Vector2>(points);
        sorted.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>(sorted.Count + 1);
        if (sorted.Count < 3)
        {
            hull.AddRange(sorted);
            return Weld(hull, weld);
        }
        for (int pass = 0; pass < 2; pass++)
        {
            int floor = hull.Count;
            for (int k = 0; k < sorted.Count; k++)
            {
                var p = sorted[pass == 0 ? k : sorted.Count - 1 - k];
                while (hull.Count >= floor + 2 && Cross(hull[^2], hull[^1], p) <= 0f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return Weld(hull, weld);
    }

    static List<Vector2> Weld(List<Vector2> hull, float weld)
    {
        float w2 = weld * weld;
        var result = new List<Vector2>(hull.Count);
        foreach (var p in hull)
            if (result.Count == 0 || Vector2.DistanceSquared(result[^1], p) > w2) result.Add(p);
        while (result.Count > 1 && Vector2.DistanceSquared(result[0], result[^1]) <= w2) result.RemoveAt(result.Count - 1);
        return result;
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
