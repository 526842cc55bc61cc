namespace Corvane.Quorbit;

// The coin balance.
public partial class GameManager
{
    /// <summary>Raised after every coin change.</summary>
    public event Action? OnCoinsChanged;

    /// <summary>
    /// Changes the balance (positive earns, negative spends; no floor), refreshes the skins dot,
    /// tells the listeners and saves. The balance stops at the ends of the integer range rather
    /// than wrapping round to the other end.
    /// </summary>
    public void AddCoins(int value)
    {
        coins = GameUtils.SaturatingAdd(coins, value);
        RefreshSkinsDot();
        OnCoinsChanged?.Invoke();
        if (value <= 0) AnalyticsManager.Instance?.LogSpendVirtualCurrency(value == int.MinValue ? int.MaxValue : -value);
        else AnalyticsManager.Instance?.LogEarnVirtualCurrency(value);
        SaveProgress();
    }
}
