using System.Collections;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

/// <summary>
/// The "speed_level_complete" popup: the run's time, a record line when it beats the best time of
/// the day, the coins to claim, and a "Copy result" button for the day's line. Showing it reports
/// the run to the leaderboard; the claim pays, and the daily challenge screen opens again.
/// </summary>
public class SpeedLevelCompletePopup : Popup
{
    public Text? timeText;
    public Text? recordText;
    public Image? normalCoinIcon;
    public Text? normalCoinText;
    public SceneObject? coinDestination;
    /// <summary>Shown together with the record line.</summary>
    public SceneObject? celebrateParticle;
    public int normalCoins;
    public Button? copyResultButton;
    public Text? copyResultText;

    float time;
    DateOnly day;
    RoutineHandle readingRank;

    /// <summary>The run's time in seconds, as shown.</summary>
    public float RunTime => time;

    /// <summary>Input: [run time in seconds (float), coin award (int)].</summary>
    public override void OnShowing(object[]? inData)
    {
        base.OnShowing(inData);
        time = inData is { Length: > 0 } && inData[0] is float f ? f : 0f;
        normalCoins = inData is { Length: > 1 } && inData[1] is int coins ? coins : 0;

        if (timeText != null) timeText.Value = "Time:  " + time.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // A record needs a best time of today to beat that was really loaded or reported.
        var server = ServerManager.Exists() ? ServerManager.Instance : null;
        bool record = server != null && server.HasLevelTime && time < server.LevelTime;
        recordText?.Owner.SetActive(record);
        celebrateParticle?.SetActive(recordText != null && recordText.Owner.ActiveSelf);

        if (normalCoinText != null) normalCoinText.Value = "+ " + normalCoins;

        day = server?.Today ?? DateOnly.FromDateTime(Clock.UtcNow);
        if (copyResultText != null) copyResultText.Value = DailyResult.CopyCaption;
        if (server != null)
        {
            var finishing = server.StartFinishLevel(time);
            StopRoutine(readingRank);
            readingRank = StartRoutine(ReadRank(server, finishing));
        }
    }

    /// <summary>Once the run is reported, today's board gives the rank the copied line names.</summary>
    IEnumerator ReadRank(ServerManager server, RoutineHandle finishing)
    {
        yield return finishing;
        yield return server.GetServerRanks(0);
    }

    /// <summary>Handler of the claim button: pays, closes, and opens the daily challenge screen again.</summary>
    public void ClaimNormalCoins()
    {
        if (!isShowing) return;
        GameManager.Instance?.AddCoins(normalCoins);
        if (normalCoinIcon != null && coinDestination != null)
            GameUtils.TweenCoins(normalCoins, normalCoinIcon.Owner, coinDestination);
        Hide(false, null);
        PopupManager.Instance?.Show(DailyChallengePopup.PopupId);
    }

    /// <summary>The day's line as the player would share it: the date, this run's time, the rank once known.</summary>
    public string ResultLine()
    {
        var server = ServerManager.Exists() ? ServerManager.Instance : null;
        var board = server?.CurrentRankBoard;
        // The board's entry is the day's best: its rank is this run's only when the times agree.
        int? rank = board != null && board.date == day && board.playerRank is { rank: > 0 } own
            && MathF.Abs(own.time - time) < 0.0005f ? own.rank : null;
        return DailyResult.Line(day, time, rank);
    }

    /// <summary>Handler of the "Copy result" button.</summary>
    public void CopyResult()
    {
        Input.ClipboardWriter(ResultLine());
        if (copyResultText != null) copyResultText.Value = DailyResult.CopiedCaption;
    }
}
