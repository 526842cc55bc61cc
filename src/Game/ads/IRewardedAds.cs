namespace Corvane.Quorbit;

/// <summary>
/// Rewarded advertisements as the game's offers see them (the level-complete x10 claim, the daily
/// replay, the skins screen's coins and the skin trial): whether one is ready, and showing it with
/// a callback when it closes and one when its reward is granted. Both callbacks run on the main
/// thread; a granted reward is reported before the close.
/// </summary>
public interface IRewardedAds
{
    /// <summary>A rewarded advertisement is ready to show; offers are greyed while it is not.</summary>
    bool IsRewardedLoaded { get; }

    /// <summary>Raised on the main thread when <see cref="IsRewardedLoaded"/> changes.</summary>
    event Action? RewardedLoadedChanged;

    /// <summary>
    /// Shows a rewarded advertisement for the offer named <paramref name="placement"/> (an analytics
    /// location such as "skins_get_coins"). <paramref name="onGranted"/> runs when the player has
    /// earned the reward, <paramref name="onClosed"/> when the advertisement is gone, granted or not.
    /// </summary>
    void ShowRewarded(string placement, Action onClosed, Action onGranted);
}

/// <summary>The rewarded advertisements in use; until the host sets a provider, none is ever loaded.</summary>
public static class RewardedAds
{
    static IRewardedAds current = new None();

    public static IRewardedAds Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Never loaded; showing closes at once without a reward.</summary>
    public sealed class None : IRewardedAds
    {
        public bool IsRewardedLoaded => false;

        public event Action? RewardedLoadedChanged { add { } remove { } }

        public void ShowRewarded(string placement, Action onClosed, Action onGranted) => onClosed();
    }
}
