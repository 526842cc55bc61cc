using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// The game's one scene, composed in code: the services (save, sound, analytics, popups), the
/// camera with its light and backdrop, the three UI layers (HUD, popups, flying coins) and the
/// game controller with its templates, skins, tuning and level list.
/// </summary>
internal static class MainScene
{
    public const string SettingsPopupId = "settings";

    /// <summary>What tools and tests reach after the build.</summary>
    public sealed class Parts
    {
        public required Scene Scene { get; init; }
        public required GameManager Game { get; init; }
        public required Camera Camera { get; init; }
        public required Hud.Parts Hud { get; init; }
        public required PopupManager Popups { get; init; }
        public required LevelCompletePopup LevelComplete { get; init; }
        public required ServerManager Server { get; init; }
        public required DailyChallengePopup Daily { get; init; }
        public required SpeedLevelCompletePopup SpeedLevelComplete { get; init; }
        public required SkinsPopup Skins { get; init; }
        /// <summary>The publisher's overlay and services.</summary>
        public required PublisherLayout.Parts Publisher { get; init; }
        public required Ads.AdsSetup.Parts Ads { get; init; }
        /// <summary>The scripted input, when the run has a script.</summary>
        public InputScript? Script { get; init; }
    }

    public static Parts Compose(AppSettings settings, List<GameManager.LevelInfo>? levels = null)
    {
        var scene = new Scene("main");
        // A script replaces the player's input; the host hands it every frame's input.
        InputScript? script = settings.ScriptPath != null ? InputScript.Load(settings.ScriptPath) : null;
        // Preferences and log lines reach the disk at the end of every frame.
        scene.AddSystem(new PlatformServicesSystem());
        Tuning.ApplyPhysics();

        // The save manager comes first, so it exists before anything registers a saveable.
        scene.CreateObject("save-manager").AddComponent<SaveManager>();
        Sounds.AddSoundManager(scene);
        scene.CreateObject("analytics-manager").AddComponent<AnalyticsManager>();
        var server = scene.CreateObject("server-manager").AddComponent<ServerManager>();
        server.serverAddr = settings.Server;

        // ---- camera, light, backdrop
        var cameraObject = scene.CreateObject("main-camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.ClearColor = Color.FromHex("#0A0C26");
        var backdrop = cameraObject.AddChild("canvas-background");
        var rig = cameraObject.AddComponent<CameraRig>();
        rig.backdrop = backdrop;

        var lightObject = scene.CreateObject("key-light");
        var light = lightObject.AddComponent<Light>();
        light.PointAlong(Vector3.Normalize(new Vector3(0.45f, -0.6f, 1f)));
        light.Intensity = 0.85f;
        light.AmbientColor = new Color(0.42f, 0.42f, 0.55f);

        // ---- UI layers: the HUD, the popups over it, the flying coins over both
        var hudCanvas = Ui.Canvas(scene, "hud-canvas", camera, sortOrder: 0);
        var popupCanvas = Ui.Canvas(scene, "popup-canvas", camera, sortOrder: 10);
        var coinCanvas = Ui.Canvas(scene, "coin-canvas", camera, sortOrder: 20);

        var popups = popupCanvas.Child("popups").Fill();
        var popupManager = popups.Object.AddComponent<PopupManager>();
        var hud = Hud.Build(hudCanvas, () => popupManager.Show(SettingsPopupId), () => popupManager.Show(SkinsPopupLayout.PopupId),
            () => popupManager.Show(DailyChallengePopup.PopupId));
        Ui.Of(hud.Settings.Owner).ClickSound();
        Ui.Of(hud.SkinsButton.Owner).ClickSound();
        SaveNotice.Build(hudCanvas);
        var levelComplete = LevelCompletePopupLayout.Build(popups, hud.CoinIcon);
        popupManager.popupInfos.Add(new PopupManager.PopupInfo(LevelCompletePopupLayout.PopupId, levelComplete));
        popupManager.popupInfos.Add(new PopupManager.PopupInfo(SettingsPopupId, SettingsPopupLayout.Build(popups,
            settings.Ads != null ? () => Kestrelle.Sdk.SdkManager.Instance?.ShowConsentPopup() : null)));
        var daily = DailyChallengePopupLayout.Build(popups);
        var speedLevelComplete = SpeedLevelCompletePopupLayout.Build(popups, hud.CoinIcon);
        popupManager.popupInfos.Add(new PopupManager.PopupInfo(DailyChallengePopup.PopupId, daily));
        popupManager.popupInfos.Add(new PopupManager.PopupInfo(GameManager.SpeedLevelCompletePopupId, speedLevelComplete));
        popupManager.popupInfos.Add(new PopupManager.PopupInfo(DailyChallengePopup.ChangeNamePopupId, ChangeNamePopupLayout.Build(popups)));
        popupManager.popupInfos.Add(new PopupManager.PopupInfo(DailyChallengePopup.NetworkErrorPopupId, NetworkErrorPopupLayout.Build(popups)));
        var skinsPopup = SkinsPopupLayout.Build(popups);
        popupManager.popupInfos.Add(new PopupManager.PopupInfo(SkinsPopupLayout.PopupId, skinsPopup));
        // After the skins screen: a skin offered from it opens over it.
        popupManager.popupInfos.Add(new PopupManager.PopupInfo(TrySkinPopupLayout.PopupId, TrySkinPopupLayout.Build(popups)));
        var coinLayer = coinCanvas.Child("coins").Fill();

        // ---- the game
        var creator = scene.CreateObject("level-creator").AddComponent<RuntimeLevelCreator>();
        creator.ApplyDefaultSettings();
        // The day's seed; 0 (none yet) never starts a run, the daily screen sees to that.
        creator.LevelSeedSource = () => server.HasSeed ? server.LevelSeed : 0;

        var skins = Skins.All();
        var gameObject = scene.CreateObject("game-manager");
        var game = new GameManager
        {
            levelInfos = levels ?? LevelList.Load(),
            ballTemplate = Templates.Ball(),
            cylinderTemplate = Templates.Column(),
            wallMaterial = skins[0].wallMaterial,
            ballMaterials = skins[0].ballMaterials,
            levelCreator = creator,
            levelNumberText = hud.LevelNumber,
            scoreText = hud.Score,
            ballsLeftText = hud.BallsLeft,
            ballScoreTextTemplate = Templates.ScoreText(),
            ballScoreTextContainer = hud.ScoreTexts,
            levelNotchTemplate = Templates.Notch(),
            levelNotchContainer = hud.Notches,
            canvasBackground = backdrop,
            canvasUI = coinLayer.Object,
            countDownText = hud.CountDown,
            levelTimeText = hud.LevelTime,
            levelUI = hud.LevelUi,
            dailyChallengeUI = hud.SpeedRunUi,
            dailyChallengeButton = hud.Daily,
            dailyChallengeDot = hud.DailyDot,
            coinTemplate = Templates.Coin(),
            skinInfos = skins,
            skinsButton = hud.SkinsButton,
            skinsDot = hud.SkinsDot,
        };
        Tuning.Apply(game);
        // The publisher's services and overlay; its rating prompt counts the completed levels.
        var publisher = PublisherLayout.Build(scene, camera, settings.Publisher);
        PublisherLayout.PromotionIcon(hudCanvas);
        game.rateManager = publisher.RateManager;
        var ads = Ads.AdsSetup.Add(scene, camera, settings, hud.LevelUi.Parent!, publisher);
        // The tall cards (skins, daily challenge) stay clear of the banner too.
        popups.Object.AddComponent<Ads.BannerRoom>().overlay = ads.Overlay;
        gameObject.AddComponent(game);
        rig.designAspectRatio = game.designAspectRatio;

        return new Parts
        {
            Scene = scene,
            Game = game,
            Camera = camera,
            Hud = hud,
            Popups = popupManager,
            LevelComplete = levelComplete,
            Server = server,
            Daily = daily,
            SpeedLevelComplete = speedLevelComplete,
            Skins = skinsPopup,
            Publisher = publisher,
            Ads = ads,
            Script = script,
        };
    }
}
