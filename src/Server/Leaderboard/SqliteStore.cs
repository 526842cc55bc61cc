/*
 * Keeps players, daily best times, counted runs and star awards in SQLite. MigrateAsync has to run
 * first: it takes the lock file, creates the tables, loads the last sequence number and the names,
 * and starts WriterLoopAsync. Changes are delegates that WriteAsync queues and the loop runs one
 * at a time, so a check and the update resting on it cannot interleave with another queued write;
 * BulkLoadAsync alone inserts through its own connection. Queries go through ReadAsync or, for a
 * streamed day, ReadDayAsync. DisposeAsync lets the queue drain before it closes anything.
 */
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Quorbit.Server.Hosting;

namespace Quorbit.Server.Leaderboard;

/// <summary>
/// The embedded store: one SQLite file in WAL mode with synchronous FULL, so that a write is on
/// disk before its request is answered. Writes go through one writer connection that takes every
/// write waiting and commits them in one transaction (one fsync for the lot), so throughput grows
/// with load while each answer still waits for its own commit. Reads use pooled connections,
/// which WAL lets run beside the writer.
/// </summary>
public sealed class SqliteStore : ILeaderboardStore
{
    /// <summary>
    /// Upper limit of writes in one transaction. With 1,200 waiting, the loop commits 512, 512 and
    /// then 176.
    /// </summary>
    const int MaxBatch = 512;

    readonly string connectionString;
    /// <summary>
    /// Only WriterLoopAsync reads this, as SingleReader promises. Being unbounded, it refuses a
    /// write only once DisposeAsync has completed it.
    /// </summary>
    readonly Channel<IWrite> writes = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    SqliteConnection? writer;
    Task? writerLoop;
    /// <summary>
    /// The last sequence number given to a counted try; on equal times the lower number ranks
    /// first. Gaps are normal, because a try that does not beat the player's best uses up a number
    /// too.
    /// </summary>
    long lastSeq;

