using System.Collections.Concurrent;
using System.Globalization;
using Quorbit.Server.Hosting;
using StackExchange.Redis;

namespace Quorbit.Server.Leaderboard;

/// <summary>
/// The rank index that several instances share: per day, a Redis sorted set of best times whose
/// members are "seq:playerId" (seq in fixed-width hex, so equal times order by who reached them
/// first) and a hash from player to member. Updates are one Lua script each, so the better time
/// always stays whatever order instances apply them in, which also lets a rebuild from the store
/// run beside live updates. A day's set is trusted only while its marker names the Redis run it
/// was built on: after Redis restarts (empty or from an old snapshot) the day is rebuilt from the
/// store, which stays the truth.
/// </summary>
public sealed class RedisRankIndex(string endpoint, ILeaderboardStore store) : IRankIndex
{
    const string Prefix = "quorbit:ranks:";
    static readonly TimeSpan KeepFor = TimeSpan.FromDays(LeaderboardOptions.PastDays + 2);

    /// <summary>ARGV: expiry in ms, board size, then (player, time, member) for each best offered.</summary>
    const string SubmitScript = """
        local size = tonumber(ARGV[2])
        local changed = false
        for i = 3, #ARGV, 3 do
          local player, member = ARGV[i], ARGV[i + 2]
          local t = tonumber(ARGV[i + 1])
          local old = redis.call('HGET', KEYS[2], player)
          local better = true
          if old then
            local s = redis.call('ZSCORE', KEYS[1], old)
            if s then
              s = tonumber(s)
              if s < t or (s == t and old <= member) then
                better = false
              else
                if redis.call('ZRANK', KEYS[1], old) < size then changed = true end
                redis.call('ZREM', KEYS[1], old)
              end
            end
          end
          if better then
            redis.call('ZADD', KEYS[1], ARGV[i + 1], member)
            redis.call('HSET', KEYS[2], player, member)
            if not changed and redis.call('ZRANK', KEYS[1], member) < size then changed = true end
          end
        end
        if changed then redis.call('INCR', KEYS[3]) end
        redis.call('PEXPIRE', KEYS[1], ARGV[1])
        redis.call('PEXPIRE', KEYS[2], ARGV[1])
        redis.call('PEXPIRE', KEYS[3], ARGV[1])
        return 1
        """;

    const string StandingScript = """
        local built = redis.call('GET', KEYS[4]) == ARGV[2] and 1 or 0
        local ver = redis.call('GET', KEYS[3]) or '0'
        local names = redis.call('GET', KEYS[5]) or '0'
        local name = redis.call('GET', KEYS[6]) or ''
        local m = redis.call('HGET', KEYS[2], ARGV[1])
        if m then
          local r = redis.call('ZRANK', KEYS[1], m)
          if r then return {built, r + 1, redis.call('ZSCORE', KEYS[1], m), ver, names, name} end
        end
        return {built, 0, '0', ver, names, name}
        """;

    /// <summary>Names are copied here from the store for an hour at a time, so a board request
    /// needs no database: a copy that raced a rename on another instance lasts an hour at most.</summary>
    static readonly TimeSpan NameCopyLife = TimeSpan.FromHours(1);
    static RedisKey NameKey(string playerId) => Prefix + "name:" + playerId;

    ConnectionMultiplexer? redis;
    LoadedLuaScript? submit, standing;
    volatile string runId = "";
    readonly ConcurrentDictionary<int, SemaphoreSlim> building = new();
    /// <summary>Bests the store took while Redis was away; offered again when it is back.</summary>
    readonly ConcurrentQueue<(int Day, Score Best)> unsent = new();

    IDatabase Db => redis!.GetDatabase();

