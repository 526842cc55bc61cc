using Microsoft.AspNetCore.Builder;
using Quorbit.Server;
using Quorbit.Server.Hosting;

namespace Quorbit.App.Tests;

/// <summary>
/// Our real server in this test process, on 127.0.0.1 with a port the system picks, serving the
/// shipped example documents; a temporary data folder is made and removed.
/// </summary>
sealed class PublisherServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly string dataDir;

    PublisherServer(WebApplication app, string dataDir, string address)
    {
        this.app = app;
        this.dataDir = dataDir;
        Address = address;
    }

    /// <summary>The base address without a trailing slash.</summary>
    public string Address { get; }

    public static async Task<PublisherServer> StartAsync(params string[] args)
    {
        var dataDir = Directory.CreateTempSubdirectory("quorbit-publisher-").FullName;
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--rate-limit", "0", .. args]);
        await app.StartAsync();
        return new PublisherServer(app, dataDir, ServerHosting.Addresses(app).First().TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
