using System.Globalization;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

/// <summary>
/// One row of the daily board: the rank on a background that marks the first three places, the
/// player's own row in a colour of its own with a pencil (tap the name to rename), the name, the
/// time and the stars the place earns.
/// </summary>
public class RankItem : Component
{
    public Image? background1, background2, background3, background4, backgroundSelf;
    public Text? rankText, nameText;
    public Image? editIcon;
    public Button? nameButton;
    public Text? timeText;
    public Image? starIcon;
    public Text? starText;
    ServerManager.RankInfo? rankInfo;

    public ServerManager.RankInfo? RankInfo => rankInfo;

    /// <summary>The row shows the player: both records exist and name the same rank.</summary>
    public bool IsSelfRank
    {
        get
        {
            var own = ServerManager.Exists() ? ServerManager.Instance!.CurrentPlayerRank : null;
            return own != null && rankInfo != null && own.rank == rankInfo.rank;
        }
    }

    public void SetRankInfo(ServerManager.RankInfo info)
    {
        rankInfo = info;
        Refresh();
    }

    public void Refresh()
    {
        if (rankInfo == null) return;
        bool self = IsSelfRank;
        int rank = rankInfo.rank;
        Show(background1, !self && rank == 1);
        Show(background2, !self && rank == 2);
        Show(background3, !self && rank == 3);
        Show(background4, !self && rank > 3);
        Show(backgroundSelf, self);
        Show(editIcon, self);
        if (nameText != null) nameText.Value = rankInfo.name ?? "";
        // A player without a time that day has no place and no time: "-" rather than "0" and "0s".
        if (rankText != null)
        {
            rankText.Owner.SetActive(rank >= 0);
            rankText.Value = rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "-";
        }
        if (timeText != null)
        {
            timeText.Owner.SetActive(rankInfo.time >= 0f);
            timeText.Value = rankInfo.time > 0f ? FormatTime(rankInfo.time) : "-";
        }
        Show(starIcon, rankInfo.stars > 0);
        if (starText != null) starText.Value = "+ " + rankInfo.stars.ToString(CultureInfo.InvariantCulture);
        if (nameButton != null) nameButton.Interactable = self;
    }

    /// <summary>A board time: to four decimals (halves to even), without trailing zeros, then "s" (12.5 gives "12.5s").</summary>
    public static string FormatTime(float time) =>
        Math.Round((double)time, 4, MidpointRounding.ToEven).ToString("G15", CultureInfo.InvariantCulture) + "s";

    /// <summary>Handler of the name button: the player's own row opens the rename popup.</summary>
    public void OnClickName()
    {
        if (!IsSelfRank) return;
        PopupManager.Instance?.Show(DailyChallengePopup.ChangeNamePopupId);
    }

    static void Show(Component? c, bool shown) => c?.Owner.SetActive(shown);
}
