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
        // After-level pacing (rating prompt, interstitial) comes with the ad pacing.
    }

    /// <summary>Whether a popup of the publisher layer is open; none exists yet.</summary>
    static bool PublisherModalPopupOpen() => false;

    /// <summary>The back key's exit flow belongs to the publisher layer; without it the key does nothing.</summary>
    static void ExitGameThroughPublisher()
    {
    }
}
