namespace Corvane.Quorbit;

// The points at which the level flow hands over to the interruption pacing, the publisher layer
// and the speed run. Each does only what the flow itself needs until its subsystem fills it in.
public partial class GameManager
{
    /// <summary>Between two mazes, after the next maze's balls are spawned and its transition started.</summary>
    void ActiveLevelObjectCompleted()
    {
        // Between-mazes pacing (try-a-skin offer, interstitial) comes with the ad pacing.
    }

    /// <summary>After the level-complete popup closed, before the next level is built.</summary>
    void AfterLevelPacing(object[]? outData)
    {
        // Every completed level is counted by the rating prompt, which may open its window now.
        bool showRating = rateManager != null && rateManager.fireCustomEvent();
        // The interstitial that may follow a level without a rating window comes with the ad pacing.
        _ = showRating;
    }

    /// <summary>Whether a popup of the publisher layer (or its rating window) is up: play input waits.</summary>
    static bool PublisherModalPopupOpen() => Kestrelle.Sdk.SdkManager.Instance?.HasModalPopup() ?? false;

    /// <summary>The exit dialog of the publisher layer; without the layer the key does nothing here.</summary>
    static void ExitGameThroughPublisher() => Kestrelle.Sdk.SdkManager.Instance?.ExitGame();

    /// <summary>Starts the speed run: builds the generated level and counts down.</summary>
    public void StartSpeedLevel()
    {
        // The speed run comes with the daily challenge; until then there is no level to play.
        isLevelActive = false;
    }

    /// <summary>The speed-run clock; false ends the frame's work (the countdown is still running).</summary>
    bool UpdateSpeedLevelClock() => speedLevelRunning;

    /// <summary>A ball left a maze of the speed run.</summary>
    void OnSphereExitedSpeedLevel(Sphere sphere)
    {
        // Speed-run exits come with the daily challenge.
    }

    void SetSpeedLevelBallsLeftText() => SetText(ballsLeftText, "BALLS LEFT: " + (speedLevelNumBallsTotal - speedLevelNumBallsOut));
}
