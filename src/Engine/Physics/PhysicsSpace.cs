using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quorbit.Engine;

/// <summary>
/// A planar physics world on an object (a maze's turning body). It simulates the rigid bodies and
/// solid colliders below the object in the object's local x-y plane, in the object's units:
/// <list type="bullet">
/// <item>World gravity (<see cref="Physics.Gravity"/>) is turned into the plane at every frame; only
/// the turn counts, so a scaled space plays the same as an unscaled one. The part of gravity along
/// the plane's normal is dropped.</item>
/// <item>Everything below the object turns with it; relative to the space only gravity and contacts
/// move the bodies, so turning the space, however fast, never pushes a body through a wall.</item>
/// <item>Bodies keep their z. Two pieces touch only when their z ranges overlap by more than a
/// hair, so balls in neighbouring layers of a spawn grid (ranges that just meet) pass each other,
/// while walls spanning the plate depth touch every ball.</item>
/// <item>Static colliders (no body above them) are outlined once, rebuilt at most once per frame
/// after a change.</item>
/// <item>Bodies whose depths can never meet are solved in separate lanes (one Aether world each,
/// with a copy of the static pieces that reach its depths), stepped side by side.</item>
/// <item>A body that would move more than three quarters of its smallest radius in one step sweeps
/// that step (continuous collision), so nothing tunnels; slower bodies skip the costly sweep.</item>
/// </list>
/// The scene's physics system steps every space before the components' frame hooks.
/// </summary>
public sealed class PhysicsSpace : Component
{
    /// <summary>Corners closer than this merge; half of the solver's linear slop.</summary>
    internal const float WeldDistance = 0.0025f;
    /// <summary>Most corners of one polygon piece; larger outlines are split.</summary>
    internal const int MaxPolygonCorners = 8;
    /// <summary>Z ranges must overlap by more than this for two pieces to touch.</summary>
    internal const float LayerTolerance = 1e-5f;
    /// <summary>
    /// A body sweeps a step when it would move more than this share of its smallest radius. Below
    /// it, a step cannot carry a ball's centre past the near face of even the thinnest wall, nor two
    /// balls' centres past each other, so the discrete solver pushes it back the way it came.
    /// </summary>
    internal const float SweepShare = 0.75f;
    /// <summary>Contacts reserved per body: a ball in a heap touches or nears about six things.</summary>
    internal const int ContactsPerBody = 8;
    /// <summary>Contacts reserved per lane on top: a small lane's heap may spread along many wall pieces.</summary>
    internal const int ContactsPerLane = 256;

    /// <summary>
    /// Solver units per space unit. The solver's fixed margins are sized for bodies of about one
    /// unit (the broad phase fattens every box by 0.1, contacts keep a skin of 0.01): with balls of
    /// 0.2 in space units each ball was paired with about ten wall pieces it did not touch, and the
    /// solver tested every such pair every step. At three solver units per space unit those pairs
    /// are halved (see the physics README for the measurements), and every shipped level is still
    /// cleared by the autoplay player (scales of 2 to 5 were tried).
    /// </summary>
    internal const float SolverScale = 3f;

    static readonly CollisionFilterDelegate layerFilter = LayersOverlap;
    static readonly IComparer<Rigidbody> byDepth = Comparer<Rigidbody>.Create(static (a, b) =>
    {
        int c = a.zLo.CompareTo(b.zLo);
        // Bodies keep their order within a lane: the solver meets them as they joined.
        return c != 0 ? c : a.spaceIndex.CompareTo(b.spaceIndex);
    });

    /// <summary>
    /// One solver world of the space: the bodies of a run of overlapping z ranges, with its own copy
    /// of the static pieces whose depth meets that run. Bodies of different lanes never touch, so
    /// the broad phase never meets their pairs.
    /// </summary>
    internal sealed class Lane
    {
        public readonly World World;
        public readonly Body Static;
        public float ZMin = float.PositiveInfinity, ZMax = float.NegativeInfinity;
        public int Count;
        public int ReservedContacts;
        public bool Claimed;
        /// <summary>
        /// Something changed in the lane's world since its last step (a body came, went or was
        /// reshaped, the static pieces were refilled, a body's settings were set): it steps even
        /// when all its bodies sleep.
        /// </summary>
        public bool Changed = true;
        /// <summary>Set for each step: the lane has an awake or kinematic body, or <see cref="Changed"/>.</summary>
        public bool Stepping;

