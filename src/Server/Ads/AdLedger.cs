using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Quorbit.Server.Ads;

/// <summary>
/// The ads handed out, by their id: an id is random and unguessable, so a reward can be claimed
/// only for an ad this server handed out, and only once. Ads are forgotten an hour after they
/// were handed out (a rewarded ad runs for seconds), and the oldest go first past a cap, so the
/// ledger stays small however many clients ask.
/// </summary>
public sealed class AdLedger(TimeProvider clock)
{
    public const int Capacity = 200_000;
    static readonly TimeSpan lifetime = TimeSpan.FromHours(1);

    public sealed class Entry(string id, string kind, AdApp app, DateTimeOffset handedOut)
    {
        public string Id { get; } = id;
        public string Kind { get; } = kind;
        public AdApp App { get; } = app;
        public DateTimeOffset HandedOut { get; } = handedOut;
        int rewarded;
        int shown, clicked, closed;
        /// <summary>True for the one call that grants the reward.</summary>
        public bool TryGrant() => Interlocked.Exchange(ref rewarded, 1) == 0;
        public bool Rewarded => Volatile.Read(ref rewarded) == 1;
        public void Count(string what)
        {
            if (what == "shown") Interlocked.Increment(ref shown);
            else if (what == "clicked") Interlocked.Increment(ref clicked);
            else Interlocked.Increment(ref closed);
        }
        public (int Shown, int Clicked, int Closed) Events => (shown, clicked, closed);
    }

    readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Entry> order = new();

    public int Count => entries.Count;

    public Entry HandOut(string kind, AdApp app)
    {
        var entry = new Entry(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), kind, app, clock.GetUtcNow());
        entries[entry.Id] = entry;
        order.Enqueue(entry);
        Trim();
        return entry;
    }

    public Entry? Find(string id)
    {
        if (!entries.TryGetValue(id, out var entry)) return null;
        return clock.GetUtcNow() - entry.HandedOut > lifetime ? null : entry;
    }

    void Trim()
    {
        var now = clock.GetUtcNow();
        while (order.TryPeek(out var oldest) && (entries.Count > Capacity || now - oldest.HandedOut > lifetime))
        {
            if (!order.TryDequeue(out oldest)) break;
            entries.TryRemove(new KeyValuePair<string, Entry>(oldest.Id, oldest));
        }
    }
}
