using System.Numerics;

namespace Quorbit.Engine;

/// <summary>
/// The box triggers and solid spheres of one scene, tested against each other in world space once
/// per frame after the physics step. Each trigger keeps one bit per sphere slot for "inside", so an
/// entry is reported once and again only after the sphere has left. Entries are gathered first and
/// reported afterwards; an entry whose sphere or trigger was switched off by an earlier report of
/// the same frame is dropped (a ball taken out by one exit is not counted by the next).
/// </summary>
internal sealed class TriggerSet
{
    readonly List<SphereCollider?> spheres = new();
    readonly Stack<int> freeSlots = new();
    readonly List<BoxCollider> triggers = new();
    readonly List<(BoxCollider Trigger, SphereCollider Sphere, int Slot)> entries = new();
    Vector3[] centres = Array.Empty<Vector3>();
    float[] radii = Array.Empty<float>();
    // The slots of this frame's spheres, with their centres and radii at the same index.
    int[] liveSlots = Array.Empty<int>();

    int Words => (spheres.Count + 63) >> 6;

    /// <summary>Puts a collider in the roles its kind and flags give it.</summary>
    public void Update(Collider c)
    {
        if (c is SphereCollider s)
        {
            if (!s.IsTrigger && s.sphereSlot < 0) AddSphere(s);
            else if (s.IsTrigger && s.sphereSlot >= 0) RemoveSphere(s);
        }
        else if (c is BoxCollider b)
        {
            if (b.IsTrigger && b.triggerIndex < 0) AddTrigger(b);
            else if (!b.IsTrigger && b.triggerIndex >= 0) RemoveTrigger(b);
        }
    }

    public void Remove(Collider c)
    {
        if (c is SphereCollider { sphereSlot: >= 0 } s) RemoveSphere(s);
        else if (c is BoxCollider { triggerIndex: >= 0 } b) RemoveTrigger(b);
    }

    void AddSphere(SphereCollider s)
    {
        int slot;
        if (freeSlots.Count > 0)
        {
            slot = freeSlots.Pop();
            spheres[slot] = s;
        }
        else
        {
            slot = spheres.Count;
            spheres.Add(s);
            int words = Words;
            foreach (var t in triggers)
                if (t.inside.Length < words) Array.Resize(ref t.inside, Math.Max(words, t.inside.Length * 2));
        }
        s.sphereSlot = slot;
    }

    void RemoveSphere(SphereCollider s)
    {
        int slot = s.sphereSlot;
        ulong keep = ~(1UL << (slot & 63));
        foreach (var t in triggers) t.inside[slot >> 6] &= keep;
        spheres[slot] = null;
        freeSlots.Push(slot);
        s.sphereSlot = -1;
    }

    void AddTrigger(BoxCollider b)
    {
        SlotList.Add(triggers, b, ref b.triggerIndex);
        if (b.inside.Length < Words) b.inside = new ulong[Math.Max(Words, 4)];
        else Array.Clear(b.inside);
    }

    void RemoveTrigger(BoxCollider b)
    {
        SlotList.Remove(triggers, b, ref b.triggerIndex, static (x, i) => x.triggerIndex = i);
        Array.Clear(b.inside);
    }

    public void Test()
    {
        if (triggers.Count == 0 || spheres.Count == 0) return;
        int n = spheres.Count;
        if (centres.Length < n)
        {
            int size = Math.Max(n, centres.Length * 2);
            Array.Resize(ref centres, size);
            Array.Resize(ref radii, size);
            Array.Resize(ref liveSlots, size);
        }
        // Only the spheres that take part are tested: slots of spheres gone (or parked) cost nothing
        // per trigger. One that stopped detecting collisions is outside every trigger.
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var s = spheres[i];
            if (s == null) continue;
            if (s.AttachedRigidbody is { DetectCollisions: false })
            {
                ulong keep = ~(1UL << (i & 63));
                for (int t = 0; t < triggers.Count; t++) triggers[t].inside[i >> 6] &= keep;
                continue;
            }
            liveSlots[count] = i;
            (centres[count], radii[count]) = s.WorldSphere;
            count++;
        }

        for (int t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            var m = trigger.Transform.LocalToWorld;
            var centre = Vector3.Transform(trigger.Center, m);
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var az = new Vector3(m.M31, m.M32, m.M33);
            float sx = ax.Length(), sy = ay.Length(), sz = az.Length();
            var size = trigger.Size;
            float hx = MathF.Abs(size.X) * 0.5f * sx, hy = MathF.Abs(size.Y) * 0.5f * sy, hz = MathF.Abs(size.Z) * 0.5f * sz;
            if (sx > 0f) ax /= sx;
            if (sy > 0f) ay /= sy;
            if (sz > 0f) az /= sz;
            var inside = trigger.inside;

            for (int k = 0; k < count; k++)
            {
                int i = liveSlots[k];
                int word = i >> 6;
                ulong bit = 1UL << (i & 63);
                bool was = (inside[word] & bit) != 0;
                var d = centres[k] - centre;
                float px = Vector3.Dot(d, ax), py = Vector3.Dot(d, ay), pz = Vector3.Dot(d, az);
                float ex = MathF.Max(MathF.Abs(px) - hx, 0f);
                float ey = MathF.Max(MathF.Abs(py) - hy, 0f);
                float ez = MathF.Max(MathF.Abs(pz) - hz, 0f);
                float r = radii[k];
                bool now = ex * ex + ey * ey + ez * ez < r * r;
                if (now == was) continue;
                if (now)
                {
                    inside[word] |= bit;
                    entries.Add((trigger, spheres[i]!, i));
                }
                else inside[word] &= ~bit;
            }
        }
    }

    public void Dispatch()
    {
        if (entries.Count == 0) return;
        try
        {
            for (int e = 0; e < entries.Count; e++)
            {
                var (trigger, sphere, slot) = entries[e];
                if (trigger.triggerIndex < 0 || sphere.sphereSlot != slot) continue;
                if ((trigger.inside[slot >> 6] & (1UL << (slot & 63))) == 0) continue;
                if (sphere.AttachedRigidbody is { DetectCollisions: false }) continue;
                var comps = trigger.Owner.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (c.IsActiveAndEnabled) c.OnTriggerEntered(sphere);
                }
            }
        }
        finally
        {
            entries.Clear();
        }
    }
}
