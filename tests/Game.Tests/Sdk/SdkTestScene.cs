/*
 * Builds a headless scene for the SDK tests on top of replaced static services, and puts the
 * earlier services back on disposal. Field initializers save the current data folder, OS, device,
 * clock and analytics before the constructor body swaps in the test doubles; the singletons are
 * then reset, the canvas, popups, rating prompt and managers are assembled, and the host starts.
 * Web requests end in the fake publisher, which records them and returns what its delegate gives.
 * Tests adjust the scene through the configure callback, advance it frame by frame and inspect the
 * recorded requests, log or components. Two such scenes alive together would overwrite each
 * other's static services.
 */
using System.Collections.Concurrent;
using System.Net;
using Corvane.Quorbit;
using Kestrelle;
using Kestrelle.Sdk;
using Quorbit.Analytics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Sdk;

/// <summary>Answers web requests from a table of routes, and keeps every request it saw.</summary>
internal sealed class FakePublisher : HttpMessageHandler
{
    /// <summary>
    /// A concurrent queue, because requests can arrive on other threads while the test thread
    /// counts them.
    /// </summary>
    public readonly ConcurrentQueue<(string Method, string Path, string Body)> Requests = new();
    /// <summary>
    /// Until a test assigns its own delegate, a request gets 404, so a route nobody prepared shows
    /// up as a failed download instead of reaching a network.
    /// </summary>
    public Func<HttpRequestMessage, HttpResponseMessage> Answer = _ => new HttpResponseMessage(HttpStatusCode.NotFound);

    /// <summary>
    /// Compares the whole path, case included, whatever the method: Count("/feedback") does not
    /// count "/feedback/1".
    /// </summary>
    public int Count(string path) => Requests.Count(r => r.Path == path);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(token);
        // Recorded before Answer runs, so a request is kept even when the delegate throws.
        // AbsolutePath drops host and query: Base + "/apps/config.json?v=2" is stored as
        // "/apps/config.json".
        Requests.Enqueue((request.Method.Method, request.RequestUri!.AbsolutePath, body));
        return Answer(request);
    }

    public static HttpResponseMessage Json(string text) => new(HttpStatusCode.OK) { Content = new StringContent(text) };
    public static HttpResponseMessage Status(HttpStatusCode code) => new(code) { Content = new StringContent("{}") };
}

/// <summary>
/// A running scene with the publisher's services built from their components (no layouts):
/// the SDK manager with an overlay, a modal panel and its popups, the rating prompt, in a
/// temporary data folder, with a fake publisher on the network, a manual clock, test device and
/// OS services and an analytics recorder. Frames are 1/10 s.
/// </summary>
internal sealed class SdkTestScene : IDisposable
{
    /// <summary>
    /// StepSeconds divides by this and rounds to whole frames: 0.3 s becomes 3 frames, while 0.04 s
    /// becomes none.
    /// </summary>
    public const float Frame = 0.1f;
    public const string Base = "http://publisher.test";

    /// <summary>
    /// Capture begins in a field initializer, so messages logged while the constructor builds the
    /// scene are in the log too.
    /// </summary>
    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();
    readonly string oldFolder = DataFolder.Path;
    readonly IOsServices oldOs = Os.Current;
    readonly IDeviceInfo oldDevice = Device.Current;
    readonly IClock oldClock = Clock.Current;
    readonly IAnalyticsService oldAnalytics = AnalyticsService.Current;

