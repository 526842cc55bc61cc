using System.Runtime.CompilerServices;

namespace Corvane.Quorbit;

/// <summary>
/// Counts the self-avoiding walks that start at one cell and run through a region of free cells,
/// with at most a given number of steps (the walk of no steps included), modulo 2^128 - 1.
///
/// The count is a path-counting dynamic programme over a frontier: the cells are taken in an order
/// that keeps few of them "open" at a time (taken, with neighbours still to come), and for every
/// choice of used edges so far only the open cells' states matter: unused, saturated, or the end of
/// a partial path, together with what lies at that path's other end (another open cell, the start,
/// or the walk's far end that has already been closed). Counts are kept per number of steps when
/// the step limit can bind.
/// </summary>
internal sealed class WalkCounter
{
    // Slot codes: 0 unused, 1 saturated, 2 end of the path from the start, 3 end of a path whose
    // other end is the walk's closed far end, 4 + k end of a path whose other end is in slot k.
    const int Free = 0, Full = 1, StartEnd = 2, FarEnd = 3, SlotBase = 4;
    const int BitsPerSlot = 5;
    public const int MaxSlots = 24; // 24 x 5 bits fit the 128-bit state key; slot numbers stay below 28

    readonly MazeGraph graph;

    public WalkCounter(MazeGraph graph) { this.graph = graph; }

    /// <summary>
    /// The count, or null when no cell order keeps the open cells within <see cref="MaxSlots"/>.
    /// </summary>
    public UInt128? Count(int start, Mask256 region, int budget)
    {
        var cells = new List<int> { start };
        for (int c = 0; c < graph.CellCount; c++)
        {
            if (region.Has(c))
                cells.Add(c);
        }
        int n = cells.Count;
        if (n == 1 || budget == 0)
            return 1;
        bool byLength = budget < n - 1;
        int lengths = byLength ? budget + 1 : 1;

        Plan? plan = BestPlan(cells, region.With(start));
        if (plan is null)
            return null;

        // Exact 64-bit counts cover every real pocket; past 2^64 the count is redone modulo 2^128 - 1.
        if (Run<Exact64>(plan, start, byLength, lengths, out UInt128 total))
            return total;
        Run<Mod128>(plan, start, byLength, lengths, out total);
        return total;
    }

    // One layer of states: keys (in an open-addressing table), and per key a row of counts per
    // number of steps.
    sealed class Layer<T> where T : struct
    {
        public UInt128[] Keys = new UInt128[64];
        public int Count;
        public T[] Counts;
        int[] table = new int[128]; // row + 1, 0 for empty
        readonly int lengths;

        public Layer(int lengths)
        {
            this.lengths = lengths;
            Counts = new T[64 * lengths];
        }

        public void Clear()
        {
            if (Count > 0)
                Array.Clear(table);
            Count = 0;
        }

