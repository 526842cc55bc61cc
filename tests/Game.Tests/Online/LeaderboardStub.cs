/*
 * Gives the online tests both ends of the connection: an HTTP server in the test process and a
 * scene that runs the real client against it. LeaderboardStub accepts requests in a background
 * loop and handles each on its own task, recording it before it asks the test's Delay and Answer
 * functions what to do. ClientScene swaps the global clock, device and request timeout for test
 * values, and a test steps its frames through Run or Await until a routine ends. Both must be
 * disposed, one to free its port, the other to put the global values back.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Online;

/// <summary>One request the stub received: method, path, decoded query and form.</summary>
sealed record StubRequest(string Method, string Path, string RawQuery, Dictionary<string, string> Query, Dictionary<string, string> Form);

/// <summary>
/// A leaderboard on 127.0.0.1 that answers what the test says (status and body per request) and
/// keeps every request it received, in order.
/// </summary>
sealed class LeaderboardStub : IDisposable
{
    readonly HttpListener listener = new();
    readonly List<StubRequest> received = new();
    readonly Task loop;

    public LeaderboardStub()
    {
        // The prefix needs a concrete port number, so a free one is looked up before the listener
        // starts.
        int port = FreePort();
        Address = "http://127.0.0.1:" + port;
        listener.Prefixes.Add(Address + "/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public string Address { get; }

    /// <summary>The answer to a request: status, body, and a delay before it is sent.</summary>
    public Func<StubRequest, (int Status, string Body)> Answer { get; set; } = _ => (200, "{\"status\":\"ok\"}");
    /// <summary>
    /// Runs after the request is recorded and before Answer is called, so a delayed answer reflects
    /// the state at the time it is sent.
    /// </summary>
    public Func<StubRequest, TimeSpan> Delay { get; set; } = _ => TimeSpan.Zero;

    /// <summary>
    /// Requests are added from pool threads, so readers get a copy taken under the lock and can go
    /// through it while more arrive.
    /// </summary>
    public IReadOnlyList<StubRequest> Received { get { lock (received) return received.ToArray(); } }
    public int Count(string path) { lock (received) return received.Count(r => r.Path == path); }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw one of these exceptions, which is
            // how the loop ends on Dispose.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a delayed answer does not hold up the next request. The tests on
            // overlapping requests need this.
            _ = Task.Run(() => Handle(context));
        }
    }

    async Task Handle(HttpListenerContext context)
    {
        var r = context.Request;
        string form = "";
        if (r.HasEntityBody) using (var reader = new StreamReader(r.InputStream)) form = await reader.ReadToEndAsync();
        // The raw address keeps the escapes as sent. "/getRanks?id=a%20b" is split at the first
        // question mark into the path "/getRanks" and the query "id=a%20b", which lets tests check
        // the escaping itself.
        var raw = r.RawUrl ?? "";
        int q = raw.IndexOf('?');
        var request = new StubRequest(r.HttpMethod, q >= 0 ? raw[..q] : raw, q >= 0 ? raw[(q + 1)..] : "",
            Decode(q >= 0 ? raw[(q + 1)..] : ""), Decode(form));
        lock (received) received.Add(request);
        var delay = Delay(request);
        if (delay > TimeSpan.Zero) await Task.Delay(delay);
        var (status, body) = Answer(request);
        // A client that timed out may have closed the connection by now; the failed write is then
        // ignored.
        try
        {
            context.Response.StatusCode = status;
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>
    /// Decodes a query or a form body. Plus signs become spaces before unescaping, so an escaped
    /// %2B remains a plus: "a=1+2&amp;b" gives a = "1 2" and b = "". A repeated key keeps its last
    /// value.
    /// </summary>
    static Dictionary<string, string> Decode(string text)
    {
        var map = new Dictionary<string, string>();
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = Uri.UnescapeDataString((eq >= 0 ? pair[..eq] : pair).Replace('+', ' '));
            map[key] = eq >= 0 ? Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' ')) : "";
        }
        return map;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probe is stopped before returning,
    /// so the number serves both for starting a stub and as an address that refuses connections.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}

/// <summary>
/// A scene with nothing but the leaderboard client, stepped one fixed frame at a time, with a
/// wall clock the test moves and an install id that needs escaping in an address.
/// </summary>
sealed class ClientScene : IDisposable
{
    public const string OddId = "id with&odd=chars/é";
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the global values from
    /// before the scene replaced them.
    /// </summary>
    readonly IClock oldClock = Clock.Current;
    readonly IDeviceInfo oldDevice = Device.Current;
    readonly TimeSpan oldTimeout = ServerManager.RequestTimeout;
    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();

    /// <summary>
    /// The clock and device are replaced before the client component is created, and the address is
    /// set before the host starts, so the client does not start with the real ones.
    /// </summary>
    public ClientScene(string address)
    {
        WallClock = new ManualClock(new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc));
        Clock.Current = WallClock;
        Device.Current = new TestDeviceInfo { UniqueIdentifier = OddId };
        ServerManager.RequestTimeout = TimeSpan.FromSeconds(3);
        var scene = new Scene("client");
        Server = scene.CreateObject("server-manager").AddComponent<ServerManager>();
        Server.serverAddr = address;
        Host = new HeadlessHost(scene, 1f / 60f);
        Host.Start();
    }

    public ManualClock WallClock { get; }
    public ServerManager Server { get; }
    public HeadlessHost Host { get; }
    public CaptureLogSink Log => log.Sink;

    /// <summary>Runs a client routine to its end: frames are stepped until it is over (at most 20 real seconds).</summary>
    public void Run(IEnumerator routine) => Await(Server.StartRoutine(routine));

    /// <summary>
    /// Frames move game time while the short sleep gives real network answers time to arrive. The
    /// routine advances only through Host.Step, so waiting without stepping would not end it.
    /// </summary>
    public void Await(RoutineHandle handle)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (handle.IsRunning)
        {
            Assert.True(DateTime.UtcNow < limit, "the client's routine did not end");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The host shuts down while the test's clock and device are still in place; the global values
    /// are restored after that for the next test.
    /// </summary>
    public void Dispose()
    {
        Host.Shutdown();
        Clock.Current = oldClock;
        Device.Current = oldDevice;
        ServerManager.RequestTimeout = oldTimeout;
        log.Dispose();
    }
}