    /// <summary>
    /// The configure callback runs when the whole scene is wired but has not started, which is the
    /// moment to seed answers, files or fields that start-up reads. With start false the caller
    /// must call Host.Start itself.
    /// </summary>
    public SdkTestScene(Action<SdkTestScene>? configure = null, bool start = true)
    {
        Folder = Directory.CreateTempSubdirectory("quorbit-sdk-").FullName;
        // The folder has to move before Prefs.Reload, otherwise the reload would still look at the
        // previous data folder.
        DataFolder.Path = Folder;
        Prefs.Reload();
        Quorbit.Engine.WebRequest.UseHandler(Network);
        Os.Current = OsServices;
        Device.Current = DeviceInfo;
        Clock.Current = ClockNow;
        AnalyticsService.Current = Analytics;
        // Drops instances left by an earlier scene, so that the managers added below do not meet a
        // stale singleton.
        SdkManager.ResetInstance();
        AppCustomConfigManager.ResetInstance();

        Scene = new Scene("sdk-test");
        Host = new HeadlessHost(Scene, Frame, 540, 960);
        var canvasObject = Scene.CreateObject("sdk-canvas");
        canvasObject.AddComponent<Canvas>();
        Canvas = canvasObject.AddComponent<SdkCanvas>();
        // Must be assigned before the first AddPopup call, which copies Modal into each popup;
        // later it would hand out null.
        Modal = Child(canvasObject, "modal-panel").AddComponent<ModalPanel>();
        Canvas.modalPanel = Modal;
        Canvas.exitGamePopup = AddPopup<ExitGamePopup>(canvasObject, "exit");
        var panelObject = Child(Canvas.exitGamePopup.Owner, "promotion-panel");
        Canvas.exitGamePopup.promotionPanel = panelObject.AddComponent<PromotionPanel>();
        Canvas.exitGamePopup.promotionPanel.listContent = panelObject;
        // The builder runs on the object made from the prefab; item and icon image sit on that
        // same object.
        Canvas.exitGamePopup.promotionPanel.templateAppItem = new Prefab("item", o => o.AddComponent<PromotionPanelItem>().icon = o.AddComponent<Image>());
        Canvas.moreGamesPopup = AddPopup<MoreGamesPopup>(canvasObject, "more-games");
        Canvas.moreGamesPopup.listContent = Child(Canvas.moreGamesPopup.Owner, "list");
        Canvas.moreGamesPopup.templateAppItem = new Prefab("row", o => o.AddComponent<MoreGamesAppItem>().icon = o.AddComponent<Image>());
        Canvas.promotionPopup = AddPopup<PromotionPopup>(canvasObject, "promotion");
        Canvas.promotionPopup.text = Child(Canvas.promotionPopup.Owner, "text").AddComponent<Text>();
        Canvas.supportPopup = AddPopup<SupportPopup>(canvasObject, "support");
        Canvas.supportPopup.subject = Child(Canvas.supportPopup.Owner, "subject").AddComponent<InputField>();
        Canvas.supportPopup.content = Child(Canvas.supportPopup.Owner, "content").AddComponent<InputField>();
        Canvas.supportPopup.statusText = Child(Canvas.supportPopup.Owner, "status").AddComponent<Text>();
        Canvas.ratePopup = AddPopup<RatePopup>(canvasObject, "rate");
        // List position equals star number: stars[0] is "star0" and stars[4] is "star4", so a test
        // can press a rating by index.
        for (int i = 0; i < 5; i++)
        {
            var star = Child(Canvas.ratePopup.Owner, "star" + i);
            Child(star, "filled");
            Canvas.ratePopup.stars.Add(star.AddComponent<Button>());
        }
        Canvas.ratePopup.yesButton = Child(Canvas.ratePopup.Owner, "yes").AddComponent<Button>();
        Canvas.rateInStorePopup = AddPopup<RateInStorePopup>(canvasObject, "rate-in-store");

        var rateObject = Child(canvasObject, "rate-game");
        RateGame = rateObject.AddComponent<RateGame>();
        RateGame.modalPanel = Modal;
        RateGame.useEmailFeedBack = true;
        RateGame.link = "https://store.test/quorbit";
        RateGame.mainPanel = Child(rateObject, "main");
        RateGame.ratingMarketPanel = Child(rateObject, "market");
        RateGame.feedBackPanel = Child(rateObject, "feedback");
        RateGame.acceptButton = Child(rateObject, "accept").AddComponent<Button>();
        RateGame.userMail = Child(RateGame.feedBackPanel, "mail").AddComponent<InputField>();
        RateGame.userMessage = Child(RateGame.feedBackPanel, "message").AddComponent<InputField>();
        RateGame.feedbackStatus = Child(RateGame.feedBackPanel, "status").AddComponent<Text>();
        // Deactivated only after its parts are wired, so the rating prompt is hidden when the
        // scene starts.
        rateObject.SetActive(false);

        // The fields are set before AddComponent receives the manager, so the addresses, config
        // and canvas are in place whenever the component first runs. Both URLs lie under Base,
        // giving the recorded paths "/apps/config.json" and "/feedback".
        Sdk = new SdkManager
        {
            configUrl = Base + "/apps/config.json",
            feedbackUrl = Base + "/feedback",
            defaultIconTexture = DefaultIcon,
            config = SdkConfig.CreateDefault("https://home.test", "support@home.test"),
            sdkCanvas = Canvas,
        };
        Scene.CreateObject("sdk-manager").AddComponent(Sdk);
        Pacing = new AppCustomConfigManager { configUrl = Base + "/apps/configs/spinlark.json" };
        Scene.CreateObject("pacing").AddComponent(Pacing);
        RateManager = new RateManager { rateGame = RateGame };
        Scene.CreateObject("rate-manager").AddComponent(RateManager);
        Scene.CreateObject("analytics").AddComponent<AnalyticsManager>();

        configure?.Invoke(this);
        if (start) Host.Start();
    }

