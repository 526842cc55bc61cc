using System.Collections;
using System.Globalization;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

/// <summary>
/// The daily challenge screen ("daily"): the player's stars, the board of today or of one of the
/// seven days before, the control that starts today's speed run (a free try, an extra try after a
/// rewarded video, or a line saying none is left), and the player's own row, pinned at the bottom
/// while it is out of sight, whose name opens the rename popup.
/// </summary>
public class DailyChallengePopup : Popup
{
    public const string PopupId = "daily";
    public const string ChangeNamePopupId = "change_name";
    public const string NetworkErrorPopupId = "network_error";
    const float CheckInterval = 0.5f;

    public Text? starText;
    public Text? dateText;
    public ScrollRect? listScrollRect;
    public SceneObject? listContent;
    /// <summary>Template of a list row, copied once per entry.</summary>
    public Prefab? rankItem;
    /// <summary>The pinned row: the player's record outside the list.</summary>
    public RankItem? selfRankItem;
    public Button? prevDayButton;
    public Button? nextDayButton;
    public Button? startChallengeButton;
    public Text? startChallengeText;
    public Text? noChanceText;
    public Button? replayButton;
    public Text? replayText;
    public Image? rankLoadingIndicator;
    public Image? dataLoadingIndicator;
    public Button? copyResultButton;
    public Text? copyResultText;

    RankItem? selfRankItemInList;
    int dayOffset;
    float lastCheckTime;
    int ranksLoading;
    readonly List<RankItem> rows = new();
    Action? playerChanged, dayChanged;
    ServerManager? subscribed;

    /// <summary>The day shown: 0 today, -1 yesterday, down to -7.</summary>
    public int DayOffset => dayOffset;
    /// <summary>The rows of the list in board order (tests and tools).</summary>
    public IReadOnlyList<RankItem> Rows => rows;
    /// <summary>The list row that shows the player, when there is one.</summary>
    public RankItem? SelfRankItemInList => selfRankItemInList;
    /// <summary>Neither the data nor a board is still loading.</summary>
    public bool IsLoaded => ranksLoading == 0 && dataLoadingIndicator is not { Owner.ActiveSelf: true };

    static ServerManager? Server => ServerManager.Exists() ? ServerManager.Instance : null;

    public override void OnShowing(object[]? inData)
    {
        base.OnShowing(inData);
        Show(dataLoadingIndicator, false);
        Show(rankLoadingIndicator, false);
        Show(startChallengeButton, false);
        Show(replayButton, false);
        Show(noChanceText, false);
        if (starText != null) starText.Value = "0";
        if (copyResultText != null) copyResultText.Value = DailyResult.CopyCaption;
        ranksLoading = 0;

        RefreshDate();
        Show(selfRankItem, false);

        StartRoutine(RefreshData());
        StartRoutine(RefreshRank());

        var server = Server;
        if (server != null)
        {
            playerChanged ??= OnPlayerChanged;
            dayChanged ??= OnDayChanged;
            server.PlayerNameChanged += playerChanged;
            server.DayChanged += dayChanged;
            subscribed = server;
        }
        GameManager.Instance?.EnterDailyChallenge();
    }

    public override void OnHiding()
    {
        base.OnHiding();
        if (subscribed != null)
        {
            subscribed.PlayerNameChanged -= playerChanged;
            subscribed.DayChanged -= dayChanged;
            subscribed = null;
        }
        // The loads end with the screen; their answers are not shown.
        StopAllRoutines();
        ranksLoading = 0;
    }

    // ---------------------------------------------------------------- days

    public void PrevDay()
    {
        dayOffset -= 1;
        RefreshDate();
        StartRoutine(RefreshRank());
    }

    public void NextDay()
    {
        dayOffset += 1;
        RefreshDate();
        StartRoutine(RefreshRank());
    }

    /// <summary>The UTC day shown.</summary>
    public DateOnly ShownDate => (Server?.Today ?? DateOnly.FromDateTime(Clock.UtcNow)).AddDays(dayOffset);

    void RefreshDate()
    {
        if (dateText != null)
            dateText.Value = dayOffset == 0 ? "Today" : ShownDate.ToString(CultureInfo.CurrentCulture.DateTimeFormat.ShortDatePattern, CultureInfo.CurrentCulture);
        Show(nextDayButton, dayOffset < 0);
        Show(prevDayButton, dayOffset >= -6);
    }

    // ---------------------------------------------------------------- data and board

    IEnumerator RefreshData()
    {
        var server = Server;
        Show(dataLoadingIndicator, true);
        if (server != null) yield return server.FetchData();
        Show(dataLoadingIndicator, false);
        if (server == null) yield break;

        int t = server.TodayTryNum;
        // Connected, and today's seed known: without it there is no run to start.
        bool c = server.IsConnected && server.HasSeed;
        var game = GameManager.Instance;
        int f = game?.speedLevelFreeTimes ?? 1, r = game?.speedLevelRetryTimes ?? 3;

        Show(startChallengeButton, c && t < f);
        if (startChallengeText != null) startChallengeText.Value = t > 0 ? "Retry Challenge" : "Start Challenge";
        bool replay = c && t >= f && t < f + r;
        Show(replayButton, replay);
        if (replayText != null) replayText.Value = string.Format(CultureInfo.InvariantCulture, "Replay {0}/{1}", t - f, r);
        Show(noChanceText, c && t >= f + r);
        if (starText != null) starText.Value = server.Stars.ToString(CultureInfo.InvariantCulture);
        if (replay) CheckReplayButton();
        game?.CheckStarUnlockedSkins();
    }

