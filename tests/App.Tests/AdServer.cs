using Microsoft.AspNetCore.Builder;
using Quorbit.Server;
using Quorbit.Server.Hosting;

namespace Quorbit.App.Tests;

/// <summary>Our real server on 127.0.0.1 with a port the system picks, in this process, with its own data folder.</summary>
sealed class AdServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly TempFolder data;

    AdServer(WebApplication app, TempFolder data, string url) { this.app = app; this.data = data; Url = url; }

    /// <summary>The base address to give the game's --ads.</summary>
    public string Url { get; }

    public static async Task<AdServer> StartAsync(params string[] args)
    {
        var data = new TempFolder();
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data-dir", data.Path, "--rate-limit", "0", .. args]);
        await app.StartAsync();
        return new AdServer(app, data, ServerHosting.Addresses(app).First().TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        data.Dispose();
    }
}