    public SqliteStore(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>Held while the store is open: the writer's sequence and the names in memory are
    /// right only while one process writes the file, so a second server on it refuses to start.</summary>
    FileStream? ownerLock;

    public async Task MigrateAsync(CancellationToken cancel)
    {
        // The path is read back from the connection string, the only place the constructor keeps
        // it.
        var path = new SqliteConnectionStringBuilder(connectionString).DataSource;
        try
        {
            // FileShare.None makes a second open of the lock file fail with an IOException. This
            // comes before the database is opened, so a refused server has not touched its tables.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            ownerLock = new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new StartupException($"another server is using the SQLite database {path} ({e.Message.TrimEnd('.')}); " +
                "run one server per database file, or --store postgres:... for several", e);
        }
        try
        {
            writer = new SqliteConnection(connectionString);
            await writer.OpenAsync(cancel);
            // The synchronous setting belongs to this connection alone, while WAL mode is stored
            // in the database file and so holds for the read connections as well.
            Exec(writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
            Exec(writer, """
                CREATE TABLE IF NOT EXISTS players (
                    id TEXT PRIMARY KEY, name TEXT NOT NULL, stars INTEGER NOT NULL DEFAULT 0) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS scores (
                    day INTEGER NOT NULL, player_id TEXT NOT NULL, tries INTEGER NOT NULL,
                    best_time REAL NOT NULL, best_seq INTEGER NOT NULL,
                    PRIMARY KEY (day, player_id)) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS scores_board ON scores (day, best_time, best_seq);
                CREATE TABLE IF NOT EXISTS runs (
                    player_id TEXT NOT NULL, run_id TEXT NOT NULL, day INTEGER NOT NULL, try_num INTEGER NOT NULL,
                    PRIMARY KEY (player_id, run_id)) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS days (day INTEGER PRIMARY KEY, closed INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE IF NOT EXISTS star_awards (
                    day INTEGER NOT NULL, player_id TEXT NOT NULL, rank INTEGER NOT NULL, stars INTEGER NOT NULL,
                    PRIMARY KEY (day, player_id)) WITHOUT ROWID;
                """);
            using (var max = writer.CreateCommand())
            {
                // COALESCE turns the NULL of an empty table into 0, so the first counted try gets
                // number 1.
                max.CommandText = "SELECT COALESCE(MAX(best_seq), 0) FROM scores";
                lastSeq = (long)max.ExecuteScalar()!;
            }
            using (var all = writer.CreateCommand())
            {
                all.CommandText = "SELECT id, name FROM players";
                using var reader = all.ExecuteReader();
                while (reader.Read()) knownNames[reader.GetString(0)] = reader.GetString(1);
            }
            // Started last, because the steps above use the writer connection directly and from
            // here on it belongs to the loop.
            writerLoop = Task.Run(WriterLoopAsync);
        }
        catch (SqliteException e)
        {
            throw new StartupException($"cannot open the SQLite database {writer?.DataSource}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads first and queues a write only for an unknown player, so the usual call does not wait
    /// for a commit.
    /// </summary>
    public async Task<PlayerDay> GetPlayerAsync(string playerId, int day, string newName)
    {
        var found = await ReadAsync(c => ReadPlayer(c, playerId, day));
        if (found is { } known) return Remember(playerId, known);
        // Two first requests for one player may both get here. The second insert does nothing, and
        // the read after it returns the name stored first, so both callers get the same answer.
        // Remember runs after the await, that is, after the commit.
        return Remember(playerId, await WriteAsync(c =>
        {
            Execute("INSERT INTO players (id, name) VALUES ($id, $name) ON CONFLICT (id) DO NOTHING",
                ("$id", playerId), ("$name", newName));
            return ReadPlayer(c, playerId, day)!.Value;
        }));
    }

    /// <summary>Every player's name, read at start: only this process writes the file, so every
    /// new player and every rename passes here and the copy cannot go stale. A board request
    /// then reads no table (about 100 bytes a player: 100 MB for a million).</summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> knownNames = new(StringComparer.Ordinal);

    PlayerDay Remember(string playerId, PlayerDay player)
    {
        // Only added, never replaced, here: a read that raced a rename must not undo it.
        knownNames.TryAdd(playerId, player.Name);
        return player;
    }

    /// <summary>
    /// On a miss this also creates the player. Day 0 affects only the number of tries in the
    /// result, which is dropped here.
    /// </summary>
    public async Task<string> GetNameAsync(string playerId, string newName) =>
        knownNames.TryGetValue(playerId, out var name) ? name : (await GetPlayerAsync(playerId, 0, newName)).Name;

    /// <summary>
    /// Returns null only when the player has no row. The day is tested in the join, not in WHERE,
    /// so a player without a score that day still comes back, with 0 tries. It takes its connection
    /// as an argument because both the readers and the writer call it.
    /// </summary>
    static PlayerDay? ReadPlayer(SqliteConnection c, string playerId, int day)
    {
        using var cmd = Command(c, """
            SELECT p.name, p.stars, COALESCE(s.tries, 0) FROM players p
            LEFT JOIN scores s ON s.day = $day AND s.player_id = p.id WHERE p.id = $id
            """, ("$id", playerId), ("$day", day));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new PlayerDay(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)) : null;
    }

    /// <summary>
    /// The whole decision runs as one write, so two tries sent together cannot both take the last
    /// one allowed. A refusal is a normal return value, not an exception.
    /// </summary>
    public Task<TryOutcome> RecordTryAsync(string playerId, string newName, int day, double time, string? runId, int maxTries) =>
        WriteAsync(c =>
        {
            if (runId is not null)
            {
                // Looked up before the closed day and the limit are tested, so a run sent again
                // after its day closed, or after the last try was used, still gets its first try
                // number. The best returned with it is the current one. Without a run id, repeats
                // are not detected and each call counts.
                using var seen = Prepared("SELECT try_num FROM runs WHERE player_id = $id AND run_id = $run",
                    ("$id", playerId), ("$run", runId));
                if (seen.ExecuteScalar() is long earlier)
                    return new TryOutcome(TryResult.Repeated, (int)earlier, BestOf(c, playerId, day));
            }
            // A day without a row gives null here and counts as open; its row is made by the first
            // counted try.
            using (var closed = Prepared("SELECT closed FROM days WHERE day = $day", ("$day", day)))
                if (closed.ExecuteScalar() is long and not 0) return new TryOutcome(TryResult.DayClosed, 0, default);
            // The given name is used only for a new player; an existing name, perhaps a renamed
            // one, stays.
            Execute("INSERT INTO players (id, name) VALUES ($id, $name) ON CONFLICT (id) DO NOTHING",
                ("$id", playerId), ("$name", newName));
            int tries;
            double best;
            // The block closes the reader before the statements below change the same row.
            using (var row = Prepared("SELECT tries, best_time FROM scores WHERE day = $day AND player_id = $id",
                       ("$id", playerId), ("$day", day)))
            using (var reader = row.ExecuteReader())
            {
                var has = reader.Read();
                tries = has ? reader.GetInt32(0) : 0;
                best = has ? reader.GetDouble(1) : double.PositiveInfinity;
            }
            if (tries >= maxTries) return new TryOutcome(TryResult.NoTriesLeft, tries, BestOf(c, playerId, day));
            // Taken only after every refusal above, so refused and repeated tries use no number.
            var seq = ++lastSeq;
            // Zero tries means there is no row, since a row is inserted with tries = 1. The days
            // row added here is what lets OpenDaysBeforeAsync and CloseDayAsync find the day.
            if (tries == 0)
            {
                Execute("INSERT INTO days (day) VALUES ($day) ON CONFLICT (day) DO NOTHING", ("$day", day));
                Execute("INSERT INTO scores (day, player_id, tries, best_time, best_seq) VALUES ($day, $id, 1, $time, $seq)",
                    ("$day", day), ("$id", playerId), ("$time", time), ("$seq", seq));
            }
            else if (time < best)
                Execute("UPDATE scores SET tries = tries + 1, best_time = $time, best_seq = $seq WHERE day = $day AND player_id = $id",
                    ("$day", day), ("$id", playerId), ("$time", time), ("$seq", seq));
            else
                Execute("UPDATE scores SET tries = tries + 1 WHERE day = $day AND player_id = $id", ("$day", day), ("$id", playerId));
            // Stored in the same savepoint as the score, so a try is never counted without its run
            // being remembered. The number kept is the one a repeat is answered with.
            if (runId is not null)
                Execute("INSERT INTO runs (player_id, run_id, day, try_num) VALUES ($id, $run, $day, $n)",
                    ("$id", playerId), ("$run", runId), ("$day", day), ("$n", tries + 1));
            // Reads back the row just written. With 2 tries and a best of 41.5, a time of 40.0
            // gives try 3 and best 40.0 under the new number; a time of 41.5 gives try 3 but keeps
            // the old number, because only a strictly lower time replaces the best.
            return new TryOutcome(TryResult.Counted, tries + 1, BestOf(c, playerId, day));
        });

    /// <summary>
    /// Goes through Prepared, so it may be called only from inside a queued write. Without a row it
    /// returns time 0 and sequence 0, which stand for no score.
    /// </summary>
    Score BestOf(SqliteConnection c, string playerId, int day)
    {
        using var cmd = Prepared("SELECT best_time, best_seq FROM scores WHERE day = $day AND player_id = $id",
            ("$id", playerId), ("$day", day));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new Score(playerId, reader.GetDouble(0), reader.GetInt64(1)) : new Score(playerId, 0, 0);
    }

    public async Task RenameAsync(string playerId, string name)
    {
        await WriteAsync(c =>
        {
            // A player not stored yet is created with this name and the default of 0 stars.
            Execute("INSERT INTO players (id, name) VALUES ($id, $name) ON CONFLICT (id) DO UPDATE SET name = excluded.name",
                ("$id", playerId), ("$name", name));
            return true;
        });
        // Set only after the commit, so a failed rename leaves the old name in memory. This
        // replaces the entry, where Remember only adds one.
        knownNames[playerId] = name;
    }

    /// <summary>
    /// Ids without a player are simply missing from the result, so callers must expect fewer
    /// entries than they asked for.
    /// </summary>
    public Task<Dictionary<string, string>> GetNamesAsync(IReadOnlyCollection<string> playerIds) =>
        ReadAsync(c =>
        {
            var names = new Dictionary<string, string>(playerIds.Count);
            // Returns before the query is built, which would otherwise have an empty IN list.
            if (playerIds.Count == 0) return names;
            using var cmd = c.CreateCommand();
            var marks = new List<string>(playerIds.Count);
            var i = 0;
            foreach (var id in playerIds)
            {
                // Three ids give the marks $p0, $p1 and $p2. Only these marks enter the SQL text;
                // the ids travel as parameters.
                var mark = "$p" + i++;
                marks.Add(mark);
                cmd.Parameters.AddWithValue(mark, id);
            }
            cmd.CommandText = $"SELECT id, name FROM players WHERE id IN ({string.Join(",", marks)})";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) names[reader.GetString(0)] = reader.GetString(1);
            return names;
        });

    /// <summary>
    /// Streams rows in rank order without holding the day in memory. The connection stays open
    /// until the caller ends the enumeration. It is one SELECT, so it shows the day as it was when
    /// reading began, and scores committed meanwhile are not in it.
    /// </summary>
    public async IAsyncEnumerable<Score> ReadDayAsync(int day, [EnumeratorCancellation] CancellationToken cancel)
    {
        await using var c = new SqliteConnection(connectionString);
        await c.OpenAsync(cancel);
        using var cmd = Command(c, "SELECT player_id, best_time, best_seq FROM scores WHERE day = $day ORDER BY best_time, best_seq",
            ("$day", day));
        using var reader = await cmd.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            yield return new Score(reader.GetString(0), reader.GetDouble(1), reader.GetInt64(2));
    }

    /// <summary>
    /// Oldest day first, and beforeDay itself is left out. A day on which nothing was counted or
    /// loaded has no row and is not listed.
    /// </summary>
    public Task<IReadOnlyList<int>> OpenDaysBeforeAsync(int beforeDay) =>
        ReadAsync<IReadOnlyList<int>>(c =>
        {
            using var cmd = Command(c, "SELECT day FROM days WHERE closed = 0 AND day < $day ORDER BY day", ("$day", beforeDay));
            using var reader = cmd.ExecuteReader();
            var days = new List<int>();
            while (reader.Read()) days.Add(reader.GetInt32(0));
            return days;
        });

    public Task<bool> CloseDayAsync(int day, int rankedPlayers, Func<int, int> starsForRank) =>
        WriteAsync(c =>
        {
            // This update is the guard against paying stars twice: it changes a row only while the
            // day is open. Zero rows means the day is closed already or unknown, and nothing is
            // awarded. If a later step throws, the savepoint undoes the closing too, so the day
            // can be closed again.
            using (var close = Prepared("UPDATE days SET closed = 1 WHERE day = $day AND closed = 0", ("$day", day)))
                if (close.ExecuteNonQuery() == 0) return false;
            var winners = new List<string>();
            // Same order as ReadDayAsync, so the stars follow the ranking that method yields. The
            // winners are collected first so that the reader is closed before the writes begin.
            using (var top = Prepared("SELECT player_id FROM scores WHERE day = $day ORDER BY best_time, best_seq LIMIT $n",
                       ("$day", day), ("$n", rankedPlayers)))
            using (var reader = top.ExecuteReader())
                while (reader.Read()) winners.Add(reader.GetString(0));
            for (var i = 0; i < winners.Count; i++)
            {
                // Ranks count from 1: winners[0] is rank 1. The award row records what was added
                // to the player's total.
                var stars = starsForRank(i + 1);
                Execute("INSERT INTO star_awards (day, player_id, rank, stars) VALUES ($day, $id, $rank, $stars)",
                    ("$day", day), ("$id", winners[i]), ("$rank", i + 1), ("$stars", stars));
                Execute("UPDATE players SET stars = stars + $stars WHERE id = $id", ("$id", winners[i]), ("$stars", stars));
            }
            return true;
        });

    /// <summary>
    /// Inserts on its own connection rather than through the queue, so a large load does not become
    /// one huge write there. Players and scores already stored are left as they are.
    /// </summary>
    public async Task BulkLoadAsync(int day, IEnumerable<(string PlayerId, string Name, double Time)> scores)
    {
        await using var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        // Applies to this connection only; the writer keeps FULL.
        Exec(c, "PRAGMA synchronous=NORMAL;");
        using var player = c.CreateCommand();
        player.CommandText = "INSERT INTO players (id, name) VALUES ($id, $name) ON CONFLICT (id) DO NOTHING";
        var pid = player.Parameters.Add("$id", SqliteType.Text);
        var pname = player.Parameters.Add("$name", SqliteType.Text);
        using var score = c.CreateCommand();
        score.CommandText = "INSERT INTO scores (day, player_id, tries, best_time, best_seq) VALUES ($day, $id, 1, $time, $seq) ON CONFLICT DO NOTHING";
        score.Parameters.AddWithValue("$day", day);
        var sid = score.Parameters.Add("$id", SqliteType.Text);
        var stime = score.Parameters.Add("$time", SqliteType.Real);
        var sseq = score.Parameters.Add("$seq", SqliteType.Integer);
        Run(c, "INSERT INTO days (day) VALUES ($day) ON CONFLICT (day) DO NOTHING", ("$day", day));
        var tx = c.BeginTransaction();
        var n = 0;
        // The writer's sequence moves on past the loaded rows once they are in.
        long seq;
        // Starts above both the stored numbers and those the writer has given out. With 120 in the
        // table and lastSeq at 125, the first loaded row gets 126.
        using (var max = Command(c, "SELECT COALESCE(MAX(best_seq), 0) FROM scores")) seq = Math.Max((long)max.ExecuteScalar()!, lastSeq);
        foreach (var (id, name, time) in scores)
        {
            // The two commands were created before any transaction, and a new one begins after
            // each chunk. A command must carry the connection's current transaction or it is
            // refused.
            player.Transaction = score.Transaction = tx;
            pid.Value = sid.Value = id;
            pname.Value = name;
            knownNames.TryAdd(id, name);
            stime.Value = time;
            sseq.Value = ++seq;
            player.ExecuteNonQuery();
            score.ExecuteNonQuery();
            // Commits every 50,000 rows to keep each transaction bounded. A load that fails midway
            // therefore keeps its finished chunks.
            if (++n % 50_000 == 0)
            {
                tx.Commit();
                tx.Dispose();
                tx = c.BeginTransaction();
            }
        }
        tx.Commit();
        tx.Dispose();
        // Sent through the queue so that lastSeq changes on the writer's side only. Max keeps the
        // higher value if live tries have moved it further.
        await WriteAsync(_ => { lastSeq = Math.Max(lastSeq, seq); return true; });
    }

    // --- the writer ---

    interface IWrite
    {
        /// <summary>
        /// The loop calls Apply inside a savepoint, then Complete once the batch has committed or
        /// Fail if the batch is lost. The interface has no type parameter, so writes with different
        /// result types share one queue.
        /// </summary>
        void Apply(SqliteConnection c);
        void Complete();
        void Fail(Exception e);
    }

    /// <summary>
    /// Holds the outcome of the work between Apply and Complete, so that no caller sees a result
    /// before it is committed.
    /// </summary>
    sealed class Write<T>(Func<SqliteConnection, T> work) : IWrite
    {
        /// <summary>
        /// Without this option a caller's continuation could run inside the writer loop and hold up
        /// the writes behind it.
        /// </summary>
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? result;
        Exception? error;

        public void Apply(SqliteConnection c)
        {
            try
            {
                result = work(c);
            }
            catch (Exception e)
            {
                // Kept for Complete to hand to the caller, and thrown on so that the loop rolls
                // back this write's savepoint.
                error = e;
                throw;
            }
        }

        public void Complete()
        {
            // A write that failed alone reports its own exception here, even though the rest of
            // its batch was committed.
            if (error is not null) Done.TrySetException(error);
            else Done.TrySetResult(result!);
        }

        public void Fail(Exception e) => Done.TrySetException(e);
    }

    /// <summary>
    /// The work runs later on the writer connection, so it must be synchronous and must not wait
    /// for another write, which could not start before it returns. The task ends only after the
    /// commit.
    /// </summary>
    Task<T> WriteAsync<T>(Func<SqliteConnection, T> work)
    {
        var write = new Write<T>(work);
        if (!writes.Writer.TryWrite(write)) throw new ServiceUnavailableException("the leaderboard store is closed");
        return write.Done.Task;
    }

    async Task WriterLoopAsync()
    {
        var batch = new List<IWrite>(MaxBatch);
        var reader = writes.Reader;
        // Gives false only when the channel is completed and empty, so writes queued before
        // shutdown are still committed.
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var w)) batch.Add(w);
            // Remembered so that numbers handed out in a batch that is lost can be taken back.
            var seqBefore = lastSeq;
            try
            {
                // Plain BEGIN and COMMIT: the commands of a write need no transaction object then.
                Execute("BEGIN IMMEDIATE");
                foreach (var w in batch)
                {
                    // Each write in its own savepoint: one that fails leaves the others of the batch alone.
                    Execute("SAVEPOINT w");
                    try
                    {
                        w.Apply(writer!);
                        Execute("RELEASE w");
                    }
                    catch (Exception)
                    {
                        // ROLLBACK TO undoes the changes but leaves the savepoint open; RELEASE
                        // then removes it, so that savepoints do not pile up within the
                        // transaction.
                        Execute("ROLLBACK TO w; RELEASE w");
                    }
                }
                Execute("COMMIT");
                // Only now are the callers answered, since before COMMIT the whole batch could
                // still be lost.
                foreach (var w in batch) w.Complete();
            }
            catch (Exception e)
            {
                // There may be no transaction left to roll back, for instance when BEGIN itself
                // failed; that error is ignored so that the first one reaches the callers.
                try { Execute("ROLLBACK"); } catch (SqliteException) { }
                lastSeq = seqBefore;
                var failure = new ServiceUnavailableException($"the leaderboard store could not write: {e.Message}", e);
                // Fails every write of the batch, those that had succeeded in their savepoints
                // too. The loop then goes on with the next batch.
                foreach (var w in batch) w.Fail(failure);
            }
        }
    }

    /// <summary>
    /// The connection is disposed on return, so the work must give back finished data, never an
    /// open reader or a lazy query.
    /// </summary>
    async Task<T> ReadAsync<T>(Func<SqliteConnection, T> work)
    {
        try
        {
            await using var c = new SqliteConnection(connectionString);
            c.Open();
            return work(c);
        }
        catch (SqliteException e)
        {
            throw new ServiceUnavailableException($"the leaderboard store could not be read: {e.Message}", e);
        }
    }

    // --- commands, always with parameters ---

    static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    // --- the writer's statements, prepared once and kept ---

    readonly Dictionary<string, SqliteCommand> writerCommands = new(StringComparer.Ordinal);

    /// <summary>The writer's command for this SQL, with these parameters; kept prepared between
    /// writes (only the writer's thread calls this). Disposing the lease keeps the command.</summary>
    PreparedLease Prepared(string sql, params (string Name, object Value)[] args)
    {
        // Keyed by the SQL text and never trimmed while the store is open, so the text must be
        // constant and the values must go in args.
        if (!writerCommands.TryGetValue(sql, out var cmd))
        {
            cmd = writer!.CreateCommand();
            cmd.CommandText = sql;
            writerCommands[sql] = cmd;
        }
        // The command still carries the parameters of its last use. As it is shared, a reader on
        // it must be closed before the same SQL is asked for again.
        cmd.Parameters.Clear();
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return new PreparedLease(cmd);
    }

    void Execute(string sql, params (string Name, object Value)[] args) => Prepared(sql, args).ExecuteNonQuery();

    readonly struct PreparedLease(SqliteCommand command) : IDisposable
    {
        public object? ExecuteScalar() => command.ExecuteScalar();
        public int ExecuteNonQuery() => command.ExecuteNonQuery();
        public SqliteDataReader ExecuteReader() => command.ExecuteReader();
        public void Dispose() { }
    }

    /// <summary>
    /// For connections other than the writer's: the command is made for one use and disposed, not
    /// kept.
    /// </summary>
    static void Run(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, sql, args);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Takes no parameters, so it is for fixed text only; it may hold several statements, as the
    /// table script does.
    /// </summary>
    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The order matters: refuse new writes, let the loop commit those queued, then dispose the
    /// commands and their connection. The lock file goes last, so another server cannot start while
    /// this writer is still open.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        writes.Writer.TryComplete();
        if (writerLoop is not null) await writerLoop;
        foreach (var cmd in writerCommands.Values) cmd.Dispose();
        writerCommands.Clear();
        if (writer is not null) await writer.DisposeAsync();
        writer = null;
        ownerLock?.Dispose();
        ownerLock = null;
    }
}
