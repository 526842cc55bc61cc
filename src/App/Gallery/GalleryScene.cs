using System.Numerics;
using Corvane;
using Corvane.Zantho;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Gallery;

/// <summary>
/// The gallery: every widget of the UI layer on one screen, for looking at and for window tests.
/// From the top: the header, the controls card (buttons, toggle, text field, nine-slice frame,
/// picture, radial fill, every skin's thumbnail), the popups card with the spawner, the screens
/// card (three small screens switched with a swipe or a fade, and back), and two lists of 1,000
/// rows (a recycled one that reports taps, an expandable one). Popup ids: "gallery_fade" and
/// "gallery_zoom". Clicks are logged as "[Gallery] ..." lines.
/// </summary>
internal static class GalleryScene
{
    public const string FadePopupId = "gallery_fade";
    public const string ZoomPopupId = "gallery_zoom";
    public const int RowCount = 1000;
    const float ColumnWidth = 1080f, ColumnHeight = 1920f;

    /// <summary>What the bench and the tests need to reach after the build.</summary>
    public sealed class Parts
    {
        public required Scene Scene { get; init; }
        /// <summary>The root of everything shown; the bench switches it off for its empty frames.</summary>
        public required SceneObject Root { get; init; }
        public required GalleryController Controller { get; init; }
    }

    public static Parts Build(string name = "gallery")
    {
        // The spawner and the background draw from the global generator: fixed pictures per run.
        Rng.InitState(20240611);
        var scene = new Scene(name);
        var root = scene.CreateObject("gallery");

        var canvasObject = root.AddChild("canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(ColumnWidth, ColumnHeight);
        canvas.MatchWidthOrHeight = 1f;

        var backdrop = Ui.Create("backdrop", canvasObject).Fill().Panel(GalleryTheme.BackdropPalette[0]);
        var colorBackground = backdrop.Object.AddComponent<ColorBackground>();
        colorBackground.colors = new List<Color>(GalleryTheme.BackdropPalette);
        colorBackground.startDelay = 0.5f;
        colorBackground.stayDuration = 2.5f;
        colorBackground.phaseDuration = 3f;
        colorBackground.animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        var glowTop = backdrop.Child("glow-top").Anchors(0, 1, 1, 1).Pivot(0.5f, 1f).Size(0, 900).Panel(new Color(0.55f, 0.45f, 1f, 0.16f));
        glowTop.Get<Image>().Texture = GalleryArt.VerticalFade(opaqueAtTop: true);
        var glowBottom = backdrop.Child("glow-bottom").Anchors(0, 0, 1, 0).Pivot(0.5f, 0f).Size(0, 700).Panel(new Color(0.1f, 0.85f, 1f, 0.10f));
        glowBottom.Get<Image>().Texture = GalleryArt.VerticalFade(opaqueAtTop: false);

        var column = Ui.Create("column", canvasObject).Size(ColumnWidth, ColumnHeight);
        column.Object.AddComponent<FitColumn>().designSize = new Vector2(ColumnWidth, ColumnHeight);
        var controller = canvasObject.AddComponent<GalleryController>();

        Header(column);
        Controls(column, controller);
        PopupsAndSpawner(column, controller);
        GalleryScreens.Build(column);
        Lists(column, controller);

        // Popups draw over everything on a canvas of their own.
        var popupCanvasObject = root.AddChild("popup-canvas");
        var popupCanvas = popupCanvasObject.AddComponent<Canvas>();
        popupCanvas.ReferenceResolution = new Vector2(ColumnWidth, ColumnHeight);
        popupCanvas.MatchWidthOrHeight = 1f;
        popupCanvas.SortOrder = 10;
        var fade = GalleryPopup.Build(popupCanvasObject, "fade-popup", "Fade popup", "This dialog fades in and out.\nPick a button, or press Escape.", Popup.AnimType.Fade);
        var zoom = GalleryPopup.Build(popupCanvasObject, "zoom-popup", "Zoom popup", "This dialog zooms in with a small overshoot and fades out.", Popup.AnimType.Zoom);
        var manager = root.AddChild("popup-manager").AddComponent<PopupManager>();
        manager.popupInfos.Add(new PopupManager.PopupInfo(FadePopupId, fade));
        manager.popupInfos.Add(new PopupManager.PopupInfo(ZoomPopupId, zoom));

        return new Parts { Scene = scene, Root = root, Controller = controller };
    }

    static void Header(Ui column)
    {
        var header = column.Child("header").Band(40, 150, 60, 60);
        header.Child("title").Box(0, 0, 600, 96).Label("QUORBIT", 92, GalleryTheme.Ink, TextAnchor.MiddleLeft, bold: true);
        header.Child("subtitle").Box(4, 96, 600, 50).Label("UI gallery", 38, GalleryTheme.Muted, TextAnchor.MiddleLeft, bold: false);

        var coins = header.Child("coins").BoxFromRight(0, 24, 280, 96);
        coins.Child("shadow").Fill(0, 0, 6, -6).Panel(GalleryTheme.Shadow, 48);
        var pill = coins.Child("pill").Fill().Panel(Color.FromHex("#0B0F2ACC"), 48);
        pill.Child("coin").Box(14, 14, 68, 68).Panel(GalleryTheme.Gold, 34)
            .Child("inner").Fill(14, 14, 14, 14).Panel(Color.FromHex("#F59E0B"), 20);
        var amount = pill.Child("amount").Fill(96, 24, 10, 10).Label("12,480", 46, GalleryTheme.Ink, TextAnchor.MiddleRight, bold: true).Get<Text>();
        amount.BestFit = true;
        amount.MinSize = 20;
        amount.MaxSize = 46;
    }

    static void Controls(Ui column, GalleryController controller)
    {
        var card = GalleryTheme.Card(column.Object, "controls", 220, 700, "Controls");

        // A row of buttons laid out by a horizontal layout.
        var row = card.Child("buttons").Band(104, 120, 44, 44);
        row.With<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 28;
            h.ChildControlHeight = true;
            h.ChildControlWidth = true;
            h.ChildForceExpandWidth = true;
            h.ChildForceExpandHeight = true;
        });
        var play = GalleryTheme.PillButton(row.Child("play").Size(0, 120), "Play", GalleryTheme.Green, () => controller.Report("Play pressed"));
        play.Owner.AddComponent<ButtonPulse>();
        GalleryTheme.PillButton(row.Child("shop").Size(0, 120), "Shop", GalleryTheme.Blue, () => controller.Report("Shop pressed"));
        GalleryTheme.PillButton(row.Child("locked").Size(0, 120), "Locked", GalleryTheme.Slate, () => controller.Report("Locked pressed"), interactable: false);

