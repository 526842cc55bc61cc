using Quorbit.Server.Ads;
using Quorbit.Server.Hosting;
using Quorbit.Server.Leaderboard;
using Quorbit.Server.Publisher;

namespace Quorbit.Server;

/// <summary>
/// Composes the server. Each area (Leaderboard/, and the ones that follow it) lives in its own
/// folder and joins with two calls: <c>builder.AddArea()</c> registers its services and binds its
/// own options section, <c>app.MapArea()</c> maps its routes. Nothing else here knows an area.
/// </summary>
public static class ServerApp
{
    /// <summary>Builds the whole server; tests pass <paramref name="configure"/> to swap a service
    /// (the clock) before it is built.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = ServerHosting.CreateBuilder(args);
        builder.AddLeaderboard();
        builder.AddPublisher();
        builder.AddAds();
        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseServerHosting();
        app.MapGet("/ping", () => Answers.Ok());
        app.MapLeaderboard();
        app.MapPublisher();
        app.MapAds();
        return app;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = Build(args);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"quorbit-server: {e.Message}");
            return 2;
        }
        try
        {
            await app.StartAsync();
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"quorbit-server: {e.Message}");
            return 1;
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            Console.Error.WriteLine($"quorbit-server: {e.Message.TrimEnd('.')} (another program listens there; choose another with --urls)");
            return 1;
        }
        foreach (var address in ServerHosting.Addresses(app))
            Console.WriteLine($"Quorbit server listening on {address}");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