    IEnumerator RefreshRank()
    {
        var server = Server;
        int offset = dayOffset;
        ranksLoading++;
        Show(rankLoadingIndicator, true);
        if (server != null) yield return server.GetServerRanks(offset);
        ranksLoading = Math.Max(0, ranksLoading - 1);
        Show(rankLoadingIndicator, ranksLoading > 0);
        PopulateRankList();
    }

    void PopulateRankList()
    {
        selfRankItemInList = null;
        rows.RemoveAll(static r => r.IsDestroyed);

        var board = Server?.CurrentRankBoard;
        // A board of another day than the one shown (a late answer) is not shown under this date.
        if (board == null || board.date != ShownDate || listContent == null || rankItem == null)
        {
            KeepRows(0);
            RefreshCopyButton(null);
            return;
        }
        var own = board.playerRank;
        int shown = 0;
        foreach (var entry in board.ranks)
        {
            // The rows already there take the new entries: a board loaded again while the player
            // points at a row (a rename, a new day) keeps the row under the pointer, and its click.
            RankItem? row = shown < rows.Count ? rows[shown] : null;
            if (row == null)
            {
                var obj = rankItem.Instantiate(listContent);
                obj.Transform.LocalScale = System.Numerics.Vector3.One;
                obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                if (obj.GetComponent<RankItem>() is not { } made) { obj.Destroy(); continue; }
                row = made;
                rows.Add(row);
            }
            row.SetRankInfo(entry);
            shown++;
            // The player's row: the entry of the player's own place (with a server the player's
            // record is a copy of it, in test mode the entry itself).
            if (selfRankItemInList == null && own != null && (ReferenceEquals(entry, own) || (own.rank > 0 && entry.rank == own.rank)))
                selfRankItemInList = row;
        }
        KeepRows(shown);
        // The pinned row always carries the player's own record, so that a player below the
        // listed places (or without a time) still sees it and can rename.
        if (own != null) selfRankItem?.SetRankInfo(own);
        Show(selfRankItem, own != null && selfRankItemInList == null);
        RefreshCopyButton(board);
    }

    /// <summary>Keeps the first <paramref name="count"/> rows of the list and destroys the rest.</summary>
    void KeepRows(int count)
    {
        for (int i = rows.Count - 1; i >= count; i--)
        {
            var row = rows[i];
            if (!row.IsDestroyed) { row.Owner.SetActive(false); row.Owner.Destroy(); }
            rows.RemoveAt(i);
        }
    }

    void RefreshCopyButton(ServerManager.RankBoard? board)
    {
        if (copyResultButton == null) return;
        bool has = board?.playerRank is { time: > 0f };
        GameUtils.EnableColorButton(copyResultButton, has);
    }

    /// <summary>The shown day's line for the clipboard: the player's best time and place that day; null without a time.</summary>
    public string? ResultLine()
    {
        var board = Server?.CurrentRankBoard;
        if (board?.playerRank is not { time: > 0f } own || board.date != ShownDate) return null;
        return DailyResult.Line(board.date, own.time, own.rank);
    }

    /// <summary>Handler of the "Copy result" button.</summary>
    public void CopyResult()
    {
        if (ResultLine() is not { } line) return;
        Input.ClipboardWriter(line);
        if (copyResultText != null) copyResultText.Value = DailyResult.CopiedCaption;
    }

    // ---------------------------------------------------------------- frame

    protected override void OnUpdate()
    {
        if (replayButton is { Owner.ActiveSelf: true } && Time.GameTime - lastCheckTime > CheckInterval) CheckReplayButton();

        if (selfRankItemInList != null && selfRankItem != null && listScrollRect != null)
        {
            if (selfRankItemInList.Owner.GetComponent<RectTransform>() is { } row && listScrollRect.Owner.GetComponent<RectTransform>() is { } view)
            {
                bool inSight = row.GetWorldRect().Overlaps(view.GetWorldRect());
                if (selfRankItem.Owner.ActiveSelf == inSight) selfRankItem.Owner.SetActive(!inSight);
            }
        }
    }

    void CheckReplayButton()
    {
        lastCheckTime = (float)Time.GameTime;
        if (replayButton == null) return;
        bool usable = RewardedAds.Current.IsRewardedLoaded && startChallengeButton is not { Owner.ActiveSelf: true };
        GameUtils.EnableColorButton(replayButton, usable);
    }

    // ---------------------------------------------------------------- tries

    /// <summary>Handler of the start button, and what a granted rewarded video does.</summary>
    public void StartChallenge()
    {
        var server = Server;
        if (server == null || !server.IsConnected || !server.HasSeed)
        {
            PopupManager.Instance?.Show(NetworkErrorPopupId);
            return;
        }
        GameManager.Instance?.SwitchGameMode(GameManager.GameMode.SpeedRun);
        Hide(false);
    }

    /// <summary>Handler of the replay button: an extra try after a rewarded video.</summary>
    public void Replay()
    {
        var server = Server;
        if (server == null || !server.IsConnected || !server.HasSeed)
        {
            PopupManager.Instance?.Show(NetworkErrorPopupId);
            return;
        }
        RewardedAds.Current.ShowRewarded("daily_challenge", () => { }, StartChallenge);
        AnalyticsManager.Instance?.LogClickRewardedAds("daily_challenge");
    }

    void OnPlayerChanged()
    {
        Log.Info("OnPlayerChanged");
        StartRoutine(RefreshData());
        StartRoutine(RefreshRank());
    }

    /// <summary>The UTC day turned while the screen is open: today is a new day, with its own tries.</summary>
    void OnDayChanged()
    {
        RefreshDate();
        StartRoutine(RefreshData());
        StartRoutine(RefreshRank());
    }

    static void Show(Component? c, bool shown) => c?.Owner.SetActive(shown);
}
