using Microsoft.AspNetCore.Builder;
using Quorbit.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Quorbit.Server.Tests;

/// <summary>
/// The real server, built the way the program builds it, listening with Kestrel on 127.0.0.1 on
/// a port the system picks, in this test process so that a test can swap a service (the clock).
/// A temporary data folder is made and removed unless one is given; the rate limit is off unless
/// the arguments set it.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    readonly WebApplication app;
    readonly bool ownsDataDir;

    public Uri BaseAddress { get; }
    public string DataDir { get; }
    public HttpClient Client { get; }
    public IServiceProvider Services => app.Services;

    ServerHost(WebApplication app, Uri baseAddress, string dataDir, bool ownsDataDir)
    {
        this.app = app;
        BaseAddress = baseAddress;
        DataDir = dataDir;
        this.ownsDataDir = ownsDataDir;
        Client = new HttpClient { BaseAddress = baseAddress };
    }

    public static async Task<ServerHost> StartAsync(IEnumerable<string>? args = null, TimeProvider? clock = null,
        string? dataDir = null, Action<WebApplicationBuilder>? configure = null)
    {
        var ownsDataDir = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("quorbit-server-").FullName;
        string[] all = ["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--rate-limit", "0", .. args ?? []];
        var app = ServerApp.Build(all, builder =>
        {
            if (clock is not null) builder.Services.AddSingleton(clock);
            configure?.Invoke(builder);
        });
        await app.StartAsync();
        var address = new Uri(ServerHosting.Addresses(app).First());
        return new ServerHost(app, address, dataDir, ownsDataDir);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        if (ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }
}

/// <summary>A clock that moves only when the test moves it.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow() { lock (this) return now; }

    public void Set(DateTimeOffset value) { lock (this) now = value; }

    public void Advance(TimeSpan by) { lock (this) now += by; }
}
