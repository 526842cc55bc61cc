/*
 * Checks how the server behaves as a program: listening, answering unknown routes, and refusing to
 * start. Most tests run it as a separate process, because exit codes and printed output are what
 * they assert; the route errors use the in-process host. Where two servers collide, the first is
 * kept running while the second is run to its exit, with a time limit of 60 seconds.
 */
using System.Net;

namespace Quorbit.Server.Tests;

public class HostingTests
{
    [Fact]
    public async Task ServerProgramListensAndAnswersPing()
    {
        await using var server = await ServerProcess.StartAsync();
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        var answer = await client.GetAsync("/ping");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("""{"status":"ok"}""", await answer.Content.ReadAsStringAsync());
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// A path without a route gives 404, a known path with the wrong method 405, and both carry the
    /// same JSON error shape.
    /// </summary>
    [Theory]
    [InlineData("GET", "/no-such-route", 404)]
    [InlineData("POST", "/ping", 405)]
    public async Task RequestsOutsideTheRoutesGetAJsonError(string method, string path, int status)
    {
        await using var server = await ServerHost.StartAsync();
        var answer = await server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(status, (int)answer.StatusCode);
        Assert.StartsWith("""{"status":"error","error":""", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ASecondServerOnOneSqliteFileRefusesToStart()
    {
        await using var first = await ServerProcess.StartAsync();
        // Port 0 lets the system pick a free port, so the shared data folder is the one thing the
        // two servers can clash over.
        var (code, output) = await ServerProcess.RunToExitAsync(
            ["--data-dir", first.DataDir, "--urls", "http://127.0.0.1:0"], TimeSpan.FromSeconds(60));
        Assert.Equal(1, code);
        Assert.Contains("another server is using the SQLite database", output);
        // The refused start must leave the first server working, so it is asked once more.
        using var client = new HttpClient { BaseAddress = first.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/ping")).StatusCode);
    }

    [Fact]
    public async Task AnAddressInUseIsOneLineAndExitCodeOne()
    {
        await using var first = await ServerProcess.StartAsync();
        // The second server gets a data folder of its own, so that the address clash stops it and
        // not the database lock.
        var (code, output) = await ServerProcess.RunToExitAsync(
            ["--urls", first.BaseAddress.ToString().TrimEnd('/'), "--data-dir", Path.Combine(first.DataDir, "other")], TimeSpan.FromSeconds(60));
        Assert.Equal(1, code);
        // Exactly one non-empty line of output is allowed, which rules out a stack trace.
        Assert.StartsWith("quorbit-server: ", Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains("address already in use", output);
    }

    /// <summary>
    /// Bad arguments exit with 2, unlike the 1 of a failed start. The rows are a stray word, a
    /// value that is not a number and an option with no value.
    /// </summary>
    [Theory]
    [InlineData("stray")]
    [InlineData("--rate-limit", "many")]
    [InlineData("--rate-limit")]
    public async Task UnusableArgumentsExitWithCodeTwoAndSayWhy(params string[] args)
    {
        var (code, output) = await ServerProcess.RunToExitAsync(args, TimeSpan.FromSeconds(60));
        Assert.Equal(2, code);
        Assert.Contains("quorbit-server: ", output);
    }
}
