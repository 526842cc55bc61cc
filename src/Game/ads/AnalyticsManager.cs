namespace Corvane.Quorbit;

/// <summary>Reports player actions to the analytics service. Placeholder until the analytics events land.</summary>
public class AnalyticsManager : SingletonComponent<AnalyticsManager>
{
    public void LogLevelStart(int levelIndex) { }
    public void LogLevelComplete(int levelIndex) { }
    public void LogClickRewardedAds(string location) { }
    public void LogEarnVirtualCurrency(int quantity) { }
    public void LogSpendVirtualCurrency(int quantity) { }
}
