using HttpStatusCode = System.Net.HttpStatusCode;
using Corvane;
using Corvane.Quorbit;
using Kestrelle.Sdk;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Ads;

/// <summary>
/// The ads of the game in a headless scene, on a fake network and the headless host's fixed
/// frame time: a save manager, the main-thread dispatcher, the consent manager (unless left out)
/// and the ads manager. The location service answers from <see cref="LocationAnswer"/>. Each
/// <see cref="Start"/> is one start of the game in the same data folder.
/// </summary>
sealed class AdsScene : IDisposable
{
    public const float Frame = 0.1f;
    public const string LocationUrl = "http://ads.test/getconfig/pubvendors";

    readonly string oldFolder = DataFolder.Path;
    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();
    readonly LocationService location = new();

    public AdsScene()
    {
        Folder = Directory.CreateTempSubdirectory("quorbit-ads-").FullName;
        DataFolder.Path = Folder;
        WebRequest.UseHandler(location);
    }

    public string Folder { get; }
    public CaptureLogSink Log => log.Sink;
    public FakeAdsSdk Sdk { get; private set; } = new();
    public MobileAdsSettings Settings { get; } = new() { locationServiceUrl = LocationUrl };
    public ConsentManager.ConsentSetting ConsentSetting { get; set; } = ConsentManager.ConsentSetting.RequireOnlyInEEA;
    public bool WithConsentManager { get; set; } = true;
    /// <summary>The location service's status and body.</summary>
    public (HttpStatusCode Status, string Body) LocationAnswer { get; set; } = (HttpStatusCode.OK, """{"is_request_in_eea_or_unknown":true}""");
    public int LocationRequests => location.Requests;

    public Scene Scene { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public SaveManager Saves { get; private set; } = null!;
    public MobileAdsManager Ads { get; private set; } = null!;
    public ConsentManager? Consent { get; private set; }

    /// <summary>Starts the game (a running one is shut down first, which saves) and runs its first frame.</summary>
    public AdsScene Start(Action<MobileAdsManager>? configure = null)
    {
        Stop();
        Sdk = new FakeAdsSdk { AutoFill = Sdk.AutoFill };
        LocationCheck.Reset();
        AdMobNetworkHandler.ResetRewardedAdInstance();
        location.Answer = () => LocationAnswer;
        Scene = new Scene("ads");
        Host = new HeadlessHost(Scene, Frame);
        Saves = Scene.CreateObject("save-manager").AddComponent<SaveManager>();
        Scene.CreateObject("main-thread-dispatcher").AddComponent<MainThreadDispatcher>();
        if (WithConsentManager)
            Consent = Scene.CreateObject("consent-manager").AddComponent(new ConsentManager { settings = ConsentSetting, sdk = Sdk });
        else Consent = null;
        Settings.consentSetting = (MobileAdsSettings.ConsentSetting)(int)ConsentSetting;
        Ads = new MobileAdsManager { settings = Settings, sdk = Sdk };
        configure?.Invoke(Ads);
        Scene.CreateObject("MobileAdsManager").AddComponent(Ads);
        RewardedAds.Current = Ads;
        Host.Start();
        Step();
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds / Frame));

    /// <summary>Steps until the condition holds; fails the test when it did not within the seconds.</summary>
    public void StepUntil(Func<bool> condition, float seconds = 5f, string what = "the condition")
    {
        // Web requests complete on worker threads: frames step until they have.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        int frames = (int)(seconds / Frame);
        for (int i = 0; !condition(); i++)
        {
            Assert.True(i < frames || DateTime.UtcNow < deadline, what + " did not happen\n" + string.Join("\n", Log.Lines.Select(l => l.Message).TakeLast(15)));
            Step();
            if (i >= frames) Thread.Sleep(5);
        }
    }

    /// <summary>The start-up has settled: the location check (if any) answered and the gate decided.</summary>
    public void Settle() => StepUntil(() => Ads.IsInitialized || Log.Lines.Any(l => l.Message.Contains("ads will not be initialized")), what: "the ads' start-up");

    public bool Logged(string text) => Log.Lines.Any(l => l.Message.Contains(text));
    public int Count(string text) => Log.Lines.Count(l => l.Message.Contains(text));

    public void Stop()
    {
        if (Scene is { IsRunning: true }) Scene.Shutdown();
    }

    public void Dispose()
    {
        Stop();
        WebRequest.UseHandler(null);
        LocationCheck.Reset();
        AdMobNetworkHandler.ResetRewardedAdInstance();
        RewardedAds.Current = new RewardedAds.None();
        log.Dispose();
        DataFolder.Path = oldFolder;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    sealed class LocationService : HttpMessageHandler
    {
        int requests;
        public Func<(HttpStatusCode, string)> Answer { get; set; } = () => (HttpStatusCode.NotFound, "");
        public int Requests => Volatile.Read(ref requests);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri?.AbsolutePath == LocationCheck.Path) Interlocked.Increment(ref requests);
            var (status, body) = Answer();
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
        }
    }
}