    static RedisKey Set(int day) => Prefix + day.ToString(CultureInfo.InvariantCulture) + ":set";
    static RedisKey Members(int day) => Prefix + day.ToString(CultureInfo.InvariantCulture) + ":members";
    static RedisKey TopVersion(int day) => Prefix + day.ToString(CultureInfo.InvariantCulture) + ":top";
    static RedisKey Built(int day) => Prefix + day.ToString(CultureInfo.InvariantCulture) + ":built";
    static readonly RedisKey NamesVersion = Prefix + "names";

    public async Task StartAsync(IReadOnlyList<int> days, CancellationToken cancel)
    {
        try
        {
            var config = ConfigurationOptions.Parse(endpoint);
            config.AbortOnConnectFail = true;
            // For INFO: the server's run id tells a restarted Redis from the one a set was built on.
            config.AllowAdmin = true;
            config.ConnectTimeout = 5000;
            config.SyncTimeout = config.AsyncTimeout = 5000;
            redis = await ConnectionMultiplexer.ConnectAsync(config);
            redis.ConnectionRestored += (_, _) => _ = Task.Run(RefreshRunIdAsync);
            await LoadScriptsAsync();
            await RefreshRunIdAsync();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new StartupException($"cannot reach Redis at {endpoint}: {e.Message}", e);
        }
        foreach (var day in days)
            await EnsureBuiltAsync(day);
    }

    async Task LoadScriptsAsync()
    {
        var server = redis!.GetServer(redis.GetEndPoints()[0]);
        submit = await LuaScript.Prepare(SubmitScript).LoadAsync(server);
        standing = await LuaScript.Prepare(StandingScript).LoadAsync(server);
    }