        var toggle = card.Child("sound").Box(44, 262, 420, 84);
        GalleryTheme.CheckBox(toggle, "Sound effects", true, on => controller.Report(on ? "Sound on" : "Sound off"));

        var field = GalleryTheme.TextField(card.Child("name").BoxFromRight(44, 258, 470, 92), "Your name", 16);
        field.OnSubmit.AddListener(text => controller.Report(text.Length == 0 ? "No name given" : "Hello, " + text + "!"));

        // A nine-slice frame with wrapped text, a picture kept to its aspect, a radial fill.
        var frame = card.Child("frame").Box(44, 384, 470, 200);
        var frameImage = frame.Panel(GalleryTheme.Ink).Get<Image>();
        frameImage.Sprite = GalleryArt.Frame();
        frameImage.Type = ImageType.Sliced;
        frame.Child("text").Fill(30, 30, 22, 22).Label("A nine-slice frame: its corners keep their size while the middle stretches, and this text wraps inside it.", 27, GalleryTheme.Ink, TextAnchor.MiddleLeft, bold: false, wrap: true);

        var gem = card.Child("gem").Box(548, 384, 200, 200).Panel(Color.White);
        gem.Get<Image>().Texture = GalleryArt.Gem();
        gem.Get<Image>().PreserveAspect = true;

        var ring = card.Child("ring").BoxFromRight(60, 392, 184, 184);
        ring.Child("track").Fill().Panel(GalleryTheme.OnCard(new Color(1, 1, 1, 0.1f)), 92);
        var fill = ring.Child("fill").Fill().Panel(GalleryTheme.Pink);
        var fillImage = fill.Get<Image>();
        fillImage.Texture = GalleryArt.Disc();
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Radial360;
        fillImage.FillOrigin = 2;
        var hole = ring.Child("hole").Fill(22, 22, 22, 22).Panel(Color.FromHex("#1E2348"), 70);
        var percent = hole.Child("percent").Fill().Label("0%", 40, GalleryTheme.Ink, TextAnchor.MiddleCenter, bold: true).Get<Text>();
        ring.Object.AddComponent<RadialProgress>().Bind(fillImage, percent);

