/*
 * Stores players, daily tries, run ids, closed days and star awards in PostgreSQL. MigrateAsync
 * must run first, as it creates the tables; later calls mostly go through Use, which lends a
 * pooled connection and turns an outage into ServiceUnavailableException. A player has one scores
 * row per day with the try count, the best time and a number from score_seq that breaks ties.
 * RecordTryAsync and CloseDayAsync meet on the row in days, so a day's tries and its awards cannot
 * overlap. ReadDayAsync streams a day in board order, ready for a rank index.
 */
using System.Runtime.CompilerServices;
using Npgsql;
using NpgsqlTypes;
using Quorbit.Server.Hosting;

namespace Quorbit.Server.Leaderboard;

/// <summary>
/// The store for more than one machine: any number of server instances on one PostgreSQL
/// database. Each call is one transaction; the database orders concurrent tries of one player
/// by its row lock, and closing a day is guarded by the day's row, so it happens once.
/// </summary>
public sealed class PostgresStore(string connectionString, string description) : ILeaderboardStore
{
    /// <summary>
    /// The connection pool shared by all calls; building it opens no connection yet.
    /// </summary>
    readonly NpgsqlDataSource data = new NpgsqlDataSourceBuilder(connectionString).Build();

    public async Task MigrateAsync(CancellationToken cancel)
    {
        try
        {
            await using var c = await data.OpenConnectionAsync(cancel);
            await using var tx = await c.BeginTransactionAsync(cancel);
            // Instances starting together take turns at the schema.
            await Exec(c, tx, "SELECT pg_advisory_xact_lock(7318264550192)");
            // IF NOT EXISTS makes a repeated start harmless but leaves existing tables as they
            // are, so a column changed here does not reach a database that already has the table.
            // The scores_board index matches the ORDER BY used for boards.
            await Exec(c, tx, """
                CREATE TABLE IF NOT EXISTS players (
                    id text PRIMARY KEY, name text NOT NULL, stars integer NOT NULL DEFAULT 0);
                CREATE TABLE IF NOT EXISTS scores (
                    day integer NOT NULL, player_id text NOT NULL, tries integer NOT NULL,
                    best_time double precision NOT NULL, best_seq bigint NOT NULL,
                    PRIMARY KEY (day, player_id));
                CREATE INDEX IF NOT EXISTS scores_board ON scores (day, best_time, best_seq);
                CREATE TABLE IF NOT EXISTS runs (
                    player_id text NOT NULL, run_id text NOT NULL, day integer NOT NULL, try_num integer NOT NULL,
                    PRIMARY KEY (player_id, run_id));
                CREATE TABLE IF NOT EXISTS days (day integer PRIMARY KEY, closed boolean NOT NULL DEFAULT false);
                CREATE TABLE IF NOT EXISTS star_awards (
                    day integer NOT NULL, player_id text NOT NULL, rank integer NOT NULL, stars integer NOT NULL,
                    PRIMARY KEY (day, player_id));
                CREATE SEQUENCE IF NOT EXISTS score_seq;
                """);
            // The commit also releases the advisory lock, letting the next waiting instance
            // proceed.
            await tx.CommitAsync(cancel);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or ArgumentException)
        {
            throw new StartupException($"cannot reach the {description}: {e.Message}", e);
        }
    }

    public Task<PlayerDay> GetPlayerAsync(string playerId, int day, string newName) => Use(async c =>
    {
        // Known players are answered by this read alone, without a write.
        if (await ReadPlayer(c, playerId, day) is { } known) return known;
        // Two first requests may race to insert. The loser's newName is dropped without an error,
        // and the second read returns the name that was stored.
        await using (var insert = Command(c, null, "INSERT INTO players (id, name) VALUES ($1, $2) ON CONFLICT (id) DO NOTHING",
                         playerId, newName))
            await insert.ExecuteNonQueryAsync();
        return (await ReadPlayer(c, playerId, day))!.Value;
    });

    /// <summary>
    /// Falls back to GetPlayerAsync only for an unknown player, which creates the row. The day 0
    /// passed there affects only the try count, which is not used.
    /// </summary>
    public async Task<string> GetNameAsync(string playerId, string newName) =>
        await Use(async c =>
        {
            await using var cmd = Command(c, null, "SELECT name FROM players WHERE id = $1", playerId);
            return await cmd.ExecuteScalarAsync() as string;
        }) ?? (await GetPlayerAsync(playerId, 0, newName)).Name;

