/*
 * Registers the leaderboard's services, maps its routes and runs its background work.
 * AddLeaderboard picks the store and the rank index from the options, and both are shared
 * singletons, so the index, the board and the hosted service work on the same store.
 * LeaderboardService starts the board, closes due days on a timer, and disposes the index and the
 * store at shutdown.
 */
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quorbit.Server.Hosting;

namespace Quorbit.Server.Leaderboard;

/// <summary>The daily-challenge leaderboard: its services, its options and its routes.</summary>
public static class LeaderboardArea
{
    /// <summary>
    /// Needs a builder from ServerHosting.CreateBuilder: SharedSettings throws when no HostSettings
    /// is registered.
    /// </summary>
    public static WebApplicationBuilder AddLeaderboard(this WebApplicationBuilder builder)
    {
        var host = builder.SharedSettings();
        var options = LeaderboardOptions.Read(builder.Configuration, host);
        builder.Services.AddSingleton(options);
        // A clock registered earlier is kept.
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ILeaderboardStore>(_ => options.Store.Kind == StoreKind.Sqlite
            ? new SqliteStore(options.Store.Target)
            : new PostgresStore(options.Store.Target, options.Store.Describe()));
        builder.Services.AddSingleton<IRankIndex>(services => options.Ranks.Redis
            ? new RedisRankIndex(options.Ranks.Endpoint, services.GetRequiredService<ILeaderboardStore>())
            : new MemoryRankIndex(services.GetRequiredService<ILeaderboardStore>()));
        builder.Services.AddSingleton<Leaderboard>();
        builder.Services.AddHostedService<LeaderboardService>();
        return builder;
    }

    public static WebApplication MapLeaderboard(this WebApplication app)
    {
        LeaderboardRoutes.Map(app);
        return app;
    }
}

/// <summary>Opens the store and the rank index before the server answers, then closes due days
/// on a timer (requests also close them as they come).</summary>
sealed class LeaderboardService(Leaderboard board, ILeaderboardStore store, IRankIndex ranks,
    LeaderboardOptions options, ILogger<LeaderboardService> log) : BackgroundService
{
    public override async Task StartAsync(CancellationToken cancel)
    {
        // Awaited before the timer starts, so a failure here fails the host's start and the loop
        // never meets a board without its seeds.
        await board.StartAsync(cancel);
        if (options.Store.Kind == StoreKind.Postgres && !options.Ranks.Redis)
            log.LogWarning("ranks are kept in this process: run one instance, or --ranks redis:HOST:PORT for several");
        await base.StartAsync(cancel);
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(options.CloseCheckInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                // An outage must not end the loop. CloseDueDaysAsync moves its next due time only
                // after a full pass, so the next tick tries again; other exceptions do leave the
                // loop.
                try
                {
                    await board.CloseDueDaysAsync();
                }
                catch (ServiceUnavailableException e)
                {
                    log.LogWarning("could not close days yet: {Reason}", e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public override async Task StopAsync(CancellationToken cancel)
    {
        // Stops the timer loop first, so a close in progress does not lose its store. The index
        // goes before the store it was built on.
        await base.StopAsync(cancel);
        await ranks.DisposeAsync();
        await store.DisposeAsync();
    }
}
