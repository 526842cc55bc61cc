using System.Numerics;

namespace Quorbit.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation (quaternion) and scale relative to the
/// parent. World values are derived and cached; a change anywhere up the chain invalidates them.
/// The world is left-handed (x right, y up, z away from the viewer); a positive turn about z is
/// counter-clockwise on screen. Euler angles are degrees applied z first, then x, then y.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool worldDirty = true;
    int version;

    public SceneObject Owner { get; }

    internal Transform(SceneObject owner) { Owner = owner; }

    /// <summary>Grows whenever this transform's world placement may have changed.</summary>
    public int Version { get { EnsureWorld(); return version; } }

    public Transform? Parent => Owner.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; LocalChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); LocalChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; LocalChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return worldMatrix.Translation; }
        set
        {
            var parent = Parent;
            LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set
        {
            var parent = Parent;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>The world scale as the product of the scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld { get { EnsureWorld(); return worldMatrix; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>Turns by an angle in degrees about an axis in local space (self) or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (worldSpace)
            Rotation = q * Rotation;
        else
            LocalRotation = localRotation * q;
    }

    /// <summary>Turns by Euler angles in degrees in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * FromEuler(eulerDegrees);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        LocalChanged();
    }

    /// <summary>
    /// Static colliders and merged static renderers whose placement this transform's local values
    /// are part of: while there are any, a change of those values is counted.
    /// </summary>
    internal int placementWatchers;

    /// <summary>
    /// Grows whenever a watched transform (<see cref="placementWatchers"/>) has its local values
    /// set: physics spaces look for moved walls, and batch roots for moved members, only when it
    /// has grown, not every frame.
    /// </summary>
    internal static int WatchedLocalChanges;

    void LocalChanged()
    {
        if (placementWatchers != 0) WatchedLocalChanges++;
        Invalidate();
    }

    /// <summary>
    /// Children that cached their world placement since this transform last changed, linked
    /// through the children themselves: a change here has to reach only those, so a turning maze
    /// whose hundreds of wall pieces nobody asks about costs nothing, and keeping the list never
    /// allocates.
    /// </summary>
    Transform? firstClean;
    // This transform's links in its parent's list, and whether it is in it.
    Transform? prevClean, nextClean;
    bool listed;

    internal void Invalidate()
    {
        if (worldDirty) return;
        worldDirty = true;
        var child = firstClean;
        firstClean = null;
        while (child != null)
        {
            var next = child.nextClean;
            child.prevClean = child.nextClean = null;
            child.listed = false;
            child.Invalidate();
            child = next;
        }
    }

    /// <summary>Call before the object leaves its parent: it is dirty, and out of the parent's list.</summary>
    internal void LeavingParent()
    {
        Invalidate();
        if (!listed) return;
        if (prevClean != null) prevClean.nextClean = nextClean;
        else if (Parent is { } parent) parent.firstClean = nextClean;
        if (nextClean != null) nextClean.prevClean = prevClean;
        prevClean = nextClean = null;
        listed = false;
    }

    /// <summary>Call once the object has its new parent: it and its children place themselves again.</summary>
    internal void JoinedParent()
    {
        // Nothing reads the placement between leaving and joining, so this is a no-op unless
        // something did; then the walk reaches the children that read since.
        if (worldDirty) return;
        Invalidate();
    }

    void JoinCleanList(Transform parent)
    {
        if (listed) return;
        listed = true;
        prevClean = null;
        nextClean = parent.firstClean;
        if (nextClean != null) nextClean.prevClean = this;
        parent.firstClean = this;
    }

    void EnsureWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        var parent = Parent;
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            JoinCleanList(parent);
        }
        worldDirty = false;
        version++;
    }

    const float Deg = 180f / MathF.PI;
    const float Rad = MathF.PI / 180f;

    /// <summary>Rotation from Euler degrees: about z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees (each in [0, 360)) of a rotation, inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Column-vector form R = Ry * Rx * Rz; System.Numerics stores its transpose, so R[i][j] is M(j+1)(i+1).
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0f) degrees += 360f;
        if (degrees >= 360f - 1e-4f) degrees = 0f;
        return degrees;
    }
}
