namespace Corvane.Quorbit;

// The points at which the level flow hands over to the interruption pacing and the publisher
// layer. Each does only what the flow itself needs until its subsystem fills it in.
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
}
