/*
 * Runs WebRequest against a real socket on the loopback address and checks what a waiting routine
 * finds when it resumes. Most tests pass a factory to RequestRunner.Run, which creates the request
 * inside the routine and steps frames until it ends, then compare status, error flags, error text
 * and body. Failures without an HTTP answer are expected as status 0 with the network flag set,
 * while 404 and 500 set the HTTP flag and keep their status.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorbit.Engine.Tests.Services;

public class WebRequestTests
{
    /// <summary>
    /// Routes match the path together with its query. Any other path gives null, which holds the
    /// connection open, so the tests for time-outs and aborting use /silent.
    /// </summary>
    static LocalHttpServer Server() => new(request => Task.FromResult<LocalHttpServer.Response?>(request.Path switch
    {
        "/getData?id=7" => LocalHttpServer.Response.Text(200, "OK", "{\"name\":\"Zoë\"}"),
        "/latin" => new LocalHttpServer.Response(200, "OK", Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1"),
        "/image" => new LocalHttpServer.Response(200, "OK", [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 255], "image/png"),
        "/missing" => LocalHttpServer.Response.Text(404, "Not Found", "no such page"),
        "/broken" => LocalHttpServer.Response.Text(500, "Internal Server Error", ""),
        "/form" => LocalHttpServer.Response.Text(200, "OK", request.Method + " " + request.Headers["Content-Type"] + " " + request.Body),
        _ => null, // never answers
    }));

    /// <summary>
    /// The /latin row shows that the charset of the answer decides the decoding: its é is the
    /// single byte 0xE9, which is not valid UTF-8 there. The /missing row shows that an HTTP error
    /// keeps its body.
    /// </summary>
    [Theory]
    // path, status, network error, http error, error text, body
    [InlineData("/getData?id=7", 200, false, false, "", "{\"name\":\"Zoë\"}")]
    [InlineData("/latin", 200, false, false, "", "café")]
    [InlineData("/missing", 404, false, true, "HTTP/1.1 404 Not Found", "no such page")]
    [InlineData("/broken", 500, false, true, "HTTP/1.1 500 Internal Server Error", "")]
    public void GetReportsStatusErrorsAndBody(string path, long status, bool network, bool http, string error, string body)
    {
        using var server = Server();
        var (runner, _) = RequestRunner.Run(() => WebRequest.Get(server.Url(path)));
        var r = runner.Request!;
        Assert.True(runner.DoneWhenResumed);
        Assert.Equal((status, network, http, error, body), (r.StatusCode, r.IsNetworkError, r.IsHttpError, r.Error, r.Text));
        // Single also fails if the request was sent more than once.
        Assert.Equal("GET", server.Requests.Single().Method);
    }

    [Fact]
    public void BytesArriveUnchanged()
    {
        using var server = Server();
        var (runner, _) = RequestRunner.Run(() => WebRequest.GetBytes(server.Url("/image")));
        // 0x89 and 255 are not valid UTF-8 here, so a detour through text would change them.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 255 }, runner.Request!.Bytes);
    }

    [Fact]
    public void PostSendsAUrlEncodedForm()
    {
        using var server = Server();
        var fields = new[] { KeyValuePair.Create("id", "7"), KeyValuePair.Create("name", "Zoë & co=1+1") };
        var (runner, _) = RequestRunner.Run(() => WebRequest.PostForm(server.Url("/form"), fields));
        Assert.Equal(200, runner.Request!.StatusCode);
        // The server echoes method, content type and raw body. A space becomes +, so a real + has
        // to be %2B; & and = are escaped to keep them from splitting fields, and ë becomes its two
        // UTF-8 bytes.
        Assert.Equal("POST application/x-www-form-urlencoded id=7&name=Zo%C3%AB+%26+co%3D1%2B1", runner.Request.Text);
    }

    [Fact]
    public void FramesGoOnWhileTheAnswerIsPending()
    {
        // The handler waits for this, so the answer cannot come before the 30 frames have been
        // checked.
        var release = new TaskCompletionSource();
        using var server = new LocalHttpServer(async _ =>
        {
            await release.Task;
            return LocalHttpServer.Response.Text(200, "OK", "late");
        });
        var (runner, _) = RequestRunner.Run(() => WebRequest.Get(server.Url("/slow")), (runner, host) =>
        {
            int before = Time.FrameCount;
            host.Step(30);
            Assert.Equal(before + 30, Time.FrameCount);
            Assert.False(runner.Request!.IsDone);
            Assert.Equal(-1, runner.ResumeFrame);
            Assert.Equal((0L, false, "", ""), (runner.Request.StatusCode, runner.Request.IsNetworkError, runner.Request.Error, runner.Request.Text));
            // Released last, since the request may finish at any moment afterwards.
            release.SetResult();
        });
        Assert.Equal("late", runner.Request!.Text);
        // The callback alone ran 30 frames after the starting one, so the routine can resume in
        // the 31st at the earliest.
        Assert.True(runner.ResumeFrame > runner.StartFrame + 30);
    }

    [Fact]
    public void ASilentServerTimesOut()
    {
        using var server = Server();
        var (runner, _) = RequestRunner.Run(() => WebRequest.Get(server.Url("/silent"), TimeSpan.FromMilliseconds(200)));
        var r = runner.Request!;
        Assert.Equal((0L, true, false, WebRequest.TimeoutError), (r.StatusCode, r.IsNetworkError, r.IsHttpError, r.Error));
        // Run sleeps at least a millisecond per frame, so a 200 ms wait spans many frames unless
        // the request blocks the stepping thread.
        Assert.True(runner.ResumeFrame - runner.StartFrame > 5, "the frames stood still while waiting");
    }

    [Fact]
    public void TheTimeOutCanBeChangedWhileTheRequestRuns()
    {
        using var server = Server();
        var (runner, _) = RequestRunner.Run(() =>
        {
            var r = WebRequest.Get(server.Url("/silent"), TimeSpan.FromMinutes(5));
            // Set after Get has returned. If the five minutes still counted, Run would give up
            // after its 5 seconds and fail.
            r.Timeout = TimeSpan.FromMilliseconds(100);
            return r;
        }, limitSeconds: 5);
        Assert.Equal(WebRequest.TimeoutError, runner.Request!.Error);
    }

    [Fact]
    public void AbortEndsTheRequestAsANetworkError()
    {
        using var server = Server();
        // Aborting from outside must still wake the routine that is waiting on the request.
        var (runner, _) = RequestRunner.Run(() => WebRequest.Get(server.Url("/silent")), (runner, _) => runner.Request!.Abort(), limitSeconds: 5);
        Assert.Equal((true, WebRequest.AbortedError), (runner.Request!.IsNetworkError, runner.Request.Error));
    }

    [Fact]
    public void ARefusedConnectionIsANetworkError()
    {
        // Binding to port 0 and stopping again yields a port number that was free a moment ago, so
        // connecting to it is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop(); // nothing listens there now

        var (runner, _) = RequestRunner.Run(() => WebRequest.Get("http://127.0.0.1:" + port + "/ping"));
        var r = runner.Request!;
        Assert.Equal((0L, true, false, WebRequest.ConnectError, ""), (r.StatusCode, r.IsNetworkError, r.IsHttpError, r.Error, r.Text));
    }

    /// <summary>
    /// No host or frame is involved: the request is already finished when Get returns. The rows
    /// cover text that is no address, a scheme other than HTTP and a path without a host.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    public void AMalformedAddressFailsAtOnce(string url)
    {
        var r = WebRequest.Get(url);
        Assert.True(r.IsDone);
        Assert.Equal((0L, true, WebRequest.MalformedUrlError), (r.StatusCode, r.IsNetworkError, r.Error));
    }
}