    /// <summary>Redis's run id changes at every restart; a set built on another run is rebuilt.</summary>
    async Task RefreshRunIdAsync()
    {
        try
        {
            var server = redis!.GetServer(redis.GetEndPoints()[0]);
            var info = await server.InfoAsync("server");
            runId = info.SelectMany(g => g).First(p => p.Key == "run_id").Value;
            await LoadScriptsAsync();
            while (unsent.TryPeek(out var pending))
            {
                await SubmitAsync(pending.Day, pending.Best);
                unsent.TryDequeue(out _);
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException) { }
    }

    public async Task SubmitAsync(int day, Score best)
    {
        try
        {
            await Offer(Db, day, best);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The store has the try: the answer stands, and the index catches up when Redis returns.
            unsent.Enqueue((day, best));
        }
    }

    Task<RedisResult> Offer(IDatabaseAsync db, int day, Score best) => Offer(db, day, [best]);

    Task<RedisResult> Offer(IDatabaseAsync db, int day, IReadOnlyList<Score> bests)
    {
        var keys = new[] { Set(day), Members(day), TopVersion(day) };
        var args = new RedisValue[2 + 3 * bests.Count];
        args[0] = (long)KeepFor.TotalMilliseconds;
        args[1] = LeaderboardOptions.BoardSize;
        for (var i = 0; i < bests.Count; i++)
        {
            args[2 + 3 * i] = bests[i].PlayerId;
            args[3 + 3 * i] = bests[i].Time.ToString("R", CultureInfo.InvariantCulture);
            args[4 + 3 * i] = MemberOf(bests[i]);
        }
        return db.ScriptEvaluateAsync(submit!.Hash, keys, args);
    }

    static string MemberOf(Score s) => s.Seq.ToString("x16", CultureInfo.InvariantCulture) + ":" + s.PlayerId;

    public async Task<Standing> StandingAsync(int day, string playerId)
    {
        for (var attempt = 0; ; attempt++)
        {
            RedisResult[] r;
            try
            {
                r = (RedisResult[])(await Db.ScriptEvaluateAsync(standing!.Hash,
                    [Set(day), Members(day), TopVersion(day), Built(day), NamesVersion, NameKey(playerId)], [playerId, runId]))!;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                throw new ServiceUnavailableException("the rank index (Redis) cannot be reached", e);
            }
            if ((int)r[0] == 1 || attempt > 0)
            {
                var rank = (int)r[1];
                var time = rank > 0 ? double.Parse((string)r[2]!, CultureInfo.InvariantCulture) : 0;
                var name = (string?)r[5];
                return new Standing(rank, time, $"{runId}.{(string)r[3]!}.{(string)r[4]!}", string.IsNullOrEmpty(name) ? null : name);
            }
            await EnsureBuiltAsync(day);
        }
    }

    public async Task<IReadOnlyList<Score>> TopAsync(int day, int count)
    {
        try
        {
            var entries = await Db.SortedSetRangeByRankWithScoresAsync(Set(day), 0, count - 1);
            return entries.Select(e =>
            {
                var member = (string)e.Element!;
                var colon = member.IndexOf(':');
                return new Score(member[(colon + 1)..], e.Score, long.Parse(member[..colon], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }).ToList();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new ServiceUnavailableException("the rank index (Redis) cannot be reached", e);
        }
    }

    public async Task NameChangedAsync(string playerId, string name)
    {
        try
        {
            var batch = Db.CreateBatch();
            var copy = batch.StringSetAsync(NameKey(playerId), name, NameCopyLife);
            var bump = batch.StringIncrementAsync(NamesVersion);
            batch.Execute();
            await Task.WhenAll(copy, bump);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new ServiceUnavailableException("the rank index (Redis) cannot be reached", e);
        }
    }

    public async Task RememberNameAsync(string playerId, string name)
    {
        try
        {
            // Only where none is: a rename's copy, written meanwhile, wins.
            await Db.StringSetAsync(NameKey(playerId), name, NameCopyLife, When.NotExists);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new ServiceUnavailableException("the rank index (Redis) cannot be reached", e);
        }
    }

    /// <summary>Fills a day's set from the store unless it is trusted already. One instance at a
    /// time per day rebuilds (a Redis lock); others wait for its marker.</summary>
    async Task EnsureBuiltAsync(int day)
    {
        var gate = building.GetOrAdd(day, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync();
        try
        {
            var db = Db;
            var lockKey = (RedisKey)(Prefix + day.ToString(CultureInfo.InvariantCulture) + ":building");
            var token = Guid.NewGuid().ToString("N");
            var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
            while (await db.StringGetAsync(Built(day)) != runId)
            {
                if (DateTime.UtcNow > deadline)
                    throw new ServiceUnavailableException("the rank index is being rebuilt");
                if (!await db.StringSetAsync(lockKey, token, TimeSpan.FromMinutes(2), When.NotExists))
                {
                    await Task.Delay(100);
                    continue;
                }
                try
                {
                    // Rows go in batches of a few hundred a script call, a few calls in flight.
                    var pending = new List<Task>(8);
                    var rows = new List<Score>(500);
                    await foreach (var best in store.ReadDayAsync(day, CancellationToken.None))
                    {
                        rows.Add(best);
                        if (rows.Count < 500) continue;
                        pending.Add(Offer(db, day, rows));
                        rows = new List<Score>(500);
                        if (pending.Count == 8)
                        {
                            await Task.WhenAll(pending);
                            pending.Clear();
                        }
                    }
                    if (rows.Count > 0) pending.Add(Offer(db, day, rows));
                    await Task.WhenAll(pending);
                    await db.StringSetAsync(Built(day), runId, KeepFor);
                }
                finally
                {
                    await db.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end return 0",
                        [lockKey], [token]);
                }
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new ServiceUnavailableException("the rank index (Redis) cannot be reached", e);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Removes a day's keys, so the next start rebuilds it from the store (the benchmark's cold start).</summary>
    public static async Task ForgetDayAsync(string endpoint, int day)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(endpoint);
        await redis.GetDatabase().KeyDeleteAsync([Set(day), Members(day), TopVersion(day), Built(day)]);
    }

    public void DropBefore(int firstKeptDay)
    {
        // Redis forgets old days by itself: every key of a day expires after the days a board is read for.
    }

    public async ValueTask DisposeAsync()
    {
        if (redis is not null) await redis.DisposeAsync();
    }
}