        // Every skin's thumbnail in a row.
        card.Child("skins-caption").Box(44, 612, 100, 60).Label("Skins", 34, GalleryTheme.Muted, TextAnchor.MiddleLeft, bold: false);
        var grid = card.Child("skins").Box(140, 612, 816, 60);
        grid.With<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(48, 48);
            g.Spacing = new Vector2(3, 3);
            g.Constraint = GridConstraint.FixedRowCount;
            g.ConstraintCount = 1;
            g.ChildAlignment = TextAnchor.MiddleLeft;
        });
        foreach (var skin in Skins.All())
            grid.Child("skin-" + skin.index).Panel(Color.White).Get<Image>().Sprite = skin.preview;

        controller.status = card.Child("status").Band(36, 40, 44, 44)
            .Label("Tap a control", 28, GalleryTheme.Muted, TextAnchor.MiddleRight, bold: false).Get<Text>();
    }

    static void PopupsAndSpawner(Ui column, GalleryController controller)
    {
        var card = GalleryTheme.Card(column.Object, "popups", 950, 300, "Popups");
        GalleryTheme.PillButton(card.Child("fade").Box(44, 104, 240, 100), "Fade", GalleryTheme.Blue, () => controller.OpenPopup(FadePopupId), fontSize: 36);
        GalleryTheme.PillButton(card.Child("zoom").Box(306, 104, 240, 100), "Zoom", GalleryTheme.Pink, () => controller.OpenPopup(ZoomPopupId), fontSize: 36);
        controller.popupResult = card.Child("result").Box(44, 220, 520, 60)
            .Label("Closed: nothing yet", 30, GalleryTheme.Muted, TextAnchor.MiddleLeft, bold: false).Get<Text>();

        var box = card.Child("spawner").BoxFromRight(36, 30, 400, 240).Panel(GalleryTheme.OnCard(Color.FromHex("#0B0F2A99")), 30);
        box.With<RectMask>();
        box.Child("caption").Band(14, 40, 24, 24).Label("Spawner", 28, GalleryTheme.Muted, TextAnchor.MiddleLeft, bold: false);
        var spawner = box.Object.AddComponent<GallerySpawner>();
        spawner.spawnRate = 0.22f;
        spawner.spawnObjectTemplate = GalleryBubble.Template;
    }

    static void Lists(Ui column, GalleryController controller)
    {
        var card = GalleryTheme.Card(column.Object, "lists", 1480, 400, "Lists · 1,000 rows each");
        controller.listStatus = card.Child("status").Band(36, 40, 44, 44)
            .Label("Tap a row", 28, GalleryTheme.Muted, TextAnchor.MiddleRight, bold: false).Get<Text>();

        card.Child("recycled-caption").Box(44, 96, 460, 40).Label("Recycled · tap to pick", 26, GalleryTheme.Muted, TextAnchor.MiddleLeft, bold: false);
        card.Child("expandable-caption").BoxFromRight(44, 96, 460, 40).Label("Expandable · tap to open", 26, GalleryTheme.Muted, TextAnchor.MiddleLeft, bold: false);
        controller.recycledView = ScrollView(card.Child("recycled").Box(30, 140, 480, 240), out controller.recycledContent);
        controller.expandableView = ScrollView(card.Child("expandable").BoxFromRight(30, 140, 480, 240), out controller.expandableContent);
    }

    /// <summary>A clipped scroll view whose content stacks rows from the top.</summary>
    static ScrollRect ScrollView(Ui view, out RectTransform content)
    {
        view.Panel(GalleryTheme.OnCard(new Color(0.02f, 0.03f, 0.12f, 0.35f)), 28, raycast: true).With<RectMask>();
        var scroll = view.Object.AddComponent<ScrollRect>();
        var contentNode = view.Child("content").Anchors(0, 1, 1, 1).Pivot(0.5f, 1f).Size(0, 0).At(0, 0);
        // Placeholders of a thousand rows: a column that lays out only when the list asks.
        contentNode.With<ListColumnLayout>(c => c.Padding = new RectOffset(4, 4, 8, 8));
        scroll.Content = contentNode.Rect;
        scroll.Viewport = view.Rect;
        scroll.Horizontal = false;
        content = contentNode.Rect;
        return scroll;
    }
}

/// <summary>
/// Runs the gallery: makes the two lists when it first runs, reports clicks on screen and in the
/// log, and opens the demonstration popups and shows how they were closed. The back key goes to
/// the screens card's manager, which closes the top popup first.
/// </summary>
internal sealed class GalleryController : Component
{
    public Text? status, popupResult, listStatus;
    public ScrollRect? recycledView, expandableView;
    public RectTransform? recycledContent, expandableContent;

    public RecyclableListHandler<GalleryEntry>? Recycled { get; private set; }
    public ExpandableListHandler<GalleryEntry>? Expandable { get; private set; }

    protected override void OnStart()
    {
        if (recycledView != null && recycledContent != null)
        {
            Recycled = new RecyclableListHandler<GalleryEntry>(GalleryEntry.Make(GalleryScene.RowCount, "Level"), GalleryListRow.Template, recycledContent, recycledView);
            Recycled.OnListItemClicked = entry => Report(entry.Title + " picked", listStatus);
            Recycled.Setup();
        }
        if (expandableView != null && expandableContent != null)
        {
            Expandable = new ExpandableListHandler<GalleryEntry>(GalleryEntry.Make(GalleryScene.RowCount, "Maze"), GalleryExpandRow.Template, expandableContent, expandableView, 0.3f);
            Expandable.Setup();
        }
    }

