using System.Globalization;
using Quorbit.Analytics;
using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>
/// Reports what the player does to the analytics service (<see cref="AnalyticsService.Current"/>):
/// level starts and ends, speed runs, taps on rewarded-ad offers, coins earned and spent, and
/// rating actions, each as one event with one parameter, sent at once. When it first runs it
/// starts the service's dependency check; the check completes on a worker thread, whose
/// continuation only stores the service's application handle or logs the failure. The game has
/// one scene for its whole run, so the manager lives as long as the game.
/// </summary>
public sealed class AnalyticsManager : SingletonComponent<AnalyticsManager>
{
    const string Tag = "AnalyticsManager";

    /// <summary>Written by the dependency check's continuation on a worker thread.</summary>
    volatile AnalyticsApp? app;

    /// <summary>The service's application handle once the dependency check has found it available; null before.</summary>
    public AnalyticsApp? App => app;

    static IAnalyticsService Service => AnalyticsService.Current;

    protected override void OnStart()
    {
        var service = Service;
        Task<DependencyStatus> check;
        try
        {
            check = service.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            Log.Error(Log.Tagged(Tag, "Could not start the analytics dependency check: " + e.Message));
            return;
        }
        check.ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully && done.Result == DependencyStatus.Available)
                app = service.DefaultInstance;
            else
                Log.Error(Log.Tagged(Tag, "Could not resolve all analytics dependencies: " +
                    (done.IsCompletedSuccessfully ? done.Result.ToString() : done.Exception?.GetBaseException().Message ?? "cancelled")));
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public void LogLevelStart(int levelIndex) =>
        Service.LogEvent(AnalyticsService.EventLevelStart, AnalyticsService.ParameterLevelName, levelIndex.ToString(CultureInfo.InvariantCulture));

    public void LogLevelComplete(int levelIndex) =>
        Service.LogEvent(AnalyticsService.EventLevelEnd, AnalyticsService.ParameterLevelName, levelIndex.ToString(CultureInfo.InvariantCulture));

    public void LogSpeedLevelStart() =>
        Service.LogEvent(AnalyticsService.EventLevelStart, AnalyticsService.ParameterLevelName, "speed");

    public void LogSpeedLevelComplete() =>
        Service.LogEvent(AnalyticsService.EventLevelEnd, AnalyticsService.ParameterLevelName, "speed");

    /// <summary>Sent when the player taps a rewarded-video offer, whether or not a video then shows.</summary>
    public void LogClickRewardedAds(string location) =>
        Service.LogEvent("click_rewarded_ads", "location", location ?? "");

    public void LogEarnVirtualCurrency(int quantity) =>
        Service.LogEvent(AnalyticsService.EventEarnVirtualCurrency, AnalyticsService.ParameterQuantity, quantity);

    public void LogSpendVirtualCurrency(int quantity) =>
        Service.LogEvent(AnalyticsService.EventSpendVirtualCurrency, AnalyticsService.ParameterQuantity, quantity);

    /// <summary>The score confirmed in the rating window, 0 to 5.</summary>
    public void LogRateApp(int stars) => Service.LogEvent("rate_app", "stars", stars);

    /// <summary>What the player chose in the rating window ("Rate later", "Rated and close", …).</summary>
    public void LogRateApp(string rateType) => Service.LogEvent("rate_app", "type", rateType ?? "");
}
