namespace Corvane.Quorbit;

// The coin balance.
public partial class GameManager
{
    /// <summary>Changes the balance (positive earns, negative spends; no floor), refreshes the skins dot and tells the listeners.</summary>
    public void AddCoins(int value)
    {
        coins += value;
        RefreshSkinsDot();
        OnCoinsChanged?.Invoke();
        if (value <= 0) AnalyticsManager.Instance?.LogSpendVirtualCurrency(-value);
        else AnalyticsManager.Instance?.LogEarnVirtualCurrency(value);
    }
}
