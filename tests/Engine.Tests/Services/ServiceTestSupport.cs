/*
 * Gives tests a throwaway data folder, a small HTTP server on the loopback address and a component
 * that carries one web request through engine frames. RequestRunner.Run builds a scene, steps a
 * headless host by hand and returns once the routine that yielded the request has resumed.
 * Meanwhile LocalHttpServer accepts and answers on background tasks, so a test can watch frames
 * pass while an answer is held back. TempDataFolder redirects the static DataFolder.Path, so it
 * has to be disposed for the previous path to return.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorbit.Engine.Tests.Services;

/// <summary>A fresh folder used as the data folder for one test; the previous one comes back on dispose.</summary>
sealed class TempDataFolder : IDisposable
{
    readonly string previous;

    public TempDataFolder()
    {
        previous = DataFolder.Path;
        // Twelve hex digits of a new GUID keep the folders of separate tests apart.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorbit-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
        DataFolder.Path = Path; // the preferences follow on their next use
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Names of the files in the folder, sorted.</summary>
    public string[] Names() => Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        Prefs.Reload(); // drop unsaved changes so that nothing is written into a deleted folder
        DataFolder.Path = previous;
        // An IOException, for instance from a file still held open, leaves the folder behind
        // instead of failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 with a random port; each answer closes its connection.</summary>
sealed class LocalHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);
    public sealed record Response(int Status, string Reason, byte[] Body, string ContentType = "text/plain; charset=utf-8")
    {
        public static Response Text(int status, string reason, string body) => new(status, reason, Encoding.UTF8.GetBytes(body));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; the number is known only after Start, which is why
    /// the constructor reads it afterwards.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<Request, Task<Response?>> handler;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Serve tasks add while tests read, so both lock the list, and Requests hands out a copy.
    /// </summary>
    readonly List<Request> requests = new();
    readonly List<TcpClient> clients = new();

    /// <param name="handler">The answer to a request; null holds the connection open without answering.</param>
    public LocalHttpServer(Func<Request, Task<Response?>> handler)
    {
        this.handler = handler;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => "http://127.0.0.1:" + Port + path;
    public IReadOnlyList<Request> Requests { get { lock (requests) return requests.ToArray(); } }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose ends a pending accept with an exception, which is the way out of this loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            lock (clients) clients.Add(client);
            // Serving on a separate task lets new connections in while another one is held open.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            // Noted before the handler runs, so a request that never gets an answer is still
            // visible to the test.
            lock (requests) requests.Add(request);
            var response = await handler(request);
            // The wait ends when Dispose cancels the token; the exception is swallowed below and
            // the connection closes.
            if (response == null) { await Task.Delay(Timeout.Infinite, stop.Token); return; }
            var head = "HTTP/1.1 " + response.Status + " " + response.Reason + "\r\n" +
                       "Content-Type: " + response.ContentType + "\r\n" +
                       "Content-Length: " + response.Body.Length + "\r\n" +
                       "Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(response.Body);
            await stream.FlushAsync();
        }
        catch (Exception) { }
        finally { client.Dispose(); }
    }

    /// <summary>
    /// The head is read byte by byte up to the blank line, so no body byte is taken with it and the
    /// body can be read by its Content-Length.
    /// </summary>
    static async Task<Request> ReadRequest(NetworkStream stream)
    {
        var data = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(data))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            data.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(data.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        int read = 0;
        while (read < body.Length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read));
            // A client that closes early yields a shorter body; only the bytes that arrived are
            // decoded.
            if (n == 0) break;
            read += n;
        }
        return new Request(first[0], first[1], headers, Encoding.UTF8.GetString(body, 0, read));
    }

    static bool EndsWithBlankLine(List<byte> d) =>
        d.Count >= 4 && d[^4] == '\r' && d[^3] == '\n' && d[^2] == '\r' && d[^1] == '\n';

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (clients) foreach (var c in clients) c.Dispose();
    }
}

/// <summary>A component whose routine waits for one web request, noting the frames around the wait.</summary>
sealed class RequestRunner : Component
{
    public Func<WebRequest> Make = () => throw new InvalidOperationException("no request");
    public WebRequest? Request;
    /// <summary>
    /// -1 means not reached yet; Run keeps stepping until ResumeFrame leaves it.
    /// </summary>
    public int StartFrame = -1, ResumeFrame = -1;
    public bool DoneWhenResumed;

    protected override void OnStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        Request = Make();
        StartFrame = Time.FrameCount;
        yield return Request;
        ResumeFrame = Time.FrameCount;
        DoneWhenResumed = Request.IsDone;
    }

    /// <summary>Runs a scene with one runner until its routine resumes (or a wall-clock limit passes).</summary>
    public static (RequestRunner Runner, HeadlessHost Host) Run(Func<WebRequest> make, Action<RequestRunner, HeadlessHost>? whilePending = null, double limitSeconds = 15)
    {
        var scene = new Scene();
        var runner = scene.CreateObject("runner").AddComponent<RequestRunner>();
        runner.Make = make;
        var host = new HeadlessHost(scene);
        host.Start();
        // After this step the routine must be waiting at its yield, because the whilePending
        // callbacks use Request.
        host.Step();
        whilePending?.Invoke(runner, host);
        var watch = Stopwatch.StartNew();
        while (runner.ResumeFrame < 0 && watch.Elapsed.TotalSeconds < limitSeconds)
        {
            host.Step();
            // The answer arrives in real time, so each frame gives the server and the request a
            // moment to work.
            Thread.Sleep(1);
        }
        // Shut down before the assertion, so the host is also closed when the routine never
        // resumed.
        host.Shutdown();
        Assert.True(runner.ResumeFrame >= 0, "the routine never resumed");
        return (runner, host);
    }
}
