using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

// The speed run of the daily challenge: the generated level of the day's seed, the countdown, the
// clock, the balls counted and flown on without score, and the result popup.
public partial class GameManager
{
    public const string SpeedLevelCompletePopupId = "speed_level_complete";

    /// <summary>Font size of the countdown's opening line and of its numbers.</summary>
    public float countDownMessageFontSize = 110f, countDownNumberFontSize = 240f;

    float speedLevelTime;
    bool speedLevelRunning;
    RoutineHandle speedLevelStart;
    PhysicsSpace? heldSpace;

    /// <summary>Seconds of the speed run played so far (tests and tools).</summary>
    internal float SpeedLevelTime => speedLevelTime;
    /// <summary>The speed-run clock runs and the maze takes input (tests and tools).</summary>
    internal bool SpeedLevelRunning => speedLevelRunning;

    /// <summary>Starts the speed run: builds the generated level and counts down.</summary>
    public void StartSpeedLevel()
    {
        StopRoutine(speedLevelStart);
        speedLevelStart = StartRoutine(SpeedLevelStart());
    }

    IEnumerator SpeedLevelStart()
    {
        speedLevelObjIndex = 0;
        speedLevelTime = 0f;
        speedLevelRunning = false;
        if (levelCreator == null)
        {
            Log.Error("GameManager: no level creator; the speed run cannot start.");
            SwitchGameMode(GameMode.Normal);
            yield break;
        }
        activeLevel = levelCreator.CreateSpeedLevel();
        ServerManager.Instance?.BeginRun(levelCreator.LastSeed);
        speedLevelNumBallsTotal = activeLevel.BallsTotal;

        CreateLevelObjects(0);
        SpawnSpheres(speedLevelNumBallsTotal);
        isLevelActive = true;
        SetText(levelNumberText, "Speed Run!");
        SetText(levelTimeText, "0s");
        SetSpeedLevelNotches();

        var label = countDownText;
        ShowCountDown(label, countDownMessageFontSize, "As fast as you can!");
        yield return new WaitSeconds(2f);
        foreach (var step in new[] { "3", "2", "1", "Start!" })
        {
            ShowCountDown(label, countDownNumberFontSize, step);
            yield return new WaitSeconds(1f);
        }
        SetShown(label?.Owner, false);
        speedLevelRunning = true;
        AnalyticsManager.Instance?.LogSpeedLevelStart();
    }

    /// <summary>Hides and shows the label again, so whatever it plays on appearing starts over.</summary>
    static void ShowCountDown(Text? label, float fontSize, string text)
    {
        if (label == null) return;
        label.Owner.SetActive(false);
        label.FontSize = fontSize;
        label.Value = text;
        label.Owner.SetActive(true);
    }

    /// <summary>Ends whatever is left of a speed run's start when the mode changes.</summary>
    void StopSpeedLevel()
    {
        StopRoutine(speedLevelStart);
        speedLevelRunning = false;
        SetShown(countDownText?.Owner, false);
        heldSpace = null;
    }

    /// <summary>The speed-run clock; false ends the frame's work (the countdown is still running).</summary>
    bool UpdateSpeedLevelClock()
    {
        if (!speedLevelRunning) return false;
        speedLevelTime += Time.DeltaTime;
        SetText(levelTimeText, "TIME: " + FormatSpeedTime(speedLevelTime));
        return true;
    }

    /// <summary>A run time as the clock shows it: rounded to two decimals, halves to the even digit, always two decimals.</summary>
    public static string FormatSpeedTime(float seconds) =>
        Math.Round((double)seconds, 2, MidpointRounding.ToEven).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// While the clock stands (the countdown, or an open popup), the maze in play stands too:
    /// balls rolling on meanwhile would head for the way out, or leave, in time never counted.
    /// </summary>
    void HoldSpeedRunPhysics(bool hold)
    {
        if (hold)
        {
            if (heldSpace != null || ActiveMainLevelObjectOrNone() is not { } body) return;
            if (body.GetComponent<PhysicsSpace>() is not { Enabled: true } space) return;
            space.Enabled = false;
            heldSpace = space;
        }
        else if (heldSpace != null)
        {
            if (!heldSpace.IsDestroyed) heldSpace.Enabled = true;
            heldSpace = null;
        }
    }

    /// <summary>A ball left a maze of the speed run: counted and flown to the next maze, without score.</summary>
    void OnSphereExitedSpeedLevel(Sphere sphere)
    {
        speedLevelNumBallsOut += 1;
        SetSpeedLevelBallsLeftText();
        float containerY = activeLevelContainer?.Transform.Position.Y ?? 0f;
        var target = new Vector3(0f, containerY - spaceBetweenLevelObjects * (speedLevelObjIndex + 1), 0f);
        Action? callback = speedLevelNumBallsOut >= speedLevelNumBallsTotal ? NextSpeedLevelObject : null;
        sphere.AnimateTo(target, callback);
        activeSpheres.Remove(sphere);
    }

    /// <summary>The last ball of a speed maze landed: the next maze tips up, or the run is over.</summary>
    void NextSpeedLevelObject()
    {
        speedLevelObjIndex += 1;
        SetSpeedLevelNotches();
        if (activeLevel == null || speedLevelObjIndex >= activeLevel.LevelDatas.Count)
        {
            SpeedLevelCompleted();
            return;
        }
        SpawnSpheres(speedLevelNumBallsTotal);
        isAnimating = true;
        fromObjIndex = speedLevelObjIndex - 1;
        toObjIndex = speedLevelObjIndex;
        timer = 0f;
    }

    void SetSpeedLevelNotches() => SetNotches(speedLevelObjIndex);

    void SetSpeedLevelBallsLeftText() => SetText(ballsLeftText, "BALLS LEFT: " + (speedLevelNumBallsTotal - speedLevelNumBallsOut));

    void SpeedLevelCompleted()
    {
        SoundManager.Instance?.Play("level-complete");
        speedLevelObjIndex = 0;
        isLevelActive = false;
        speedLevelNumBallsOut = 0;
        // The clock stays "running": the open popup stops it.
        int award = Rng.Range(minSpeedLevelCoins, maxSpeedLevelCoins);
        ShowPopupOrGoOn(SpeedLevelCompletePopupId, new object[] { speedLevelTime, award }, OnSpeedLevelCompletePopupClosed);
        AnalyticsManager.Instance?.LogSpeedLevelComplete();
    }

    void OnSpeedLevelCompletePopupClosed(bool cancelled, object[]? outData) => SwitchGameMode(GameMode.Normal);
}
