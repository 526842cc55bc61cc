using System.Collections;
using Kestrelle.Sdk;
using Quorbit.Engine;

/// <summary>
/// The ad-pacing configuration: when the try-a-skin offer and interstitials may come between the
/// mazes of a level. The game reads <see cref="Config"/> afresh for each decision; built-in
/// defaults apply until a download succeeds. A document that leaves keys out keeps the defaults
/// for them. One download routine at a time, retried with a capped, doubling wait.
/// </summary>
public sealed class AppCustomConfigManager : Component
{
    const string Tag = "AppCustomConfigManager";

    /// <summary>The pacing values; every field a 32-bit integer.</summary>
    public sealed class AppCustomConfig
    {
        public int extraDialogStartLevel = 3;
        public int extraDialogInterval = 2;
        public int extraDialogInterstitial;
        public int interstitialStartLevel = 3;
        public int interstitialInterval;

        public AppCustomConfig Clone() => (AppCustomConfig)MemberwiseClone();

        /// <summary>Whether a position code selects maze position k (the number of mazes of the level completed so far).</summary>
        public static bool Matches(int code, int k) => code switch
        {
            1 => k % 3 == 1,
            2 => k % 3 == 2,
            3 => true,
            _ => false,
        };
    }

    static AppCustomConfigManager? instance;

    /// <summary>The defaults, made once for the class.</summary>
    public static readonly AppCustomConfig defaultConfig = new();

    public AppCustomConfig config = defaultConfig.Clone();
    /// <summary>Address of the pacing document; empty: nothing is downloaded.</summary>
    public string configUrl = "";
    public float retryDownloadConfigWaitSeconds = 5f;
    public float maxRetryDownloadConfigWaitSeconds = 300f;

    RoutineHandle routine;
    int failures;

    public static AppCustomConfigManager? Instance => Alive(instance) ? instance : null;

    /// <summary>The values in force: the instance's, or the defaults before one has run. Never null.</summary>
    public static AppCustomConfig Config => Instance?.config ?? defaultConfig;

    protected override void OnStart()
    {
        if (Alive(instance) && instance != this)
        {
            Log.Error(Log.Tagged(Tag, "There can be only one AppCustomConfigManager instance"));
            Enabled = false;
            return;
        }
        instance = this;
        config = defaultConfig.Clone();
        DownloadConfig();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetInstance() => instance = null;

    /// <summary>Starts the download routine, or returns the one that runs already.</summary>
    public RoutineHandle DownloadConfig()
    {
        if (routine.IsRunning) return routine;
        if (string.IsNullOrEmpty(configUrl) || !Owner.ActiveInHierarchy) return default;
        routine = StartRoutine(DownloadRoutine());
        return routine;
    }

    IEnumerator DownloadRoutine()
    {
        while (true)
        {
            Log.Info(Log.Tagged(Tag, "Downloading app custom config..."));
            var request = WebRequest.Get(configUrl);
            yield return request;
            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Error(Log.Tagged(Tag, "Error when downloading app custom config, error: " + request.Error));
                failures++;
                if (retryDownloadConfigWaitSeconds <= 0f) yield break;
                double wait = Math.Min(retryDownloadConfigWaitSeconds * Math.Pow(2, Math.Clamp(failures - 1, 0, 30)),
                    Math.Max(retryDownloadConfigWaitSeconds, maxRetryDownloadConfigWaitSeconds));
                yield return new WaitRealSeconds((float)wait);
                continue;
            }
            Log.Info(Log.Tagged(Tag, "Parsing app custom config..."));
            // Keys the document leaves out keep their defaults: a missing position code must not
            // turn into 0 here and into an interstitial rule nobody wrote.
            var parsed = defaultConfig.Clone();
            if (!JsonObjectMapper.Populate(parsed, request.Text))
            {
                Log.Error(Log.Tagged(Tag, "The app custom config is not a JSON object; the values in force stay."));
                yield break;
            }
            config = parsed;
            failures = 0;
            Log.Info(Log.Tagged(Tag, "app custom config ready"));
            yield break;
        }
    }
}
