/*
 * Keeps each day's best scores in order in memory, so ranks and top lists need no query.
 * StartAsync fills days from the store, SubmitAsync then moves a player when a better score
 * arrives, and StandingAsync and TopAsync read the result. Each DayIndex ties a tree to two maps
 * between player ids and node numbers, and all three change together under its lock. A version
 * text built from a day counter and a shared name counter changes when the top of that day's board
 * or a name does.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Quorbit.Server.Leaderboard;

/// <summary>The rank index of a single instance: one order-statistic tree per open day, in this
/// process, rebuilt from the store at start.</summary>
public sealed class MemoryRankIndex(ILeaderboardStore store) : IRankIndex
{
    readonly ConcurrentDictionary<int, DayIndex> days = new();
    /// <summary>
    /// Shared by all days, because a renamed player may stand on several boards.
    /// </summary>
    long namesVersion;

    public async Task StartAsync(IReadOnlyList<int> rebuild, CancellationToken cancel)
    {
        foreach (var day in rebuild)
        {
            var scores = new List<Score>();
            await foreach (var s in store.ReadDayAsync(day, cancel)) scores.Add(s);
            // Replaces any index the day already has, so the rebuild must finish before scores are
            // submitted. FromSorted does not sort; it relies on ReadDayAsync yielding best first.
            days[day] = DayIndex.FromSorted(scores);
        }
    }

    /// <summary>
    /// Reads create a missing day too, as an empty index. Racing callers may build two, but
    /// GetOrAdd hands the same one to both.
    /// </summary>
    DayIndex Day(int day) => days.GetOrAdd(day, _ => new DayIndex());

    public Task SubmitAsync(int day, Score best)
    {
        Day(day).Submit(best);
        return Task.CompletedTask;
    }

    public Task<Standing> StandingAsync(int day, string playerId)
    {
        // A player without a score gets rank 0 and time 0, still with a usable version such as
        // "12.3".
        var (rank, time, version) = Day(day).StandingOf(playerId);
        return Task.FromResult(new Standing(rank, time,
            string.Create(CultureInfo.InvariantCulture, $"{version}.{Interlocked.Read(ref namesVersion)}")));
    }

    public Task<IReadOnlyList<Score>> TopAsync(int day, int count) => Task.FromResult(Day(day).Top(count));

    public Task NameChangedAsync(string playerId, string name)
    {
        Interlocked.Increment(ref namesVersion);
        return Task.CompletedTask;
    }

    /// <summary>Names stay in the store, which keeps its own copy.</summary>
    public Task RememberNameAsync(string playerId, string name) => Task.CompletedTask;

    public void DropBefore(int firstKeptDay)
    {
        // Keys is a snapshot, so removing inside the loop is allowed.
        foreach (var day in days.Keys)
            if (day < firstKeptDay) days.TryRemove(day, out _);
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>One day's board. A lock per day: every operation is a few microseconds.</summary>
    internal sealed class DayIndex
    {
        /// <summary>
        /// Guards every field below; the tree itself is not thread-safe.
        /// </summary>
        readonly object gate = new();
        readonly OrderStatisticTree tree;
        readonly Dictionary<string, int> nodeOf;
        /// <summary>
        /// Indexed by node number. A freed node keeps its old id here until reused, which does no
        /// harm because First yields only nodes in the tree.
        /// </summary>
        string[] playerOf;
        long version;

        public DayIndex() : this(new OrderStatisticTree(), new Dictionary<string, int>(StringComparer.Ordinal), new string[16]) { }

        DayIndex(OrderStatisticTree tree, Dictionary<string, int> nodeOf, string[] playerOf)
        {
            this.tree = tree;
            this.nodeOf = nodeOf;
            this.playerOf = playerOf;
        }

        public static DayIndex FromSorted(List<Score> scores)
        {
            var keys = new (double, long)[scores.Count];
            var nodeOf = new Dictionary<string, int>(scores.Count, StringComparer.Ordinal);
            var playerOf = new string[Math.Max(16, scores.Count)];
            for (var i = 0; i < scores.Count; i++)
            {
                keys[i] = (scores[i].Time, scores[i].Seq);
                // FromSorted gives the i-th key node i, so the list position serves as the node
                // number.
                nodeOf[scores[i].PlayerId] = i;
                playerOf[i] = scores[i].PlayerId;
            }
            return new DayIndex(OrderStatisticTree.FromSorted(keys), nodeOf, playerOf);
        }

        public int Count { get { lock (gate) return tree.Count; } }

        public void Submit(Score best)
        {
            lock (gate)
            {
                var touchesTop = false;
                if (nodeOf.TryGetValue(best.PlayerId, out var old))
                {
                    var c = tree.TimeOf(old).CompareTo(best.Time);
                    // On equal times the lower seq wins: with (12.5, 7) held, (12.5, 9) is ignored
                    // and (12.5, 3) replaces it. Submitting the same score twice therefore changes
                    // nothing.
                    if (c < 0 || (c == 0 && tree.SeqOf(old) <= best.Seq)) return;
                    // Must be read before Remove: RankOf gives 0 for an absent key, which would
                    // pass this test for any player.
                    touchesTop = tree.RankOf(old) <= LeaderboardOptions.BoardSize;
                    tree.Remove(old);
                }
                var node = tree.Insert(best.Time, best.Seq);
                if (node >= playerOf.Length) Array.Resize(ref playerOf, Math.Max(node + 1, playerOf.Length * 2));
                // Insert may reuse the node just freed or one left by another player, so both maps
                // are written after it.
                playerOf[node] = best.PlayerId;
                nodeOf[best.PlayerId] = node;
                if (touchesTop || tree.RankOf(node) <= LeaderboardOptions.BoardSize) version++;
            }
        }

        public (int Rank, double Time, long Version) StandingOf(string playerId)
        {
            lock (gate)
            {
                // Rank and version are read under one lock, so they describe the same state of the
                // board.
                return nodeOf.TryGetValue(playerId, out var node)
                    ? (tree.RankOf(node), tree.TimeOf(node), version)
                    : (0, 0, version);
            }
        }

        public IReadOnlyList<Score> Top(int count)
        {
            var nodes = new List<int>(count);
            lock (gate)
            {
                tree.First(count, nodes);
                // Copied under the lock, since a node number may belong to another player once it
                // is released.
                var top = new Score[nodes.Count];
                for (var i = 0; i < nodes.Count; i++)
                    top[i] = new Score(playerOf[nodes[i]], tree.TimeOf(nodes[i]), tree.SeqOf(nodes[i]));
                return top;
            }
        }
    }
}
