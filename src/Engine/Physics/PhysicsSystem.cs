using nkast.Aether.Physics2D.Dynamics;

namespace Quorbit.Engine;

/// <summary>
/// The physics of one scene: which space each body and collider belongs to, the stepping of every
/// space, then the trigger tests, all before the components' frame hooks. It joins the scene when
/// the first physics component is switched on.
/// </summary>
internal sealed class PhysicsSystem : ISceneSystem
{
    public int Order => SystemOrder.Physics;

    readonly List<PhysicsSpace> spaces = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly TriggerSet triggers = new();
    /// <summary>A space or a body came or went: every member looks for its place again.</summary>
    bool resolveAll = true;
    /// <summary><see cref="SceneObject.ParentChanges"/> at the last look: members move between spaces only by a new parent.</summary>
    int parentChangesSeen = -1;
    SolverIterations iterations;

    public static PhysicsSystem For(Scene scene)
    {
        var system = scene.GetSystem<PhysicsSystem>();
        if (system == null)
        {
            system = new PhysicsSystem();
            scene.AddSystem(system);
        }
        return system;
    }

    public void BeforeUpdate(Scene scene)
    {
        Resolve();
        iterations.VelocityIterations = Physics.VelocityIterations;
        iterations.PositionIterations = Physics.PositionIterations;
        iterations.TOIVelocityIterations = Physics.VelocityIterations;
        iterations.TOIPositionIterations = 20;
        iterations.AutoClearForces = true;
        float dt = Time.DeltaTime;
        for (int i = 0; i < spaces.Count; i++) spaces[i].Step(dt, ref iterations);
        triggers.Test();
        triggers.Dispatch();
    }

    public void AfterUpdate(Scene scene) { }

    // ---------------------------------------------------------------- registration

    internal void Register(PhysicsSpace space)
    {
        if (space.system == this) return;
        space.system = this;
        SlotList.Add(spaces, space, ref space.systemIndex);
        resolveAll = true;
    }

    internal void Unregister(PhysicsSpace space)
    {
        if (space.system != this) return;
        space.ReleaseAll();
        SlotList.Remove(spaces, space, ref space.systemIndex, static (s, i) => s.systemIndex = i);
        space.system = null;
        resolveAll = true;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.system == this) return;
        rb.system = this;
        SlotList.Add(bodies, rb, ref rb.systemIndex);
        resolveAll = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.system != this) return;
        rb.space?.RemoveBody(rb);
        foreach (var c in rb.colliders) c.attached = null;
        rb.colliders.Clear();
        SlotList.Remove(bodies, rb, ref rb.systemIndex, static (b, i) => b.systemIndex = i);
        rb.system = null;
        resolveAll = true;
    }

    internal void Register(Collider c)
    {
        if (c.system == this) return;
        c.system = this;
        SlotList.Add(colliders, c, ref c.systemIndex);
        triggers.Update(c);
        resolveAll = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.system != this) return;
        Place(c, null, null);
        triggers.Remove(c);
        SlotList.Remove(colliders, c, ref c.systemIndex, static (x, i) => x.systemIndex = i);
        c.system = null;
    }

    /// <summary>Trigger or plane-limit flag changed: the collider's roles change.</summary>
    internal void RoleChanged(Collider c)
    {
        triggers.Update(c);
        ShapeChanged(c);
        resolveAll = true;
    }

    internal void ShapeChanged(Collider c)
    {
        if (c.attached != null) c.attached.shapeDirty = true;
        else if (c.staticSpace != null) c.staticSpace.staticDirty = true;
    }

    // ---------------------------------------------------------------- membership

    /// <summary>
    /// Keeps every body and solid collider in the right space. Members come, go and change roles
    /// through the registration calls above (which set <see cref="resolveAll"/>); otherwise only a
    /// new parent somewhere can move one, and then each checks that it still hangs below its space
    /// and members without a space look for one. A frame without either costs nothing here.
    /// </summary>
    void Resolve()
    {
        bool all = resolveAll;
        int parentChanges = SceneObject.ParentChanges;
        if (!all && parentChanges == parentChangesSeen) return;
        parentChangesSeen = parentChanges;
        resolveAll = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (all || !StillBelow(rb)) ResolveBody(rb);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (all || !StillPlaced(c)) ResolveCollider(c);
        }
    }

    static bool StillBelow(Rigidbody rb)
    {
        var space = rb.space;
        if (space == null) return false;
        var parent = rb.Owner.Parent;
        bool direct = parent == space.Owner;
        if (direct != rb.direct) { rb.direct = direct; rb.poseDirty = true; }
        for (var o = parent; o != null; o = o.Parent)
            if (o == space.Owner) return true;
        return false;
    }

    static bool StillPlaced(Collider c)
    {
        if (!c.MakesOutline) return true;
        SceneObject? anchor = c.attached?.Owner ?? c.staticSpace?.Owner;
        if (anchor == null) return false;
        for (var o = c.Owner; o != null; o = o.Parent)
            if (o == anchor) return true;
        return false;
    }

    static void ResolveBody(Rigidbody rb)
    {
        var space = FindSpace(rb.Owner.Parent);
        if (space == rb.space) return;
        rb.space?.RemoveBody(rb);
        space?.AddBody(rb);
    }

    static PhysicsSpace? FindSpace(SceneObject? start)
    {
        for (var o = start; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsSpace s && s.IsActiveAndEnabled && s.system != null) return s;
        }
        return null;
    }

    static void ResolveCollider(Collider c)
    {
        Rigidbody? rb = null;
        PhysicsSpace? space = null;
        if (c.MakesOutline)
        {
            for (var o = c.Owner; o != null && rb == null && space == null; o = o.Parent)
            {
                var comps = o.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is Rigidbody r && r.IsActiveAndEnabled && r.system != null) { rb = r; break; }
                    if (comps[i] is PhysicsSpace s && s.IsActiveAndEnabled && s.system != null) space = s;
                }
            }
        }
        Place(c, rb, rb == null ? space : null);
    }

    static void Place(Collider c, Rigidbody? rb, PhysicsSpace? staticSpace)
    {
        if (c.attached != rb)
        {
            if (c.attached != null)
            {
                c.attached.colliders.Remove(c);
                c.attached.shapeDirty = true;
            }
            c.attached = rb;
            if (rb != null)
            {
                rb.colliders.Add(c);
                rb.shapeDirty = true;
            }
        }
        if (c.staticSpace != staticSpace)
        {
            c.staticSpace?.RemoveStatic(c);
            c.staticSpace = staticSpace;
            staticSpace?.AddStatic(c);
        }
    }
}