    static async Task<PlayerDay?> ReadPlayer(NpgsqlConnection c, string playerId, int day)
    {
        // The day is tested in the join and not in WHERE, so a player with no try that day still
        // gives a row, with 0 tries. Null means the player is unknown.
        await using var cmd = Command(c, null, """
            SELECT p.name, p.stars, COALESCE(s.tries, 0) FROM players p
            LEFT JOIN scores s ON s.day = $2 AND s.player_id = p.id WHERE p.id = $1
            """, playerId, day);
        await using var reader = await cmd.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new PlayerDay(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)) : null;
    }

    public Task<TryOutcome> RecordTryAsync(string playerId, string newName, int day, double time, string? runId, int maxTries) => Use(async c =>
    {
        // Leaving without a commit rolls everything back, as the DayClosed return below does.
        await using var tx = await c.BeginTransactionAsync();
        if (runId is not null)
        {
            // A run already recorded returns its first try number and uses up no try. With no row
            // the scalar is null, the pattern fails, and the try goes on.
            await using var seen = Command(c, tx, "SELECT try_num FROM runs WHERE player_id = $1 AND run_id = $2", playerId, runId);
            if (await seen.ExecuteScalarAsync() is int earlier)
            {
                var best = await BestOf(c, tx, playerId, day);
                await tx.CommitAsync();
                return new TryOutcome(TryResult.Repeated, earlier, best);
            }
        }
        // The row must exist before it can be locked: FOR SHARE on no row locks nothing. It also
        // lets OpenDaysBeforeAsync find the day later.
        await using (var dayRow = Command(c, tx, "INSERT INTO days (day) VALUES ($1) ON CONFLICT (day) DO NOTHING", day))
            await dayRow.ExecuteNonQueryAsync();
        // A share lock on the day's row: closing the day waits for tries under way, and a try
        // after the close sees it.
        await using (var closed = Command(c, tx, "SELECT closed FROM days WHERE day = $1 FOR SHARE", day))
            if (await closed.ExecuteScalarAsync() is true)
                return new TryOutcome(TryResult.DayClosed, 0, default);
        // Makes sure there is a players row, which CloseDayAsync later updates when it gives out
        // stars.
        await using (var player = Command(c, tx, "INSERT INTO players (id, name) VALUES ($1, $2) ON CONFLICT (id) DO NOTHING",
                         playerId, newName))
            await player.ExecuteNonQueryAsync();
        // The tries limit in the upsert is tested only when a row exists, so without this guard a
        // limit of 0 would still let the first try in.
        if (maxTries > 0)
        {
            // With a limit of 3, times 41.2, 39.8 and 39.8 give tries 1, 2 and 3; the third keeps
            // the seq of the second, as an equal time is no improvement. A fourth fails the WHERE
            // and returns no row, which leads to NoTriesLeft below. The right-hand sides all see
            // the row as it was before the update. A slower try draws from score_seq too, so the
            // numbers have gaps.
            await using var upsert = Command(c, tx, """
                INSERT INTO scores AS s (day, player_id, tries, best_time, best_seq) VALUES ($1, $2, 1, $3, nextval('score_seq'))
                ON CONFLICT (day, player_id) DO UPDATE SET
                    tries = s.tries + 1,
                    best_time = LEAST(s.best_time, excluded.best_time),
                    best_seq = CASE WHEN excluded.best_time < s.best_time THEN excluded.best_seq ELSE s.best_seq END
                WHERE s.tries < $4
                RETURNING tries, best_time, best_seq
                """, day, playerId, time, maxTries);
            await using var reader = await upsert.ExecuteReaderAsync();
            if (await reader.ReadAsync())
            {
                var tries = reader.GetInt32(0);
                var best = new Score(playerId, reader.GetDouble(1), reader.GetInt64(2));
                // A connection runs one command at a time, so the reader must be closed before the
                // next insert or commit.
                await reader.DisposeAsync();
                if (runId is not null)
                {
                    // Saved in the same transaction as the try, so a resend finds both or neither.
                    await using var run = Command(c, tx, "INSERT INTO runs (player_id, run_id, day, try_num) VALUES ($1, $2, $3, $4)",
                        playerId, runId, day, tries);
                    await run.ExecuteNonQueryAsync();
                }
                await tx.CommitAsync();
                return new TryOutcome(TryResult.Counted, tries, best);
            }
        }
        var current = await BestOf(c, tx, playerId, day);
        // MAX over no rows is null and COALESCE makes it 0, so a row always comes back and the
        // cast holds.
        await using var count = Command(c, tx, "SELECT COALESCE(MAX(tries), 0) FROM scores WHERE day = $1 AND player_id = $2", day, playerId);
        var used = (int)(await count.ExecuteScalarAsync())!;
        await tx.CommitAsync();
        return new TryOutcome(TryResult.NoTriesLeft, used, current);
    });

    static async Task<Score> BestOf(NpgsqlConnection c, NpgsqlTransaction tx, string playerId, int day)
    {
        await using var cmd = Command(c, tx, "SELECT best_time, best_seq FROM scores WHERE day = $1 AND player_id = $2", day, playerId);
        await using var reader = await cmd.ExecuteReaderAsync();
        // Time 0 with seq 0 stands for no score that day, not for a result.
        return await reader.ReadAsync() ? new Score(playerId, reader.GetDouble(0), reader.GetInt64(1)) : new Score(playerId, 0, 0);
    }

    public Task RenameAsync(string playerId, string name) => Use(async c =>
    {
        // Creates the player if needed; for a known one only the name changes and the stars stay.
        await using var cmd = Command(c, null,
            "INSERT INTO players (id, name) VALUES ($1, $2) ON CONFLICT (id) DO UPDATE SET name = excluded.name", playerId, name);
        return await cmd.ExecuteNonQueryAsync();
    });

    public Task<Dictionary<string, string>> GetNamesAsync(IReadOnlyCollection<string> playerIds) => Use(async c =>
    {
        // Ids without a players row are simply absent from the result, so callers must allow for
        // missing keys.
        var names = new Dictionary<string, string>(playerIds.Count);
        if (playerIds.Count == 0) return names;
        // The cast keeps the array as one parameter. Without it, a string[] would be taken as the
        // params array itself, giving one parameter per id.
        await using var cmd = Command(c, null, "SELECT id, name FROM players WHERE id = ANY($1)", (object)playerIds.ToArray());
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) names[reader.GetString(0)] = reader.GetString(1);
        return names;
    });

    public async IAsyncEnumerable<Score> ReadDayAsync(int day, [EnumeratorCancellation] CancellationToken cancel)
    {
        // Does not go through Use, because the connection must stay open between yields. C#
        // forbids yield inside a try with a catch, so only the opening is wrapped, and an error
        // while reading reaches the caller unchanged.
        NpgsqlConnection c;
        try
        {
            c = await data.OpenConnectionAsync(cancel);
        }
        catch (NpgsqlException e)
        {
            throw new ServiceUnavailableException($"the {description} cannot be reached: {e.Message}", e);
        }
        await using (c)
        {
            // Callers rely on this order: OrderStatisticTree compares time and then seq, and its
            // FromSorted takes the rows as they come.
            await using var cmd = Command(c, null,
                "SELECT player_id, best_time, best_seq FROM scores WHERE day = $1 ORDER BY best_time, best_seq", day);
            await using var reader = await cmd.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
                yield return new Score(reader.GetString(0), reader.GetDouble(1), reader.GetInt64(2));
        }
    }

    public Task<IReadOnlyList<int>> OpenDaysBeforeAsync(int beforeDay) => Use<IReadOnlyList<int>>(async c =>
    {
        // Lists only days that have a row, made by a try or a bulk load, oldest first.
        await using var cmd = Command(c, null, "SELECT day FROM days WHERE NOT closed AND day < $1 ORDER BY day", beforeDay);
        await using var reader = await cmd.ExecuteReaderAsync();
        var days = new List<int>();
        while (await reader.ReadAsync()) days.Add(reader.GetInt32(0));
        return days;
    });

    public Task<bool> CloseDayAsync(int day, int rankedPlayers, Func<int, int> starsForRank) => Use(async c =>
    {
        await using var tx = await c.BeginTransactionAsync();
        // This update decides who closes the day. A second instance waits for the row lock, then
        // finds closed already true, changes 0 rows and returns false. A day without a row also
        // gives false.
        await using (var close = Command(c, tx, "UPDATE days SET closed = true WHERE day = $1 AND NOT closed", day))
            if (await close.ExecuteNonQueryAsync() == 0)
                return false;
        // Winners are read to the end first, since the awards need the connection the reader
        // occupies.
        var winners = new List<string>();
        await using (var top = Command(c, tx,
                         "SELECT player_id FROM scores WHERE day = $1 ORDER BY best_time, best_seq LIMIT $2", day, rankedPlayers))
        await using (var reader = await top.ExecuteReaderAsync())
            while (await reader.ReadAsync()) winners.Add(reader.GetString(0));
        for (var i = 0; i < winners.Count; i++)
        {
            // Ranks start at 1 while the list starts at 0: with LeaderboardRules.StarsFor,
            // winners[0] gets 60 stars and winners[59] gets 1.
            var stars = starsForRank(i + 1);
            await using var award = Command(c, tx, """
                INSERT INTO star_awards (day, player_id, rank, stars) VALUES ($1, $2, $3, $4);
                """, day, winners[i], i + 1, stars);
            await award.ExecuteNonQueryAsync();
            // The sum is made in the database, so awards from different days add up even when they
            // run together.
            await using var give = Command(c, tx, "UPDATE players SET stars = stars + $2 WHERE id = $1", winners[i], stars);
            await give.ExecuteNonQueryAsync();
        }
        // The closed mark, the awards and the new totals commit together; a failure before this
        // leaves the day open for another attempt.
        await tx.CommitAsync();
        return true;
    });

    public Task BulkLoadAsync(int day, IEnumerable<(string PlayerId, string Name, double Time)> scores) => Use(async c =>
    {
        await using (var temp = Command(c, null, """
                         CREATE TEMP TABLE bulk_scores (ord bigint, id text, name text, best_time double precision) ON COMMIT DROP
                         """))
        {
            await using var tx = await c.BeginTransactionAsync();
            // ON COMMIT DROP ties the table to its transaction. Created outside one, it would
            // vanish as soon as the statement ended.
            temp.Transaction = tx;
            await temp.ExecuteNonQueryAsync();
            await using (var copy = await c.BeginBinaryImportAsync("COPY bulk_scores (ord, id, name, best_time) FROM STDIN (FORMAT BINARY)"))
            {
                // Records the input order, which a table does not keep by itself.
                long ord = 0;
                foreach (var (id, name, time) in scores)
                {
                    // Binary COPY does not convert: the values must follow the column list in
                    // order and in exact type.
                    await copy.StartRowAsync();
                    await copy.WriteAsync(ord++, NpgsqlDbType.Bigint);
                    await copy.WriteAsync(id, NpgsqlDbType.Text);
                    await copy.WriteAsync(name, NpgsqlDbType.Text);
                    await copy.WriteAsync(time, NpgsqlDbType.Double);
                }
                // Without this call, disposing the importer cancels the copy and no rows are kept.
                await copy.CompleteAsync();
            }
            // Players already stored keep their names.
            await Exec(c, tx, "INSERT INTO players (id, name) SELECT id, name FROM bulk_scores ON CONFLICT (id) DO NOTHING");
            // Loaded scores count as one try. ORDER BY ord hands out seq in input order, so of two
            // equal times the one listed first ranks higher. A player who already has a score that
            // day keeps it.
            await using (var insert = Command(c, tx, """
                             INSERT INTO scores (day, player_id, tries, best_time, best_seq)
                             SELECT $1, id, 1, best_time, nextval('score_seq') FROM bulk_scores ORDER BY ord
                             ON CONFLICT (day, player_id) DO NOTHING
                             """, day))
            {
                // In seconds; a large load can outlast the default limit.
                insert.CommandTimeout = 600;
                await insert.ExecuteNonQueryAsync();
            }
            // Without this row the loaded day would not be listed as open and could not be closed.
            await using (var dayRow = Command(c, tx, "INSERT INTO days (day) VALUES ($1) ON CONFLICT (day) DO NOTHING", day))
                await dayRow.ExecuteNonQueryAsync();
            await tx.CommitAsync();
        }
        // Refreshes the planner's statistics, after the commit so that the new rows are counted.
        await Exec(c, null, "ANALYZE scores; ANALYZE players");
        return true;
    });

    /// <summary>Runs one piece of work on a pooled connection; a database that cannot be reached
    /// (or drops the connection) becomes a 503, and the pool reconnects on a later request.</summary>
    async Task<T> Use<T>(Func<NpgsqlConnection, Task<T>> work)
    {
        try
        {
            await using var c = await data.OpenConnectionAsync();
            // Awaited here rather than returned as a task, so the connection stays open until the
            // work ends and its errors reach the filter below. PostgresException is a kind of
            // NpgsqlException, so it is excluded first and let in only when transient or in
            // SQLSTATE class 08, 53 or 57. Others, such as a broken constraint, pass through
            // unchanged.
            return await work(c);
        }
        catch (Exception e) when (e is TimeoutException or NpgsqlException and not PostgresException
                                      || e is PostgresException p && (p.IsTransient || p.SqlState[..2] is "08" or "53" or "57"))
        {
            throw new ServiceUnavailableException($"the {description} cannot be reached", e);
        }
    }

    static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params object[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        // Parameters are unnamed, so the first argument is $1, the second $2, and their order must
        // follow the SQL.
        foreach (var arg in args) cmd.Parameters.Add(new NpgsqlParameter { Value = arg });
        return cmd;
    }

    static async Task Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql)
    {
        // Takes no parameters, which lets one string hold several statements, as the schema and
        // ANALYZE calls do.
        await using var cmd = new NpgsqlCommand(sql, c, tx);
        await cmd.ExecuteNonQueryAsync();
    }

    public ValueTask DisposeAsync() => data.DisposeAsync();
}
