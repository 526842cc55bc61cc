/*
 * Finds, starts and stops the real PostgreSQL and Redis programs that service tests run against.
 * ServicePrograms looks the programs up and holds the shared process helpers; the two attributes
 * turn its SkipReason into a skipped test. PostgresCluster and RedisServer each pick a port once
 * and keep it, so a test can stop the server, start it again and reach it at the same address.
 * PostgresFixture starts one cluster for the tests of the "postgres" collection, which take
 * separate databases from it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorbit.Server.Tests.Services;

/// <summary>
/// Where the PostgreSQL and Redis programs are, and whether their tests may skip: on a machine
/// without them they skip with the reason, unless QUORBIT_TEST_REQUIRE_SERVICES=1 (CI), where
/// they run and fail.
/// </summary>
public static class ServicePrograms
{
    /// <summary>
    /// Looked up once per test process. This one is a folder, from which initdb, postgres and
    /// pg_ctl are run, while RedisServer is the path of the program itself. Null means not found.
    /// </summary>
    public static readonly string? PostgresBin = FindPostgresBin();
    public static readonly string? RedisServer = FindOnPath("redis-server");

    public static bool Required => Environment.GetEnvironmentVariable("QUORBIT_TEST_REQUIRE_SERVICES") == "1";

    /// <summary>
    /// When services are required this is null even if a program is missing, so the tests run and
    /// fail at start instead of skipping.
    /// </summary>
    public static string? SkipReason => Required ? null
        : PostgresBin is null ? "PostgreSQL is not installed (apt package postgresql; .ci/run installs it)"
        : RedisServer is null ? "Redis is not installed (apt package redis-server; .ci/run installs it)"
        : null;

    static string? FindPostgresBin()
    {
        const string root = "/usr/lib/postgresql";
        if (Directory.Exists(root))
        {
            // Versions are compared as numbers, since as text "9" would sort above "16". A folder
            // name that is not a whole number counts as 0 and comes last.
            var newest = Directory.GetDirectories(root)
                .Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                .FirstOrDefault();
            if (newest is not null) return Path.Combine(newest, "bin");
        }
        var initdb = FindOnPath("initdb");
        return initdb is null ? null : Path.GetDirectoryName(initdb);
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, so the port is free for
        // the program about to be started, or stays closed for a test that wants a dead one.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    public static async Task WaitForPortAsync(int port, Process process, string what, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            // Checked before each attempt, so a program that dies on bad arguments is reported at
            // once instead of after the whole timeout.
            if (process.HasExited) throw new InvalidOperationException($"{what} exited at start (code {process.ExitCode})");
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                // A refused connection only means not yet; try again in 50 ms.
                await Task.Delay(50);
            }
        }
        throw new TimeoutException($"{what} did not listen on port {port}");
    }

    /// <summary>Runs a program to its end; as root, PostgreSQL's programs run as the postgres user,
    /// since PostgreSQL refuses to run as root.</summary>
    public static ProcessStartInfo StartInfo(string program, bool asServiceUser, params string[] args)
    {
        // Only builds the description; the caller starts the process. Both output streams are
        // redirected, so the caller must also read them, or a full pipe would block the program.
        ProcessStartInfo info;
        if (asServiceUser && IsRoot)
        {
            // Gives, for example, "runuser -u postgres -- <bin>/initdb -D ...". The "--" ends
            // runuser's own options, so that -D reaches initdb.
            info = new ProcessStartInfo("runuser");
            foreach (var a in new[] { "-u", "postgres", "--", program }) info.ArgumentList.Add(a);
        }
        else info = new ProcessStartInfo(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.UseShellExecute = false;
        return info;
    }

    public static bool IsRoot => Environment.UserName == "root";

    public static async Task RunAsync(ProcessStartInfo info, string what)
    {
        using var process = Process.Start(info)!;
        // Both reads begin before the wait: a child that fills an unread pipe would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{what} failed (code {process.ExitCode}): {await output}{await errors}");
    }
}

/// <summary>[Fact] for tests that need PostgreSQL and Redis.</summary>
public sealed class ServicesFactAttribute : FactAttribute
{
    public ServicesFactAttribute() { if (ServicePrograms.SkipReason is { } reason) Skip = reason; }
}

/// <summary>[Theory] for tests that need PostgreSQL and Redis.</summary>
public sealed class ServicesTheoryAttribute : TheoryAttribute
{
    public ServicesTheoryAttribute() { if (ServicePrograms.SkipReason is { } reason) Skip = reason; }
}

/// <summary>
/// A private PostgreSQL cluster in a temporary folder on a free port, trusting local connections,
/// removed on dispose. Each test takes its own database with <see cref="CreateDatabaseAsync"/>.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    readonly string dir;
    /// <summary>
    /// Null while the server is stopped; StopServerAsync relies on this to do nothing the second
    /// time.
    /// </summary>
    Process? server;

    public int Port { get; }

    PostgresCluster(string dir, int port)
    {
        this.dir = dir;
        Port = port;
    }

    public static async Task<PostgresCluster> StartAsync()
    {
        var bin = ServicePrograms.PostgresBin ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (apt package postgresql; .ci/run installs it)");
        var dir = Path.Combine(Path.GetTempPath(), "quorbit-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        // The folder was made by root, but initdb will run as postgres and must be able to write
        // in it.
        if (ServicePrograms.IsRoot)
            await ServicePrograms.RunAsync(ServicePrograms.StartInfo("chown", false, "postgres", dir), "chown");
        await ServicePrograms.RunAsync(ServicePrograms.StartInfo(Path.Combine(bin, "initdb"), true,
            "-D", Path.Combine(dir, "data"), "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-instructions"), "initdb");
        // initdb runs only here, and the port is chosen only here. StartServerAsync can therefore
        // be called again after a stop with data and connection strings still valid.
        var cluster = new PostgresCluster(dir, ServicePrograms.FreePort());
        await cluster.StartServerAsync();
        return cluster;
    }

    public async Task StartServerAsync()
    {
        var bin = ServicePrograms.PostgresBin!;
        // The -k option puts the Unix socket in the private folder, away from any other PostgreSQL
        // on the machine. The connection limit is above PostgreSQL's default of 100, since each
        // test database has its own connection string and so its own Npgsql pool.
        server = Process.Start(ServicePrograms.StartInfo(Path.Combine(bin, "postgres"), true,
            "-D", Path.Combine(dir, "data"), "-p", Port.ToString(), "-k", dir, "-c", "listen_addresses=127.0.0.1",
            "-c", "max_connections=300", "-c", "shared_buffers=128MB"))!;
        // The output is read and dropped, only to keep the pipes from filling and blocking the
        // server.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        await ServicePrograms.WaitForPortAsync(Port, server, "postgres", TimeSpan.FromSeconds(60));
        // The port opens a moment before connections are taken.
        for (var i = 0; ; i++)
        {
            try
            {
                // Connects to the "postgres" database, which initdb creates. Failures with i from
                // 0 to 99 are retried after 100 ms; the one at i = 100 passes the filter and
                // reaches the caller.
                await using var c = new Npgsql.NpgsqlConnection(ConnectionString("postgres"));
                await c.OpenAsync();
                return;
            }
            catch (Npgsql.NpgsqlException) when (i < 100)
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>Stops the server fast (connections are cut), keeping its data for a restart.</summary>
    public async Task StopServerAsync()
    {
        if (server is null) return;
        // pg_ctl finds the server through its data folder, so this also works when the started
        // process is runuser. An immediate stop skips the clean shutdown, and the next start
        // recovers from the write-ahead log.
        await ServicePrograms.RunAsync(ServicePrograms.StartInfo(Path.Combine(ServicePrograms.PostgresBin!, "pg_ctl"), true,
            "-D", Path.Combine(dir, "data"), "-m", "immediate", "-w", "stop"), "pg_ctl stop");
        await server.WaitForExitAsync();
        server.Dispose();
        server = null;
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Timeout=5;Command Timeout=30";

    public async Task<string> CreateDatabaseAsync()
    {
        var name = "quorbit_" + Guid.NewGuid().ToString("N")[..12];
        await using var c = new Npgsql.NpgsqlConnection(ConnectionString("postgres"));
        await c.OpenAsync();
        // CREATE DATABASE takes no parameters, so the name goes into the text; lower-case letters,
        // digits and an underscore need no quoting. The database is never dropped by itself, it
        // goes with the cluster's folder.
        await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", c);
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopServerAsync();
        }
        catch (InvalidOperationException)
        {
            // RunAsync throws this exception when pg_ctl fails; the process tree is then killed
            // instead.
            server?.Kill(true);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A private Redis server without persistence on a free port.</summary>
public sealed class RedisServer : IAsyncDisposable
{
    Process? process;
    public int Port { get; }
    public string Endpoint => $"127.0.0.1:{Port}";

    RedisServer(int port) => Port = port;

    public static async Task<RedisServer> StartAsync()
    {
        var redis = new RedisServer(ServicePrograms.FreePort());
        await redis.StartServerAsync();
        return redis;
    }

    public async Task StartServerAsync()
    {
        var program = ServicePrograms.RedisServer ?? throw new InvalidOperationException(
            "Redis is not installed (apt package redis-server; .ci/run installs it)");
        // Without daemonizing, the child process is the server itself, so HasExited and Kill act
        // on the right process. For a restart, call KillAsync first: the port must be free and the
        // old handle is replaced here.
        process = Process.Start(ServicePrograms.StartInfo(program, false,
            "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--daemonize", "no"))!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await ServicePrograms.WaitForPortAsync(Port, process, "redis-server", TimeSpan.FromSeconds(30));
    }

    /// <summary>Kills the server: everything it held is gone, as after a crash without persistence.</summary>
    public async Task KillAsync()
    {
        // Lets a test kill the server itself and still dispose it afterwards.
        if (process is null) return;
        process.Kill(true);
        // Waiting for the exit ensures the port is released before a restart.
        await process.WaitForExitAsync();
        process.Dispose();
        process = null;
    }

    public async ValueTask DisposeAsync() => await KillAsync();
}

/// <summary>One PostgreSQL cluster for the whole test run's service tests.</summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    PostgresCluster? cluster;
    public PostgresCluster Cluster => cluster ?? throw new InvalidOperationException("the cluster did not start");

    public async Task InitializeAsync()
    {
        // Nothing is started when the tests will skip. If services are required but PostgreSQL is
        // missing, StartAsync throws here and the collection's tests fail.
        if (ServicePrograms.SkipReason is null) cluster = await PostgresCluster.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (cluster is not null) await cluster.DisposeAsync();
    }
}

/// <summary>
/// xUnit makes one fixture for the collection and runs its tests one after another. Test classes
/// join by using the same Name.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "postgres";
}
