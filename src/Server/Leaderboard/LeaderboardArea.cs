using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Quorbit.Server.Leaderboard;

/// <summary>The daily-challenge leaderboard: its services, its options section and its routes.</summary>
public static class LeaderboardArea
{
    public static WebApplicationBuilder AddLeaderboard(this WebApplicationBuilder builder)
    {
        builder.Services.TryAddSingleton(TimeProvider.System);
        return builder;
    }

    public static WebApplication MapLeaderboard(this WebApplication app)
    {
        return app;
    }
}
