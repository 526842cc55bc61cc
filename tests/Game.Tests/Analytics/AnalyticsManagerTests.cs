/*
 * Checks which events the analytics manager sends, by putting a recorder in place of the current
 * analytics service. Start installs the recorder, clears the manager's instance, builds a scene
 * with a new manager and runs one frame. The tests then call the manager and compare the recorded
 * events, or steer the dependency check that fills its App handle. The service is global, so
 * Dispose shuts the hosts down and then puts the earlier service back.
 */
using Corvane.Quorbit;
using Quorbit.Analytics;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Analytics;

public sealed class AnalyticsManagerTests : IDisposable
{
    readonly IAnalyticsService oldService = AnalyticsService.Current;
    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();
    readonly List<HeadlessHost> hosts = new();

    public void Dispose()
    {
        foreach (var h in hosts) h.Shutdown();
        log.Dispose();
        AnalyticsService.Current = oldService;
    }

    AnalyticsManager Start(AnalyticsRecorder recorder)
    {
        // The recorder goes in before the manager exists, because the manager begins its
        // dependency check during startup. ResetInstance then clears what an earlier test may have
        // left in the static instance.
        AnalyticsService.Current = recorder;
        AnalyticsManager.ResetInstance();
        var scene = new Scene("analytics-test");
        var manager = scene.CreateObject("analytics-manager").AddComponent<AnalyticsManager>();
        var host = new HeadlessHost(scene);
        hosts.Add(host);
        host.Start();
        host.Step();
        return manager;
    }

    /// <summary>
    /// A row holds the operation for Call, then the expected event name, parameter and value. Level
    /// numbers are expected as text and amounts as long, and the rows with zero show that zero is
    /// sent like other values.
    /// </summary>
    public static TheoryData<string, string, string, object> Operations() => new()
    {
        { "start 0", "level_start", "level_name", "0" },
        { "start 41", "level_start", "level_name", "41" },
        { "complete 0", "level_end", "level_name", "0" },
        { "complete 1234", "level_end", "level_name", "1234" },
        { "speed start", "level_start", "level_name", "speed" },
        { "speed complete", "level_end", "level_name", "speed" },
        { "click", "click_rewarded_ads", "location", "level_complete_claim" },
        { "earn 50", "earn_virtual_currency", "quantity", 50L },
        { "spend 0", "spend_virtual_currency", "quantity", 0L },
        { "spend 300", "spend_virtual_currency", "quantity", 300L },
        { "stars 4", "rate_app", "stars", 4L },
        { "rate later", "rate_app", "type", "Rate later" },
    };

    static void Call(AnalyticsManager m, string operation)
    {
        switch (operation)
        {
            case "start 0": m.LogLevelStart(0); break;
            case "start 41": m.LogLevelStart(41); break;
            case "complete 0": m.LogLevelComplete(0); break;
            case "complete 1234": m.LogLevelComplete(1234); break;
            case "speed start": m.LogSpeedLevelStart(); break;
            case "speed complete": m.LogSpeedLevelComplete(); break;
            case "click": m.LogClickRewardedAds("level_complete_claim"); break;
            case "earn 50": m.LogEarnVirtualCurrency(50); break;
            case "spend 0": m.LogSpendVirtualCurrency(0); break;
            case "spend 300": m.LogSpendVirtualCurrency(300); break;
            case "stars 4": m.LogRateApp(4); break;
            case "rate later": m.LogRateApp("Rate later"); break;
            // A row without a matching case fails here instead of testing nothing.
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationSendsOneEventWithItsOneParameter(string operation, string name, string parameter, object value)
    {
        var recorder = new AnalyticsRecorder();
        var manager = Start(recorder);
        Call(manager, operation);
        var sent = Assert.Single(recorder.Events);
        Assert.Equal(new AnalyticsEvent(name, parameter, value), sent);
        // Checks the type as well as the value: the int 50 passed in must arrive as the long 50.
        Assert.Equal(value.GetType(), sent.Value.GetType());
    }

    [Fact]
    public void ThePredefinedNamesAreTheServicesOwn()
    {
        // The names are written out as literals, so a changed constant fails here.
        Assert.Equal(
            new[] { "level_start", "level_end", "earn_virtual_currency", "spend_virtual_currency", "level_name", "quantity" },
            new[] { AnalyticsService.EventLevelStart, AnalyticsService.EventLevelEnd, AnalyticsService.EventEarnVirtualCurrency,
                AnalyticsService.EventSpendVirtualCurrency, AnalyticsService.ParameterLevelName, AnalyticsService.ParameterQuantity });
    }

    [Fact]
    public void TheHandleArrivesWhenTheCheckCompletesAndEventsDoNotWaitForIt()
    {
        // A null result leaves the check pending until CompleteCheck, so the test can log an event
        // while App is still null.
        var recorder = new AnalyticsRecorder(checkResult: null);
        var manager = Start(recorder);
        Assert.Equal(1, recorder.CheckCalls);
        manager.LogLevelStart(3);
        Assert.Null(manager.App);
        Assert.Single(recorder.Events);

        recorder.CompleteCheck(DependencyStatus.Available);
        // The handle need not be set by the time CompleteCheck returns, so the test polls for up
        // to ten seconds.
        Assert.True(SpinWait.SpinUntil(() => manager.App != null, TimeSpan.FromSeconds(10)));
        Assert.Same(recorder.DefaultInstance, manager.App);
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableDisabled)]
    public void AFailedCheckIsLoggedOnceByNameAndEventsStillGoOut(DependencyStatus status)
    {
        var recorder = new AnalyticsRecorder(status);
        var manager = Start(recorder);
        string expected = "[AnalyticsManager] Could not resolve all analytics dependencies: " + status;
        // The message can arrive after startup, so the test waits for it before counting errors.
        // App stays null, yet events still go out.
        Assert.True(SpinWait.SpinUntil(() => log.Sink.Lines.Any(l => l.Message == expected), TimeSpan.FromSeconds(10)));
        Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Null(manager.App);
        manager.LogEarnVirtualCurrency(5);
        Assert.Equal(new AnalyticsEvent("earn_virtual_currency", "quantity", 5L), Assert.Single(recorder.Events));
    }
}
