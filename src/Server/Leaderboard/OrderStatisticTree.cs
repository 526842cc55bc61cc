namespace Quorbit.Server.Leaderboard;

/// <summary>
/// A treap over (time, seq) keys with subtree sizes, so the rank of a key, an insert and a removal
/// each take O(log n) and the first k keys O(log n + k). Nodes live in parallel arrays (no object
/// per entry), which keeps a million entries cheap for the collector. Not thread-safe.
/// </summary>
sealed class OrderStatisticTree
{
    double[] time = new double[16];
    long[] seq = new long[16];
    int[] left = new int[16], right = new int[16], size = new int[16];
    uint[] prio = new uint[16];
    readonly Stack<int> free = new();
    readonly Random random;
    int allocated;
    int root = -1;

    public OrderStatisticTree(int seed = 12345) => random = new Random(seed);

    public int Count => root < 0 ? 0 : size[root];
    public double TimeOf(int node) => time[node];
    public long SeqOf(int node) => seq[node];

    /// <summary>A tree of keys already in order, balanced, in O(n); node i holds the i-th key.</summary>
    public static OrderStatisticTree FromSorted(IReadOnlyList<(double Time, long Seq)> keys)
    {
        var tree = new OrderStatisticTree();
        tree.Grow(keys.Count);
        for (var i = 0; i < keys.Count; i++)
        {
            tree.time[i] = keys[i].Time;
            tree.seq[i] = keys[i].Seq;
        }
        tree.allocated = keys.Count;
        tree.root = tree.BuildBalanced(0, keys.Count - 1, 0);
        return tree;
    }

    int BuildBalanced(int lo, int hi, int depth)
    {
        if (lo > hi) return -1;
        var mid = lo + (hi - lo) / 2;
        // Priorities fall with depth (top 6 bits) so the balanced shape is a valid heap; the low
        // bits stay random so later inserts with random priorities settle among them.
        prio[mid] = ((uint)(63 - Math.Min(depth, 63)) << 26) | (uint)random.Next(1 << 26);
        left[mid] = BuildBalanced(lo, mid - 1, depth + 1);
        right[mid] = BuildBalanced(mid + 1, hi, depth + 1);
        Update(mid);
        return mid;
    }

    public int Insert(double t, long s)
    {
        var n = Allocate();
        time[n] = t;
        seq[n] = s;
        left[n] = right[n] = -1;
        size[n] = 1;
        prio[n] = (uint)random.NextInt64(0, 1L << 32);
        root = InsertAt(root, n);
        return n;
    }

    public void Remove(int node)
    {
        root = RemoveAt(root, time[node], seq[node]);
        free.Push(node);
    }

    /// <summary>1 for the best key; 0 when the key is not in the tree.</summary>
    public int RankOf(int node)
    {
        double t = time[node];
        long s = seq[node];
        var rank = 0;
        var at = root;
        while (at >= 0)
        {
            var c = Compare(t, s, at);
            if (c < 0) at = left[at];
            else if (c > 0)
            {
                rank += SizeOf(left[at]) + 1;
                at = right[at];
            }
            else return rank + SizeOf(left[at]) + 1;
        }
        return 0;
    }

    /// <summary>The first <paramref name="count"/> nodes, best first.</summary>
    public void First(int count, List<int> into)
    {
        var stack = new Stack<int>();
        var at = root;
        while ((at >= 0 || stack.Count > 0) && into.Count < count)
        {
            while (at >= 0)
            {
                stack.Push(at);
                at = left[at];
            }
            at = stack.Pop();
            into.Add(at);
            at = right[at];
        }
    }

    int Compare(double t, long s, int node)
    {
        var c = t.CompareTo(time[node]);
        return c != 0 ? c : s.CompareTo(seq[node]);
    }

    int SizeOf(int node) => node < 0 ? 0 : size[node];

    void Update(int node) => size[node] = SizeOf(left[node]) + SizeOf(right[node]) + 1;

    int InsertAt(int at, int n)
    {
        if (at < 0) return n;
        if (prio[n] > prio[at])
        {
            Split(at, time[n], seq[n], out left[n], out right[n]);
            Update(n);
            return n;
        }
        if (Compare(time[n], seq[n], at) < 0) left[at] = InsertAt(left[at], n);
        else right[at] = InsertAt(right[at], n);
        Update(at);
        return at;
    }

    /// <summary>Keys below (t, s) go left, the rest right.</summary>
    void Split(int at, double t, long s, out int l, out int r)
    {
        if (at < 0)
        {
            l = r = -1;
            return;
        }
        if (Compare(t, s, at) > 0)
        {
            Split(right[at], t, s, out var rl, out r);
            right[at] = rl;
            Update(at);
            l = at;
        }
        else
        {
            Split(left[at], t, s, out l, out var lr);
            left[at] = lr;
            Update(at);
            r = at;
        }
    }

    int RemoveAt(int at, double t, long s)
    {
        if (at < 0) return -1;
        var c = Compare(t, s, at);
        if (c == 0) return Merge(left[at], right[at]);
        if (c < 0) left[at] = RemoveAt(left[at], t, s);
        else right[at] = RemoveAt(right[at], t, s);
        Update(at);
        return at;
    }

    int Merge(int a, int b)
    {
        if (a < 0) return b;
        if (b < 0) return a;
        if (prio[a] > prio[b])
        {
            right[a] = Merge(right[a], b);
            Update(a);
            return a;
        }
        left[b] = Merge(a, left[b]);
        Update(b);
        return b;
    }

    int Allocate()
    {
        if (free.Count > 0) return free.Pop();
        Grow(allocated + 1);
        return allocated++;
    }

    void Grow(int needed)
    {
        if (needed <= time.Length) return;
        var length = Math.Max(needed, time.Length * 2);
        Array.Resize(ref time, length);
        Array.Resize(ref seq, length);
        Array.Resize(ref left, length);
        Array.Resize(ref right, length);
        Array.Resize(ref size, length);
        Array.Resize(ref prio, length);
    }
}