        public Lane(AVector2 gravity)
        {
            World = new World(gravity);
            World.ContactManager.ContactFilter = layerFilter;
            Static = World.CreateBody(default, 0f, BodyType.Static);
            Static.IgnoreCCD = true;
        }

        public bool Holds(float lo, float hi) => lo >= ZMin && hi <= ZMax;
    }

    PhysicsMaterial defaultMaterial = PhysicsMaterial.Default;
    internal PhysicsSystem? system;
    internal int systemIndex = -1;
    /// <summary>Where new bodies are made and placed before they know their lane; never stepped.</summary>
    World? nursery;
    readonly List<Lane> lanes = new();
    readonly List<Lane> oldLanes = new();
    readonly List<Rigidbody> sorted = new();
    bool lanesDirty;
    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> statics = new();
    internal bool staticDirty = true;
    int watchedChangesSeen = -1;
    double accumulator;
    AVector2 planeGravity;
    bool gravityKnown;
    readonly PlaneShapeList shapes = new();
    readonly PlaneShapeList staticShapes = new();
    readonly List<Collider> staticOwners = new();
    readonly List<Vector2> scratch = new();
    readonly List<Collider> pieceOwners = new();

    /// <summary>Surface values for colliders and bodies that have none.</summary>
    public PhysicsMaterial DefaultMaterial
    {
        get => defaultMaterial;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (defaultMaterial == value) return;
            defaultMaterial = value;
            staticDirty = true;
            foreach (var rb in bodies) rb.shapeDirty = true;
        }
    }

    /// <summary>Mean milliseconds of one solver step in the last frame that stepped.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Solver steps taken in the last frame.</summary>
    public int LastFrameSteps { get; private set; }

    /// <summary>Gravity in the plane at the last step, in the space's axes.</summary>
    public Vector2 PlaneGravity => new(planeGravity.X / SolverScale, planeGravity.Y / SolverScale);

    public int BodyCount => bodies.Count;

    /// <summary>Lane steps taken so far (a lane whose bodies all sleep is not stepped).</summary>
    internal long LanesStepped { get; private set; }

    /// <summary>Convex static pieces outlined at the last rebuild (each lane holds copies of those its depths meet).</summary>
    public int StaticPieceCount => staticOwners.Count;

    public int ContactCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < lanes.Count; i++) n += lanes[i].World.ContactCount;
            return n;
        }
    }

    /// <summary>Solver worlds holding bodies (one per run of overlapping body depths).</summary>
    public int LaneCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < lanes.Count; i++) if (lanes[i].Count > 0) n++;
            return n;
        }
    }

    /// <summary>Rebuilds the static body at the next step (after moving objects between static colliders and the space).</summary>
    public void RebuildStatic() => staticDirty = true;

    protected override void OnEnabled()
    {
        nursery = new World(new AVector2(0f, 0f));
        lanes.Clear();
        staticShapes.Clear();
        staticOwners.Clear();
        staticDirty = true;
        lanesDirty = true;
        gravityKnown = false;
        accumulator = 0;
        PhysicsSystem.For(Owner.Scene!).Register(this);
    }

    protected override void OnDisabled()
    {
        system?.Unregister(this);
        nursery = null;
        lanes.Clear();
    }

    static bool LayersOverlap(Fixture a, Fixture b)
    {
        if (a.Tag is not Collider ca || b.Tag is not Collider cb) return true;
        return ca.zMax - cb.zMin > LayerTolerance && cb.zMax - ca.zMin > LayerTolerance;
    }

    // ---------------------------------------------------------------- membership

    internal void AddBody(Rigidbody rb)
    {
        rb.space = this;
        SlotList.Add(bodies, rb, ref rb.spaceIndex);
        rb.direct = rb.Owner.Parent == Owner;
        rb.shapeDirty = rb.poseDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body?.World is { } w) w.Remove(rb.body);
        if (rb.lane != null) { rb.lane.Count--; rb.lane.Changed = true; }
        rb.Release();
        SlotList.Remove(bodies, rb, ref rb.spaceIndex, static (b, i) => b.spaceIndex = i);
        rb.space = null;
    }

    internal void AddStatic(Collider c)
    {
        SlotList.Add(statics, c, ref c.staticIndex);
        c.Transform.placementWatchers++;
        staticDirty = true;
    }

    internal void RemoveStatic(Collider c)
    {
        SlotList.Remove(statics, c, ref c.staticIndex, static (x, i) => x.staticIndex = i);
        c.Transform.placementWatchers--;
        staticDirty = true;
    }

    /// <summary>Drops every member (the space goes away).</summary>
    internal void ReleaseAll()
    {
        for (int i = bodies.Count - 1; i >= 0; i--) RemoveBody(bodies[i]);
        foreach (var c in statics) { c.staticIndex = -1; c.staticSpace = null; c.Transform.placementWatchers--; }
        statics.Clear();
    }

    // ---------------------------------------------------------------- stepping

    internal void Step(float deltaTime, ref SolverIterations iterations)
    {
        if (nursery == null) return;
        float h = Physics.FixedTimeStep;
        accumulator += deltaTime;
        int steps = (int)Math.Floor((accumulator + 1e-7) / h);
        if (steps > Physics.MaxStepsPerFrame)
        {
            steps = Physics.MaxStepsPerFrame;
            accumulator = 0;
        }
        else if (steps > 0)
        {
            accumulator -= steps * (double)h;
        }
        // A space without bodies (a maze waiting for its balls) costs nothing; its static body is
        // built when the first body joins.
        if (steps <= 0 || bodies.Count == 0) { LastFrameSteps = 0; return; }

        if (!staticDirty) CheckStaticPlacement();
        LaneWorkers.Prepare(lanes);
        bool fill = false;
        if (staticDirty)
        {
            BuildStaticPieces();
            WakeDynamicBodies();
            fill = true;
        }
        UpdateGravity();
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
        if (lanesDirty)
        {
            AssignLanes(h, ref iterations);
            fill = true;
        }
        if (fill) FillStatics();

        long ticks = 0;
        for (int k = 0; k < steps; k++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The sweep switch is one setting for all of Aether: on when any lane has a fast body.
            Settings.ContinuousPhysics = PrepareStep(h, steps - k);
            // A lane whose bodies all sleep, with nothing changed in its world, would step to exactly
            // the state it has: a sleeping heap costs nothing.
            LaneWorkers.Step(lanes, h, ref iterations);
            for (int i = 0; i < lanes.Count; i++)
            {
                var lane = lanes[i];
                if (lane.Count == 0 || !lane.Stepping) continue;
                lane.Changed = false;
                LanesStepped++;
            }
            ticks += Stopwatch.GetTimestamp() - t0;
            Physics.StepCount++;
        }
        Settings.ContinuousPhysics = true;
        LastFrameSteps = steps;
        LastStepMilliseconds = ticks * 1000.0 / Stopwatch.Frequency / steps;

        for (int i = 0; i < bodies.Count; i++) WriteBack(bodies[i]);
    }

    /// <summary>
    /// Puts every body in a lane: bodies whose z ranges overlap (directly or through others) share
    /// one; a body without pieces stays where it is or joins the first. A lane keeps its world when
    /// its pools are big enough for its bodies; otherwise it starts a fresh, reserved world. Bodies
    /// that only lose pieces or leave keep their lanes, so exits never regroup the space.
    /// </summary>
    void AssignLanes(float h, ref SolverIterations iterations)
    {
        lanesDirty = false;
        oldLanes.Clear();
        oldLanes.AddRange(lanes);
        foreach (var l in oldLanes) l.Claimed = false;
        lanes.Clear();

        sorted.Clear();
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].body != null && bodies[i].zLo <= bodies[i].zHi) sorted.Add(bodies[i]);
        sorted.Sort(byDepth);

        int first = 0;
        while (first < sorted.Count)
        {
            float lo = sorted[first].zLo, hi = sorted[first].zHi;
            int end = first + 1;
            while (end < sorted.Count && hi - sorted[end].zLo > LayerTolerance)
            {
                hi = MathF.Max(hi, sorted[end].zHi);
                end++;
            }
            var lane = ClaimLane(first, end, h, ref iterations);
            lane.ZMin = lo;
            lane.ZMax = hi;
            for (int i = first; i < end; i++) MoveTo(sorted[i], lane);
            first = end;
        }

        // Bodies without pieces touch nothing: any lane carries them.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body == null || rb.zLo <= rb.zHi) continue;
            if (rb.lane != null && rb.lane.Claimed) continue;
            if (lanes.Count == 0) lanes.Add(NewLane(bodies.Count, h, ref iterations));
            MoveTo(rb, lanes[0]);
        }
        oldLanes.Clear();
    }

    /// <summary>The lane for sorted[first..end): the old lane of most of them if its pools suffice, else a new one.</summary>
    Lane ClaimLane(int first, int end, float h, ref SolverIterations iterations)
    {
        int count = end - first;
        Lane? best = null;
        int bestVotes = 0;
        for (int i = first; i < end; i++)
        {
            var l = sorted[i].lane;
            if (l == null || l.Claimed || l == best) continue;
            int votes = 0;
            for (int k = first; k < end; k++) if (sorted[k].lane == l) votes++;
            if (votes > bestVotes) { best = l; bestVotes = votes; }
        }
        if (best == null || best.ReservedContacts < ContactsNeeded(count)) best = NewLane(count, h, ref iterations);
        best.Claimed = true;
        lanes.Add(best);
        return best;
    }

    static int ContactsNeeded(int bodyCount) => ContactsPerBody * bodyCount + ContactsPerLane;

    Lane NewLane(int bodyCount, float h, ref SolverIterations iterations)
    {
        var lane = new Lane(planeGravity);
        Reserve(lane, bodyCount, h, ref iterations);
        lane.Claimed = true;
        return lane;
    }

    static void MoveTo(Rigidbody rb, Lane lane)
    {
        if (rb.lane == lane) return;
        var b = rb.body!;
        b.World?.Remove(b);
        if (rb.lane != null) { rb.lane.Count--; rb.lane.Changed = true; }
        lane.World.Add(b);
        rb.lane = lane;
        lane.Count++;
        lane.Changed = true;
    }

    /// <summary>
    /// Grows a fresh lane's solver pools to a high-water mark for this many bodies before they join,
    /// so that steady play never allocates when the contact count reaches a new peak: one throw-away
    /// step of a chain of temporary bodies far from everything, each of four coincident discs
    /// touching the next body's four (16 contacts a link), leaves that many contacts in the pool and
    /// sizes the island, the contact solver and the broad phase. A chain keeps each body's contact
    /// list short, which the broad phase's search for existing contacts walks.
    /// </summary>
    static void Reserve(Lane lane, int bodyCount, float h, ref SolverIterations iterations)
    {
        const int discs = 4;
        int contacts = ContactsNeeded(bodyCount);
        var world = lane.World;
        var chain = new Body[(contacts + discs * discs - 1) / (discs * discs) + 1];
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i] = world.CreateBody(new AVector2(1e5f + 0.9f * i, 1e5f), 0f, BodyType.Dynamic);
            for (int k = 0; k < discs; k++) chain[i].CreateCircle(0.5f, 1f);
        }
        Settings.ContinuousPhysics = false;
        world.Step(h, ref iterations);
        Settings.ContinuousPhysics = true;
        foreach (var b in chain) world.Remove(b);
        lane.ReservedContacts = contacts;
    }

    void UpdateGravity()
    {
        var g = Vector3.Transform(Physics.Gravity, Quaternion.Inverse(Transform.Rotation));
        var plane = new AVector2(g.X * SolverScale, g.Y * SolverScale);
        if (gravityKnown && plane == planeGravity) return;
        gravityKnown = true;
        planeGravity = plane;
        for (int i = 0; i < lanes.Count; i++) lanes[i].World.Gravity = plane;
        // A turned plane changes what rest means: sleeping bodies must feel the new gravity.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].body;
            if (b != null && !b.Awake && !bodies[i].IsKinematic) b.Awake = true;
        }
    }

    /// <summary>Per step: kinematic bodies head for their targets; fast bodies sweep. Returns whether any sweeps.</summary>
    bool PrepareStep(float h, int stepsLeft)
    {
        bool any = false;
        for (int i = 0; i < lanes.Count; i++) lanes[i].Stepping = lanes[i].Changed;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null) continue;
            if (rb.IsKinematic)
            {
                float span = h * stepsLeft;
                var p = b.Position;
                b.LinearVelocity = new AVector2((rb.targetPosition.X - p.X) / span, (rb.targetPosition.Y - p.Y) / span);
                b.AngularVelocity = PlaneGeometry.WrapAngle(rb.targetAngle - b.Rotation) / span;
            }
            // A kinematic body on its way is awake: the velocity just set woke it.
            if (b.Awake && rb.lane != null) rb.lane.Stepping = true;
            bool fast = false;
            if (b.Awake && rb.sweepRadius < float.PositiveInfinity)
            {
                float reach = SweepShare * rb.sweepRadius * SolverScale / h;
                fast = b.LinearVelocity.LengthSquared() > reach * reach;
            }
            if (fast != rb.sweeping)
            {
                rb.sweeping = fast;
                b.IsBullet = fast;
                b.IgnoreCCD = !fast;
            }
            any |= fast;
        }
        return any;
    }

    void WriteBack(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null || rb.IsKinematic) return;
        var p = b.Position;
        float a = b.Rotation;
        if (p == rb.lastPosition && a == rb.lastAngle) return;
        rb.lastPosition = p;
        rb.lastAngle = a;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a) * rb.tilt;
        var position = new Vector3(p.X / SolverScale, p.Y / SolverScale, rb.planeZ);
        if (!rb.direct)
        {
            Matrix4x4.Invert(rb.parentRelative, out var inverse);
            position = Vector3.Transform(position, inverse);
            rotation = Quaternion.Inverse(rb.parentRelativeRotation) * rotation;
        }
        var t = rb.Transform;
        t.SetLocalPositionAndRotation(position, rotation);
        rb.writtenPosition = t.LocalPosition;
        rb.writtenRotation = t.LocalRotation;
    }

    // ---------------------------------------------------------------- bodies

    void SyncBody(Rigidbody rb)
    {
        var t = rb.Transform;
        bool created = rb.body == null;
        if (created)
        {
            rb.body = nursery!.CreateBody(default, 0f, rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
            rb.Configure(rb.body);
            rb.poseDirty = true;
            rb.shapeDirty = true;
        }

        bool moved = rb.poseDirty || rb.IsKinematic
            || t.LocalPosition != rb.writtenPosition || t.LocalRotation != rb.writtenRotation || t.LocalScale != rb.writtenScale;
        if (!rb.direct)
        {
            var parent = t.Parent!;
            var pr = PlaneGeometry.Relative(parent, Transform);
            if (pr != rb.parentRelative)
            {
                rb.parentRelative = pr;
                rb.parentRelativeRotation = PlaneGeometry.RelativeRotation(parent, Transform);
                moved = true;
            }
        }
        if (moved) ReadPose(rb);
        if (rb.shapeDirty) BuildBody(rb);
        if (rb.lane == null) lanesDirty = true;
        if (created) rb.body!.Awake = !rb.WantsSleep;
    }

    /// <summary>Reads the body's place in the plane from its transform (a teleport, or a kinematic target).</summary>
    void ReadPose(Rigidbody rb)
    {
        var t = rb.Transform;
        var b = rb.body!;
        var m = PlaneGeometry.Relative(t, Transform);
        var rotation = PlaneGeometry.RelativeRotation(t, Transform);
        var position = m.Translation;
        float angle = PlaneGeometry.PlanarAngle(rotation);
        var plane = new AVector2(position.X * SolverScale, position.Y * SolverScale);

        var tilt = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle) * rotation);
        // The pieces are built in the body's frame: only a change of z, scale or tilt reshapes them.
        if (position.Z != rb.planeZ || t.LocalScale != rb.writtenScale || MathF.Abs(Quaternion.Dot(tilt, rb.tilt)) < 1f - 1e-6f)
            rb.shapeDirty = true;
        rb.tilt = tilt;
        rb.planeZ = position.Z;
        rb.writtenScale = t.LocalScale;
        rb.writtenPosition = t.LocalPosition;
        rb.writtenRotation = t.LocalRotation;

        if (rb.IsKinematic)
        {
            rb.targetPosition = plane;
            rb.targetAngle = angle;
            if (!rb.poseDirty) return;
        }
        b.SetTransformIgnoreContacts(ref plane, angle);
        b.Awake = true;
        if (rb.lane != null) rb.lane.Changed = true;
        rb.lastPosition = plane;
        rb.lastAngle = angle;
        rb.poseDirty = false;
    }

    /// <summary>Builds the body's pieces from its colliders, sharing its mass by area.</summary>
    void BuildBody(Rigidbody rb)
    {
        var b = rb.body!;
        ClearFixtures(b);
        shapes.Clear();
        pieceOwners.Clear();
        rb.sweepRadius = float.PositiveInfinity;
        float zLo = float.PositiveInfinity, zHi = float.NegativeInfinity;

        if (rb.DetectCollisions)
        {
            var toBody = Matrix4x4.CreateTranslation(-b.Position.X / SolverScale, -b.Position.Y / SolverScale, 0f) * Matrix4x4.CreateRotationZ(-b.Rotation);
            foreach (var c in rb.colliders)
            {
                if (!c.MakesOutline) continue;
                int before = shapes.Pieces.Count;
                if (c.BuildOutline(PlaneGeometry.Relative(c.Transform, Transform) * toBody, shapes, scratch, out var lo, out var hi))
                {
                    c.zMin = lo;
                    c.zMax = hi;
                }
                for (int i = before; i < shapes.Pieces.Count; i++) pieceOwners.Add(c);
                if (shapes.Pieces.Count > before) { zLo = MathF.Min(zLo, c.zMin); zHi = MathF.Max(zHi, c.zMax); }
            }
        }

        float area = 0f;
        foreach (var piece in shapes.Pieces) area += shapes.Area(piece);
        // The pieces grow by the solver's scale; their mass stays the body's.
        float density = area > 0f ? rb.Mass / (area * SolverScale * SolverScale) : 0f;
        for (int i = 0; i < shapes.Pieces.Count; i++)
        {
            var c = pieceOwners[i];
            AddFixture(b, shapes.Pieces[i], shapes, density, c.Material ?? rb.Material ?? defaultMaterial, c);
            rb.sweepRadius = MathF.Min(rb.sweepRadius, InnerRadius(shapes.Pieces[i]));
        }
        if (shapes.Pieces.Count == 0 && !rb.IsKinematic) b.Mass = rb.Mass;
        rb.shapeDirty = false;
        if (rb.lane != null) rb.lane.Changed = true;
        rb.zLo = zLo;
        rb.zHi = zHi;
        // A body that reaches past its lane's depths may meet bodies of another lane.
        if (zLo <= zHi && (rb.lane == null || !rb.lane.Holds(zLo, zHi))) lanesDirty = true;
    }

    float InnerRadius(in PlanePiece p)
    {
        if (p.IsCircle) return p.Radius;
        var centre = Vector2.Zero;
        for (int i = 0; i < p.Count; i++) centre += shapes.Points[p.First + i];
        centre /= p.Count;
        float r = float.PositiveInfinity;
        for (int i = 0; i < p.Count; i++)
        {
            var a = shapes.Points[p.First + i];
            var e = shapes.Points[p.First + (i + 1) % p.Count] - a;
            float len = e.Length();
            if (len <= 0f) continue;
            r = MathF.Min(r, MathF.Abs(e.X * (centre.Y - a.Y) - e.Y * (centre.X - a.X)) / len);
        }
        return r;
    }

    static Fixture AddFixture(Body b, in PlanePiece piece, PlaneShapeList shapes, float density, PhysicsMaterial material, Collider owner)
    {
        Fixture f;
        if (piece.IsCircle)
        {
            f = b.CreateCircle(piece.Radius * SolverScale, density, new AVector2(piece.Center.X * SolverScale, piece.Center.Y * SolverScale));
        }
        else
        {
            var v = new Vertices(piece.Count);
            for (int i = 0; i < piece.Count; i++)
            {
                var p = shapes.Points[piece.First + i];
                v.Add(new AVector2(p.X * SolverScale, p.Y * SolverScale));
            }
            // The corners are already a welded counter-clockwise hull: skip Aether's own hull pass.
            bool hull = Settings.UseConvexHullPolygons;
            Settings.UseConvexHullPolygons = false;
            try { f = b.CreatePolygon(v, density); }
            finally { Settings.UseConvexHullPolygons = hull; }
        }
        f.Friction = material.Friction;
        f.Restitution = material.Bounciness;
        f.Tag = owner;
        return f;
    }

    static void ClearFixtures(Body b)
    {
        for (int i = b.FixtureList.Count - 1; i >= 0; i--) b.Remove(b.FixtureList[i]);
    }

    // ---------------------------------------------------------------- static body

    void CheckStaticPlacement()
    {
        // No transform that places a static collider has been set since the last look.
        if (Quorbit.Engine.Transform.WatchedLocalChanges == watchedChangesSeen) return;
        watchedChangesSeen = Quorbit.Engine.Transform.WatchedLocalChanges;
        for (int i = 0; i < statics.Count; i++)
        {
            var t = statics[i].Transform;
            var c = statics[i];
            if (t.LocalPosition != c.snapPosition || t.LocalRotation != c.snapRotation || t.LocalScale != c.snapScale)
            {
                staticDirty = true;
                return;
            }
        }
    }

    /// <summary>Outlines every static collider once; the lanes take copies of the pieces.</summary>
    void BuildStaticPieces()
    {
        watchedChangesSeen = Quorbit.Engine.Transform.WatchedLocalChanges;
        staticShapes.Clear();
        staticOwners.Clear();
        foreach (var c in statics)
        {
            var t = c.Transform;
            c.snapPosition = t.LocalPosition;
            c.snapRotation = t.LocalRotation;
            c.snapScale = t.LocalScale;
            int before = staticShapes.Pieces.Count;
            if (!c.BuildOutline(PlaneGeometry.Relative(t, Transform), staticShapes, scratch, out var lo, out var hi))
            {
                Log.Warning(Log.Tagged(nameof(PhysicsSpace), "Collider on \"" + c.Owner.Name + "\" has no area in the plane; it is left out."));
                continue;
            }
            c.zMin = lo;
            c.zMax = hi;
            for (int i = before; i < staticShapes.Pieces.Count; i++) staticOwners.Add(c);
        }
        staticDirty = false;
    }

    /// <summary>Gives every lane the static pieces whose depth meets its bodies'.</summary>
    void FillStatics()
    {
        foreach (var lane in lanes)
        {
            lane.Changed = true;
            var b = lane.Static;
            ClearFixtures(b);
            for (int i = 0; i < staticOwners.Count; i++)
            {
                var c = staticOwners[i];
                if (lane.ZMax - c.zMin <= LayerTolerance || c.zMax - lane.ZMin <= LayerTolerance) continue;
                var piece = staticShapes.Pieces[i];
                AddFixture(b, piece, staticShapes, 0f, c.Material ?? defaultMaterial, c);
            }
        }
    }

    /// <summary>Changed walls change what rest means: bodies already simulated wake.</summary>
    void WakeDynamicBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].body is { } body && !bodies[i].IsKinematic) body.Awake = true;
    }
}