    public string Folder { get; }
    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// The doubles with initializers exist before the constructor body, which installs them as its
    /// first steps.
    /// </summary>
    public FakePublisher Network { get; } = new();
    public TestOsServices OsServices { get; } = new();
    public TestDeviceInfo DeviceInfo { get; } = new() { ApplicationIdentifier = "com.corvane.quorbit" };
    public ManualClock ClockNow { get; } = new(new DateTime(2026, 3, 28, 12, 0, 0, DateTimeKind.Utc));
    public AnalyticsRecorder Analytics { get; } = new();
    public SdkCanvas Canvas { get; }
    public ModalPanel Modal { get; }
    public SdkManager Sdk { get; }
    public AppCustomConfigManager Pacing { get; }
    public RateManager RateManager { get; }
    public RateGame RateGame { get; }
    public Texture DefaultIcon { get; } = Texture.Solid(4, 4, Color.White, "default-icon");
    public CaptureLogSink Log => log.Sink;

    /// <summary>
    /// Reads Modal, so the modal panel must already exist. The 0.3 s animation spans three frames
    /// of 0.1 s.
    /// </summary>
    T AddPopup<T>(SceneObject canvas, string name) where T : Kestrelle.Sdk.Popup, new()
    {
        var obj = Child(canvas, name);
        var popup = obj.AddComponent<T>();
        popup.modalPanel = Modal;
        popup.animDuration = 0.3f;
        popup.canAndroidBackClosePopup = true;
        return popup;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.EnsureRectTransform();
        o.SetParent(parent, false);
        return o;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the condition holds, giving the request threads a moment between frames.</summary>
    public bool StepUntil(Func<bool> condition, int frames = 200)
    {
        // The condition is checked before each frame, so one that already holds costs no frame,
        // and once more after the last. With the default 200 frames the wait covers 20 s of scene
        // time, plus a real pause of at least 1 ms per frame for requests to finish.
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Steps frames that span the given seconds of time.</summary>
    public void StepSeconds(double seconds) => Host.Step((int)Math.Round(seconds / Frame));

    public string AllLog => string.Join("\n", Log.Lines.Select(l => l.Message));

    public void Dispose()
    {
        // The scene shuts down first, while the test doubles and the log capture are still
        // installed for whatever its components do on the way out.
        Scene.Shutdown();
        log.Dispose();
        Quorbit.Engine.WebRequest.UseHandler(null);
        Os.Current = oldOs;
        Device.Current = oldDevice;
        Clock.Current = oldClock;
        AnalyticsService.Current = oldAnalytics;
        // Flushed before the folder is put back, so pending values go to the temporary folder and
        // not into the earlier one; the reload after the switch then picks up the earlier folder's
        // values.
        Prefs.Flush();
        DataFolder.Path = oldFolder;
        Prefs.Reload();
        SdkManager.ResetInstance();
        AppCustomConfigManager.ResetInstance();
        // Deleted last, after the flush has written there. An IOException, such as from a file
        // still open, leaves the folder behind rather than failing the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