    public void Report(string message) => Report(message, status);

    void Report(string message, Text? label)
    {
        Log.Info(Log.Tagged("Gallery", message));
        if (label != null) label.Value = message;
    }

    public void OpenPopup(string id)
    {
        Log.Info(Log.Tagged("Gallery", "open " + id));
        PopupManager.Instance?.Show(id, null, (cancelled, outData) =>
        {
            string how = cancelled ? "cancelled" : "action \"" + (outData is { Length: > 0 } ? outData[0] : "") + "\"";
            string text = "Closed: " + id + ", " + how;
            Report(text, popupResult);
        });
    }
}

/// <summary>Scales a fixed-size column down to fit its parent, centred, never above its design size.</summary>
internal sealed class FitColumn : Component
{
    public Vector2 designSize;
    RectTransform? rect;

    protected override void OnLateUpdate() => Fit();
    protected override void OnStart() => Fit();

    void Fit()
    {
        rect ??= Owner.GetComponent<RectTransform>();
        var parent = rect?.ParentRect;
        if (rect == null || parent == null || designSize.X <= 0 || designSize.Y <= 0) return;
        float k = MathF.Min(1f, MathF.Min(parent.Width / designSize.X, parent.Height / designSize.Y));
        var scale = new Vector3(k, k, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}

/// <summary>Fills a ring round and round and shows the percentage; its captions are made once.</summary>
internal sealed class RadialProgress : Component
{
    static readonly string[] Percentages = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();
    Image? fill;
    Text? label;
    float phase;
    int shown = -1;

    public void Bind(Image fill, Text label) { this.fill = fill; this.label = label; }

    protected override void OnUpdate()
    {
        if (fill == null || label == null) return;
        phase = (phase + Time.DeltaTime / 4f) % 1.2f;
        float amount = MathF.Min(phase, 1f);
        fill.FillAmount = Utilities.EaseOut(amount);
        int percent = (int)MathF.Round(fill.FillAmount * 100f);
        if (percent != shown) { shown = percent; label.Value = Percentages[percent]; }
    }
}

/// <summary>
/// The gallery's spawner: its pool starts with as many bubbles as can be out at once, and two
/// more, so that however the frames fall no bubble is made while the gallery runs.
/// </summary>
internal sealed class GallerySpawner : ObjectSpawner
{
    protected override void OnStart()
    {
        if (spawnObjectTemplate == null || spawnRate <= 0f) { base.OnStart(); return; }
        int most = (int)MathF.Ceiling(GalleryBubble.Lifetime / spawnRate) + 2;
        spawnObjectPool = new ObjectPool(spawnObjectTemplate, most, Owner, PoolBehaviour.GroupAlpha);
    }
}

/// <summary>A bubble of the spawner: it appears near the bottom, rises and fades out.</summary>
internal sealed class GalleryBubble : SpawnObject
{
    static readonly Color[] Colors = { GalleryTheme.Green, GalleryTheme.Blue, GalleryTheme.Pink, GalleryTheme.Gold, GalleryTheme.Violet };
    const float Life = 1.8f, Fade = 0.35f;
    /// <summary>How long a bubble is out of the pool: it rises, then fades out.</summary>
    public const float Lifetime = Life + Fade;

    Image? image;
    float age, speed, drift;
    bool rising;

    public static readonly Prefab Template = new("bubble", root =>
    {
        var node = Ui.Of(root).Size(40, 40).Panel(Color.White, 20);
        node.Child("shine").Box(8, 6, 14, 10).Panel(new Color(1, 1, 1, 0.45f), 5);
        root.AddComponent<GalleryBubble>().image = root.GetComponent<Image>();
    });

    public override void Spawned()
    {
        var parent = ParentRectT;
        if (RectT is not { } rect || parent == null || image == null) return;
        float size = Rng.Range(22f, 54f);
        rect.SizeDelta = new Vector2(size, size);
        image.CornerRadius = size * 0.5f;
        image.Color = Colors[Rng.Range(0, Colors.Length)].WithAlpha(0.85f);
        float halfWidth = parent.Width * 0.5f - size;
        rect.AnchoredPosition = new Vector2(Rng.Range(-halfWidth, halfWidth), -parent.Height * 0.5f + size * 0.5f);
        speed = Rng.Range(70f, 150f);
        drift = Rng.Range(-30f, 30f);
        age = 0f;
        rising = true;
        FadeIn(0.3f);
    }

    protected override void OnUpdate()
    {
        if (!rising || RectT is not { } rect) return;
        age += Time.DeltaTime;
        var p = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(p.X + drift * Time.DeltaTime, p.Y + speed * Time.DeltaTime);
        if (age < Life) return;
        rising = false;
        FadeOut(Fade);
    }
}