        static int Hash(UInt128 key)
        {
            ulong h = (ulong)key * 0x9E3779B97F4A7C15UL ^ (ulong)(key >> 64) * 0xC2B2AE3D27D4EB4FUL;
            return (int)(h >> 33);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Row(UInt128 key)
        {
            int mask = table.Length - 1;
            int i = Hash(key) & mask;
            while (true)
            {
                int entry = table[i];
                if (entry == 0)
                    break;
                if (Keys[entry - 1] == key)
                    return entry - 1;
                i = (i + 1) & mask;
            }
            int row = Count++;
            if (row == Keys.Length)
            {
                Array.Resize(ref Keys, Keys.Length * 2);
                Array.Resize(ref Counts, Keys.Length * lengths);
            }
            Keys[row] = key;
            Array.Clear(Counts, row * lengths, lengths);
            table[i] = row + 1;
            if (Count * 2 > table.Length)
                Grow();
            return row;
        }

        void Grow()
        {
            table = new int[table.Length * 2];
            int mask = table.Length - 1;
            for (int row = 0; row < Count; row++)
            {
                int i = Hash(Keys[row]) & mask;
                while (table[i] != 0)
                    i = (i + 1) & mask;
                table[i] = row + 1;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Run<T>(Plan plan, int start, bool byLength, int lengths, out UInt128 result)
        where T : struct, ICountArithmetic<T>
    {
        var states = new Layer<T>(lengths);
        var next = new Layer<T>(lengths);
        int row0 = states.Row(0);
        states.Counts[row0 * lengths] = T.One;
        T total = T.One; // the walk of no steps
        bool overflow = false;
        int top = 0; // no row holds walks longer than this yet

        for (int p = 0; p < plan.Count; p++)
        {
            Step step = plan.Steps[p];
            next.Clear();
            int count = states.Count;
            int span = top + 1;
            for (int r = 0; r < count; r++)
            {
                UInt128 key = states.Keys[r];
                int from = r * lengths;
                if (step.Retire)
                {
                    UInt128? moved = Retire(key, step.SlotA, step.A == start, out bool complete);
                    if (complete)
                    {
                        for (int i = 0; i < span; i++)
                            total = T.Add(total, states.Counts[from + i], ref overflow);
                    }
                    else if (moved is UInt128 k)
                    {
                        int to = next.Row(k) * lengths;
                        for (int i = 0; i < span; i++)
                            next.Counts[to + i] = T.Add(next.Counts[to + i], states.Counts[from + i], ref overflow);
                    }
                    continue;
                }

                int keep = next.Row(key) * lengths;
                for (int i = 0; i < span; i++)
                    next.Counts[keep + i] = T.Add(next.Counts[keep + i], states.Counts[from + i], ref overflow);

                UInt128? joined = Join(key, step.SlotA, step.SlotB, step.A == start, step.B == start, out bool whole);
                // One more step: counted per length, the longest walks fall off the end.
                int used = byLength ? Math.Min(span, lengths - 1) : 1;
                int offset = byLength ? 1 : 0;
                if (whole)
                {
                    for (int i = 0; i < used; i++)
                        total = T.Add(total, states.Counts[from + i], ref overflow);
                }
                else if (joined is UInt128 k)
                {
                    int to = next.Row(k) * lengths;
                    for (int i = 0; i < used; i++)
                        next.Counts[to + i + offset] = T.Add(next.Counts[to + i + offset], states.Counts[from + i], ref overflow);
                }
            }
            if (overflow)
            {
                result = 0;
                return false;
            }
            if (!step.Retire && byLength)
                top = Math.Min(top + 1, lengths - 1);
            (states, next) = (next, states);
        }
        result = T.ToMod128(total);
        return true;
    }

    interface ICountArithmetic<T> where T : struct
    {
        static abstract T One { get; }
        static abstract T Add(T a, T b, ref bool overflow);
        static abstract UInt128 ToMod128(T value);
    }

    readonly struct Exact64 : ICountArithmetic<Exact64>
    {
        readonly ulong value;
        Exact64(ulong value) { this.value = value; }
        public static Exact64 One => new(1);
        public static Exact64 Add(Exact64 a, Exact64 b, ref bool overflow)
        {
            ulong sum = a.value + b.value;
            if (sum < a.value)
                overflow = true;
            return new(sum);
        }
        public static UInt128 ToMod128(Exact64 value) => value.value;
    }

    readonly struct Mod128 : ICountArithmetic<Mod128>
    {
        readonly UInt128 value;
        Mod128(UInt128 value) { this.value = value; }
        public static Mod128 One => new(1);
        public static Mod128 Add(Mod128 a, Mod128 b, ref bool overflow) => new(MazeRouteSearch.AddMod(a.value, b.value));
        public static UInt128 ToMod128(Mod128 value) => value.value;
    }

    static int Get(UInt128 key, int slot) => (int)(key >> (slot * BitsPerSlot)) & 31;

    static UInt128 Set(UInt128 key, int slot, int code)
    {
        int shift = slot * BitsPerSlot;
        return (key & ~((UInt128)31 << shift)) | ((UInt128)(uint)code << shift);
    }

    // Bit 0 of every slot.
    static readonly UInt128 SlotLowBits = MakeSlotLowBits();

    static UInt128 MakeSlotLowBits()
    {
        UInt128 m = 0;
        for (int slot = 0; slot < MaxSlots; slot++)
            m |= (UInt128)1 << (slot * BitsPerSlot);
        return m;
    }

    // Some slot holds a code of 2 or more: the end of a path.
    static bool HasOpenEnds(UInt128 key) => (key & ~SlotLowBits) != 0;

    // Some slot holds code 3 (bits 0 and 1 set, bits 2 to 4 clear).
    static bool HasFarEnd(UInt128 key)
    {
        UInt128 m = SlotLowBits;
        UInt128 hit = key & (key >> 1) & ~(key >> 2) & ~(key >> 3) & ~(key >> 4) & m;
        return hit != 0;
    }

    // Uses the edge between the cells of slots a and b. Null when the edge cannot be used.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static UInt128? Join(UInt128 key, int a, int b, bool aIsStart, bool bIsStart, out bool complete)
    {
        complete = false;
        int ca = Get(key, a), cb = Get(key, b);
        if (ca == Full || cb == Full)
            return null;
        if (ca == SlotBase + b)
            return null; // would close a cycle

        // The far ends of the joined path: a code (start end, far end) or a slot.
        int endA, endB;
        if (ca == Free)
        {
            if (aIsStart) { endA = -StartEnd; key = Set(key, a, Full); }
            else endA = a;
        }
        else
        {
            endA = ca >= SlotBase ? ca - SlotBase : -ca;
            key = Set(key, a, Full);
        }
        if (cb == Free)
        {
            if (bIsStart) { endB = -StartEnd; key = Set(key, b, Full); }
            else endB = b;
        }
        else
        {
            endB = cb >= SlotBase ? cb - SlotBase : -cb;
            key = Set(key, b, Full);
        }

        if (endA < 0 && endB < 0)
        {
            if (endA == endB)
                return null; // two far ends (or two starts)
            complete = !HasOpenEnds(key);
            return null;
        }
        if (endA >= 0)
            key = Set(key, endA, endB >= 0 ? SlotBase + endB : -endB);
        if (endB >= 0)
            key = Set(key, endB, endA >= 0 ? SlotBase + endA : -endA);
        return key;
    }

    // Closes the cell of a slot: it has no edges left to decide. Null when the state dies.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static UInt128? Retire(UInt128 key, int slot, bool isStart, out bool complete)
    {
        complete = false;
        int code = Get(key, slot);
        key = Set(key, slot, Free);
        switch (code)
        {
            case Free:
                return isStart ? null : key;
            case Full:
                return key;
            case StartEnd:
                // This cell is the walk's far end: the walk is whole if nothing else is open.
                complete = !HasOpenEnds(key);
                return null;
            case FarEnd:
                return null; // a path closed at both ends that misses the start
            default:
                if (HasFarEnd(key))
                    return null; // a second far end
                return Set(key, code - SlotBase, FarEnd);
        }
    }

    // ------------------------------------------------------------------ plans

    // Either the use-or-not choice of the edge between cells A and B, or the closing of cell A.
    struct Step
    {
        public bool Retire;
        public int A, B, SlotA, SlotB;

        public Step(bool retire, int a, int b, int slotA, int slotB)
        {
            Retire = retire; A = a; B = b; SlotA = slotA; SlotB = slotB;
        }
    }

    sealed class Plan
    {
        public Step[] Steps;
        public int Count;
        public int Width;

        public Plan(int capacity) { Steps = new Step[capacity]; }

        public void Add(Step step) => Steps[Count++] = step;
    }

    Plan? BestPlan(List<int> cells, Mask256 inside)
    {
        Plan? best = null;
        int[] x = graph.X, y = graph.Y;
        int[] source = cells.ToArray();
        var order = new int[source.Length];
        var keys = new long[source.Length];
        for (int o = 0; o < OrderCount; o++)
        {
            Array.Copy(source, order, source.Length);
            for (int i = 0; i < order.Length; i++)
            {
                int c = order[i];
                var (major, minor) = OrderKey(o, x[c], y[c]);
                keys[i] = ((long)major << 32) + minor;
            }
            SortByKey(keys, order);
            Plan? plan = MakePlan(order, inside);
            if (plan is not null && (best is null || plan.Width < best.Width))
                best = plan;
        }
        return best;
    }

    const int OrderCount = 8;

    // Insertion sort: a few hundred cells at most, and no generic sort to compile on first use.
    static void SortByKey(long[] keys, int[] items)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            long key = keys[i];
            int item = items[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = key;
            items[j + 1] = item;
        }
    }

    // Sweeps along the rows, the columns and the diagonals, both ways.
    static (int Major, int Minor) OrderKey(int order, int x, int y) => order switch
    {
        0 => (x, y),
        1 => (y, x),
        2 => (-x, y),
        3 => (-y, x),
        4 => (x + y, x),
        5 => (x - y, x),
        6 => (-x - y, x),
        _ => (y - x, x),
    };

    Plan? MakePlan(int[] order, Mask256 inside)
    {
        int cellCount = graph.CellCount;
        var position = new int[cellCount];
        var remaining = new int[cellCount];
        var slotOf = new int[cellCount];
        for (int i = 0; i < order.Length; i++)
            position[order[i]] = i;
        foreach (int cell in order)
        {
            foreach (int nb in graph.Neighbours[cell])
            {
                if (inside.Has(nb))
                    remaining[cell]++;
            }
        }

        int edges = 0;
        foreach (int cell in order)
            edges += remaining[cell];
        var plan = new Plan(edges / 2 + order.Length);
        var slotUsed = new bool[MaxSlots];
        int open = 0;
        for (int i = 0; i < order.Length; i++)
        {
            int v = order[i];
            int slot = 0;
            while (slot < MaxSlots && slotUsed[slot])
                slot++;
            if (slot == MaxSlots)
                return null;
            slotUsed[slot] = true;
            slotOf[v] = slot;
            open++;
            plan.Width = Math.Max(plan.Width, open);
            foreach (int u in graph.Neighbours[v])
            {
                if (!inside.Has(u) || position[u] > i)
                    continue;
                plan.Add(new Step(false, u, v, slotOf[u], slot));
                remaining[u]--;
                remaining[v]--;
                if (remaining[u] == 0)
                {
                    plan.Add(new Step(true, u, -1, slotOf[u], -1));
                    slotUsed[slotOf[u]] = false;
                    open--;
                }
            }
            if (remaining[v] == 0)
            {
                plan.Add(new Step(true, v, -1, slot, -1));
                slotUsed[slot] = false;
                open--;
            }
        }
        return plan;
    }
}
