using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quorbit.Engine;

/// <summary>
/// A body that a <see cref="PhysicsSpace"/> above it moves in the space's plane. The colliders on
/// its object and below it (down to another body) are its shape. A dynamic body is moved by
/// gravity and contacts, and the space writes its place back into the object's local transform,
/// keeping the z it had. A kinematic body follows its transform and pushes dynamic bodies on the
/// way. Setting the object's transform teleports a dynamic body. A body with no space above it is
/// not simulated.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f, linearDamping, angularDamping = 0.05f;
    bool isKinematic, detectCollisions = true, useGravity = true, freezeRotation;
    PhysicsMaterial? material;
    Vector2 velocity;
    float angularVelocity;
    bool wantSleep;

    internal PhysicsSystem? system;
    internal int systemIndex = -1;
    internal PhysicsSpace? space;
    internal int spaceIndex = -1;
    internal readonly List<Collider> colliders = new();
    internal Body? body;
    /// <summary>The fixtures need building again (shape, mass, material or collision switch changed).</summary>
    internal bool shapeDirty = true;
    /// <summary>The place must be read from the transform again (new body, or it was kinematic).</summary>
    internal bool poseDirty = true;
    /// <summary>The object sits directly under the space's object.</summary>
    internal bool direct;
    // What the space last wrote into (or read from) the transform, to tell its own writes from teleports.
    internal Vector3 writtenPosition, writtenScale;
    internal Quaternion writtenRotation;
    internal Matrix4x4 parentRelative = Matrix4x4.Identity;
    internal Quaternion parentRelativeRotation = Quaternion.Identity;
    /// <summary>The rotation in the space's frame with its turn about z taken out, and the z it keeps.</summary>
    internal Quaternion tilt = Quaternion.Identity;
    internal float planeZ;
    internal AVector2 lastPosition;
    internal float lastAngle;
    /// <summary>Smallest radius among the body's pieces; sets the speed above which it sweeps.</summary>
    internal float sweepRadius = float.PositiveInfinity;
    internal bool sweeping;
    /// <summary>The solver world of the space that holds the body (bodies of one z layer share one).</summary>
    internal PhysicsSpace.Lane? lane;
    /// <summary>Z range of the body's pieces; empty (lo above hi) when it has none.</summary>
    internal float zLo = float.PositiveInfinity, zHi = float.NegativeInfinity;
    // Kinematic target in the space's frame for this frame.
    internal AVector2 targetPosition;
    internal float targetAngle;

    /// <summary>Mass in kilograms (default 1); the pieces share it by area.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            if (mass == value) return;
            mass = value;
            shapeDirty = true;
        }
    }

    /// <summary>Follows the transform instead of gravity and contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            velocity = Vector2.Zero;
            angularVelocity = 0f;
            if (body != null)
            {
                body.BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
                body.LinearVelocity = default;
                body.AngularVelocity = 0f;
                shapeDirty = true;
            }
            poseDirty = true;
        }
    }

    /// <summary>
    /// Whether the body's colliders take part in contacts and triggers. Off, the body still falls
    /// (unless kinematic) but passes through everything.
    /// </summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set { if (detectCollisions == value) return; detectCollisions = value; shapeDirty = true; }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) body.IgnoreGravity = !value; }
    }

    /// <summary>Keeps the body from turning about the plane's normal.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set { if (freezeRotation == value) return; freezeRotation = value; if (body != null) body.FixedRotation = value; }
    }

    /// <summary>Linear drag per second (default 0).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set { linearDamping = MathF.Max(0f, value); if (body != null) body.LinearDamping = linearDamping; }
    }

    /// <summary>Angular drag per second (default 0.05).</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set { angularDamping = MathF.Max(0f, value); if (body != null) body.AngularDamping = angularDamping; }
    }

    /// <summary>Surface values for colliders that have none of their own.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set { if (material == value) return; material = value; shapeDirty = true; }
    }

    /// <summary>Velocity relative to the space, in the space's axes and units per second (z is 0).</summary>
    public Vector3 Velocity
    {
        get
        {
            if (body == null) return new Vector3(velocity, 0f);
            var v = body.LinearVelocity;
            return new Vector3(v.X / PhysicsSpace.SolverScale, v.Y / PhysicsSpace.SolverScale, 0f);
        }
        set
        {
            velocity = new Vector2(value.X, value.Y);
            if (body != null)
            {
                body.LinearVelocity = new AVector2(value.X * PhysicsSpace.SolverScale, value.Y * PhysicsSpace.SolverScale);
                if (velocity != Vector2.Zero) body.Awake = true;
            }
        }
    }

    /// <summary>Turning speed about the space's z axis, radians per second (positive is counter-clockwise).</summary>
    public float AngularVelocity
    {
        get => body?.AngularVelocity ?? angularVelocity;
        set
        {
            angularVelocity = value;
            if (body != null)
            {
                body.AngularVelocity = value;
                if (value != 0f) body.Awake = true;
            }
        }
    }

    /// <summary>The space that simulates this body, if any.</summary>
    public PhysicsSpace? Space => space;

    /// <summary>At rest and left out of the solver until something touches or wakes it.</summary>
    public bool IsSleeping => body != null ? !body.Awake : wantSleep;

    /// <summary>Whether the body was asked to sleep (kept until it has an Aether body).</summary>
    internal bool WantsSleep => wantSleep;

    public void Sleep()
    {
        wantSleep = true;
        if (body != null) body.Awake = false;
    }

    public void WakeUp()
    {
        wantSleep = false;
        if (body != null) body.Awake = true;
    }

    protected override void OnEnabled() => PhysicsSystem.For(Owner.Scene!).Register(this);
    protected override void OnDisabled() => system?.Unregister(this);

    /// <summary>Called by the space when it makes the Aether body: carries over what was set before.</summary>
    internal void Configure(Body b)
    {
        b.BodyType = isKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        b.IgnoreGravity = !useGravity;
        b.FixedRotation = freezeRotation;
        b.LinearDamping = linearDamping;
        b.AngularDamping = angularDamping;
        b.SleepingAllowed = true;
        b.IsBullet = false;
        b.IgnoreCCD = true;
        b.LinearVelocity = new AVector2(velocity.X * PhysicsSpace.SolverScale, velocity.Y * PhysicsSpace.SolverScale);
        b.AngularVelocity = angularVelocity;
        b.Tag = this;
        sweeping = false;
    }

    /// <summary>Called by the space when the Aether body goes: keeps the motion for a later body.</summary>
    internal void Release()
    {
        if (body != null)
        {
            var v = body.LinearVelocity;
            velocity = new Vector2(v.X / PhysicsSpace.SolverScale, v.Y / PhysicsSpace.SolverScale);
            angularVelocity = body.AngularVelocity;
            wantSleep = !body.Awake;
        }
        body = null;
        lane = null;
        zLo = float.PositiveInfinity;
        zHi = float.NegativeInfinity;
        shapeDirty = true;
        poseDirty = true;
    }
}
