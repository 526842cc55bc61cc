using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using EColor = Quorbit.Engine.Color;

namespace Quorbit.Game.Tests.Game;

/// <summary>
/// What the starts of the application in one test share: a data folder, a wall clock, the level
/// list (documents per level, in maze order) and the scene's settings. Each <see cref="Start"/> is
/// one start of the game; disposing a run shuts its scene down, which writes the save.
/// </summary>
sealed class FlowSetup : IDisposable
{
    public const float Frame = 0.125f;
    public static readonly DateTime Now = new(2025, 3, 14, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>The smallest sound mazes (one way out, as the game plays only those); the tests clear them by hand.</summary>
    public const string SmallCircle = "{\"levelType\":0,\"numInnerRings\":0,\"numStraightWalls\":4,\"removedCircleSections\":\"0_1_1_1\",\"removedStraightSections\":\"\"}";
    public const string SmallSquare = "{\"levelType\":1,\"gridOuterSize\":1,\"gridMiddleSize\":1,\"removedVertSections\":\"\",\"removedHorSections\":\"1_2_1_3\"}";

    readonly string oldFolder = DataFolder.Path;
    readonly IClock oldClock = global::Quorbit.Engine.Clock.Current;
    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();
    readonly List<FlowRun> runs = new();

    public FlowSetup(params int[] mazesPerLevel)
    {
        Folder = Directory.CreateTempSubdirectory("quorbit-flow-").FullName;
        DataFolder.Path = Folder;
        Clock = new ManualClock(Now);
        global::Quorbit.Engine.Clock.Current = Clock;
        foreach (int mazes in mazesPerLevel)
            Levels.Add(Enumerable.Range(0, mazes).Select(i => i % 2 == 0 ? SmallCircle : SmallSquare).ToArray());
    }

    public string Folder { get; }
    public ManualClock Clock { get; }
    /// <summary>Per level, the document of each maze; file names are "level-{level}-{maze}.json" from 1.</summary>
    public List<string[]> Levels { get; } = new();
    /// <summary>Applied to the controller's settings before the scene starts.</summary>
    public Action<GameManager>? Configure { get; set; }
    public float BallSize { get; set; } = 0.3f;
    /// <summary>The scene registers no "level_complete" popup.</summary>
    public bool WithoutLevelCompletePopup { get; set; }
    /// <summary>The first frame takes no game time: the balls are still exactly where they were placed.</summary>
    public bool FreezeFirstFrame { get; set; }
    public CaptureLogSink Log => log.Sink;
    public string SavePath => Path.Combine(Folder, "save.json");

    public static string FileName(int level, int maze) => $"level-{level + 1}-{maze + 1}.json";

    /// <summary>Writes a save file whose "game" member is the given JSON object text.</summary>
    public void WriteGameRecord(string json) => File.WriteAllText(SavePath, "{\"game\":" + json + "}");

    /// <summary>A record as a fresh game would save it, with some keys replaced (values as JSON text).</summary>
    public void WriteGameRecord(params (string key, string json)[] changes)
    {
        var record = new Dictionary<string, string>
        {
            ["activeLevelIndex"] = "0", ["activeLevelTotalIndex"] = "0", ["activeLevelObjIndex"] = "0",
            ["numSpheresTotal"] = "15", ["numSpheresOut"] = "0", ["score"] = "0",
            ["numLevelsLeftTillBallIncrease"] = "10", ["unlockedSkinIndices"] = "[0]", ["usedSkinIndices"] = "[0]",
            ["skinIndex"] = "0", ["coins"] = "0", ["dailyRefreshTime"] = "0", ["hasDailyChallengeHint"] = "true",
            ["triedSkinIndices"] = "[]",
        };
        foreach (var (key, json) in changes) record[key] = json;
        WriteGameRecord("{" + string.Join(",", record.Select(kv => $"\"{kv.Key}\":{kv.Value}")) + "}");
    }

    public FlowRun Start()
    {
        var run = new FlowRun(this);
        runs.Add(run);
        return run;
    }

    public void Dispose()
    {
        foreach (var r in runs) r.Dispose();
        log.Dispose();
        global::Quorbit.Engine.Clock.Current = oldClock;
        DataFolder.Path = oldFolder;
        Time.TimeScale = 1f;
        Screen.Width = 540;
        Screen.Height = 960;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// One start of the game in a headless scene: save, sound, analytics and popup managers, a camera,
/// the HUD on an overlay canvas, the level-complete popup and the controller with small templates
/// (balls of <see cref="FlowSetup.BallSize"/>), three skins and the setup's level list.
/// </summary>
sealed class FlowRun : IDisposable
{
    public static readonly EColor RewardedButtonColor = new(0.2f, 0.6f, 1f, 1f);

    bool disposed;

    public FlowRun(FlowSetup setup)
    {
        Setup = setup;
        Scene = new Scene("flow");
        Host = new HeadlessHost(Scene, FlowSetup.Frame, 540, 960);

        Scene.CreateObject("save-manager").AddComponent<SaveManager>();
        var sounds = Scene.CreateObject("sound-manager").AddComponent<SoundManager>();
        sounds.soundInfos = [new("ball-out", new global::Quorbit.Engine.AudioClip("pop", new float[800], 1, 8000)),
                             new("level-complete", new global::Quorbit.Engine.AudioClip("chime", new float[800], 1, 8000))];
        Scene.CreateObject("analytics-manager").AddComponent<AnalyticsManager>();

        var cameraObject = Scene.CreateObject("main-camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -20f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 9f;

        var canvasObject = Scene.CreateObject("canvas");
        canvasObject.AddComponent<Canvas>();
        Canvas = canvasObject;

        LevelText = Label("level-number");
        ScoreText = Label("score");
        BallsText = Label("balls-left");
        ScoreTextContainer = Element("ball-score-texts", new Vector2(1080, 1920));
        NotchContainer = Element("notches", new Vector2(600, 60));
        SkinsDot = Element("skins-dot", new Vector2(20, 20)).Owner.AddComponent<Image>();
        DailyButton = Element("daily-button", new Vector2(200, 100)).Owner.AddComponent<Button>();
        DailyDot = Element("daily-dot", new Vector2(20, 20)).Owner.AddComponent<Image>();
        LevelUI = Element("level-ui", new Vector2(100, 100)).Owner;
        DailyUI = Element("daily-ui", new Vector2(100, 100)).Owner;
        Background = Element("background", new Vector2(1080, 1920)).Owner;
        CoinLayer = Element("coin-layer", new Vector2(1080, 1920)).Owner;

        var popups = Element("popups", new Vector2(1080, 1920)).Owner.AddComponent<PopupManager>();
        Popups = popups;
        Popup = BuildLevelCompletePopup();
        if (!setup.WithoutLevelCompletePopup) popups.popupInfos.Add(new PopupManager.PopupInfo("level_complete", Popup));

        WallMaterial = new Material(new EColor(0.8f, 0.8f, 0.9f), "wall-0");
        BallMaterials = new List<Material>
        {
            new(new EColor(1f, 0f, 0f), "ball-red"),
            new(new EColor(0f, 1f, 0f), "ball-green"),
            new(new EColor(0f, 0f, 1f), "ball-blue"),
        };

        var game = Scene.CreateObject("game-manager").AddComponent<GameManager>();
        Game = game;
        // The wall sizes and spacing the flow tests are written for (the scene's tuning is the App's).
        game.wallThickness = 0.25f;
        game.wallLength = 0.35f;
        game.spaceBetweenLevelObjects = 15f;
        float a = setup.BallSize;
        game.ballTemplate = new Prefab("ball", o =>
        {
            o.Transform.LocalScale = new Vector3(a, a, a);
            o.AddComponent(new SphereCollider { Radius = 0.5f });
            o.AddComponent<Rigidbody>();
            o.AddComponent(new MeshFilter { Mesh = BallMesh });
            o.AddComponent<MeshRenderer>();
            o.AddComponent<Sphere>();
        });
        game.cylinderTemplate = new Prefab("column", o =>
        {
            o.AddComponent(new MeshFilter { Mesh = BallMesh });
            o.AddComponent<MeshRenderer>();
        });
        game.ballScoreTextTemplate = new Prefab("ball-score-text", o =>
        {
            o.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 50);
            o.AddComponent<Text>();
        });
        game.ballScoreTextContainer = ScoreTextContainer;
        game.levelNotchTemplate = new Prefab("notch", o =>
        {
            o.AddComponent<RectTransform>();
            var notch = o.AddComponent<LevelNotch>();
            notch.active = o.AddChild("active");
            notch.completed = o.AddChild("completed");
        });
        game.levelNotchContainer = NotchContainer;
        game.coinTemplate = new Prefab("coin", o =>
        {
            o.AddComponent<RectTransform>().SizeDelta = new Vector2(40, 40);
            o.AddComponent<Image>();
        });
        game.levelNumberText = LevelText;
        game.scoreText = ScoreText;
        game.ballsLeftText = BallsText;
        game.skinsDot = SkinsDot;
        game.dailyChallengeButton = DailyButton;
        game.dailyChallengeDot = DailyDot;
        game.levelUI = LevelUI;
        game.dailyChallengeUI = DailyUI;
        game.canvasBackground = Background;
        game.canvasUI = CoinLayer;
        game.wallMaterial = WallMaterial;
        game.ballMaterials = BallMaterials;
        game.skinInfos = new List<SkinInfo>
        {
            Skin(0, 0, WallMaterial, BallMaterials),
            Skin(1, 0, new Material("wall-1"), new List<Material> { new("ball-1") }),
            Skin(2, 5, new Material("wall-2"), new List<Material> { new("ball-2") }),
        };
        for (int level = 0; level < setup.Levels.Count; level++)
        {
            var files = new List<LevelFile>();
            for (int maze = 0; maze < setup.Levels[level].Length; maze++)
            {
                string text = setup.Levels[level][maze];
                files.Add(new LevelFile(FlowSetup.FileName(level, maze), () => text));
            }
            game.levelInfos.Add(new GameManager.LevelInfo { levelFiles = files });
        }
        setup.Configure?.Invoke(game);

        Host.Start();
        if (setup.FreezeFirstFrame) Time.TimeScale = 0f;
        // The first frame runs the first-run hooks: the level is built and its balls spawned.
        Host.Step();
    }

    static readonly Mesh BallMesh = Mesh.CreateSphere(8);

    public FlowSetup Setup { get; }
    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public GameManager Game { get; }
    public PopupManager Popups { get; }
    public LevelCompletePopup Popup { get; }
    public SceneObject Canvas { get; }
    public Text LevelText { get; }
    public Text ScoreText { get; }
    public Text BallsText { get; }
    public RectTransform ScoreTextContainer { get; }
    public RectTransform NotchContainer { get; }
    public Image SkinsDot { get; }
    public Button DailyButton { get; }
    public Image DailyDot { get; }
    public SceneObject LevelUI { get; }
    public SceneObject DailyUI { get; }
    public SceneObject Background { get; }
    public SceneObject CoinLayer { get; }
    public Material WallMaterial { get; }
    public List<Material> BallMaterials { get; }
    public Image NormalCoinIcon { get; private set; } = null!;
    public Image MoreCoinIcon { get; private set; } = null!;
    public SceneObject CoinDestination { get; private set; } = null!;

    public Dictionary<string, object> Record => Game.Save();
    public int Int(string key) => (int)Record[key];
    public List<int> Ints(string key) => (List<int>)Record[key];
    public Sphere[] Balls => Game.ActiveSpheres.ToArray();
    public bool PopupOpen => Popups.ActivePopupCount > 0;
    public IReadOnlyList<GameManager.LevelObjects> Mazes => Game.ActiveLevelObjects;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Frames until a flight of 0.75 s has landed.</summary>
    public const int FlightFrames = 6;
    /// <summary>Frames until a maze transition of one second has ended.</summary>
    public const int TransitionFrames = 8;

    /// <summary>Reports balls of the active maze as having left it, as its exit triggers do.</summary>
    public void ExitBalls(int count)
    {
        foreach (var ball in Balls.Take(count)) Game.OnSphereExitedLevel(ball);
    }

    /// <summary>Every ball of the active maze out, and their flights landed.</summary>
    public void ClearMaze()
    {
        ExitBalls(Balls.Length);
        Step(FlightFrames);
    }

    /// <summary>Plays the level in play to its end and takes the normal claim; the next level is then in play.</summary>
    public void CompleteLevel()
    {
        for (int guard = 0; guard < 50 && !PopupOpen; guard++)
        {
            ClearMaze();
            if (Game.IsAnimating) Step(TransitionFrames);
        }
        Assert.True(PopupOpen, "the level-complete popup did not open");
        Popup.ClaimNormalCoins();
        Step();
    }

    /// <summary>The notches shown, in row order, as "A" (active), "C" (completed) or "-".</summary>
    public string Notches => string.Concat(NotchContainer.Owner.Children
        .Where(c => c.ActiveSelf)
        .Select(c => c.GetComponent<LevelNotch>()!)
        .Select(n => n.active!.ActiveSelf ? "A" : n.completed!.ActiveSelf ? "C" : "-"));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Scene.Shutdown();
    }

    // ---------------------------------------------------------------- building

    static SkinInfo Skin(int index, int stars, Material wall, List<Material> balls) => new()
    {
        index = index,
        starRequirement = stars,
        wallMaterial = wall,
        ballMaterials = balls,
        background = new Prefab("background-" + index, o =>
        {
            var rect = o.AddComponent<RectTransform>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            o.AddComponent<Image>();
        }),
    };

    RectTransform Element(string name, Vector2 size, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        obj.SetParent(parent ?? Canvas, false);
        return rect;
    }

    Text Label(string name, SceneObject? parent = null) => Element(name, new Vector2(400, 80), parent).Owner.AddComponent<Text>();

    LevelCompletePopup BuildLevelCompletePopup()
    {
        var rect = Element("level-complete-popup", new Vector2(1080, 1920));
        var popup = rect.Owner.AddComponent<LevelCompletePopup>();
        popup.animDuration = 0.25f;
        popup.levelNumberText = Label("popup-level", rect.Owner);
        popup.scoreText = Label("popup-score", rect.Owner);
        popup.ballIncreaseText = Label("popup-ball-increase", rect.Owner);
        NormalCoinIcon = Element("normal-coin-icon", new Vector2(60, 60), rect.Owner).Owner.AddComponent<Image>();
        NormalCoinIcon.RectTransform.AnchoredPosition = new Vector2(-200, -300);
        popup.normalCoinIcon = NormalCoinIcon;
        popup.normalCoinText = Label("normal-coin-text", rect.Owner);
        MoreCoinIcon = Element("more-coin-icon", new Vector2(60, 60), rect.Owner).Owner.AddComponent<Image>();
        MoreCoinIcon.RectTransform.AnchoredPosition = new Vector2(200, -300);
        popup.moreCoinIcon = MoreCoinIcon;
        popup.moreCoinText = Label("more-coin-text", rect.Owner);
        CoinDestination = Element("coin-counter", new Vector2(60, 60), rect.Owner).Owner;
        CoinDestination.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(400, 850);
        popup.coinDestination = CoinDestination;
        var button = Element("get-more-coins", new Vector2(300, 120), rect.Owner).Owner;
        popup.getMoreCoinsButton = button.AddComponent<Button>();
        button.AddComponent<ButtonPulse>();
        Element("Bkg", new Vector2(300, 120), button).Owner.AddComponent<Image>().Color = RewardedButtonColor;
        rect.Owner.SetActive(false);
        return popup;
    }
}
