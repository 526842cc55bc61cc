using Quorbit.Engine;
using Quorbit.Engine.UI;
using EColor = Quorbit.Engine.Color;

namespace Quorbit.App.Ads;

/// <summary>
/// The ads' own layer over everything else: the banner strip (a dark band along the window's
/// edge holding the ad: the app's icon, its name and line, and a small "AD" mark), and the
/// full-window ad (a dimmed window that takes every click, a card with the app's big icon, name
/// and line and an "INSTALL" button, the status line above it and the close button in the corner).
/// </summary>
internal static class AdOverlayLayout
{
    public static AdOverlay Build(Scene scene, Camera camera)
    {
        var layer = Ui.Canvas(scene, "ad-canvas", camera, sortOrder: 40);
        var overlay = layer.Object.AddComponent<AdOverlay>();
        overlay.canvas = layer.Get<Canvas>();

        // ---- banner
        var strip = layer.Child("banner-strip").Panel(EColor.FromHex("#05061AF2"), 0, raycast: true);
        var box = strip.Child("banner").Panel(EColor.FromHex("#F4F5FF"), 10, raycast: true).Button(overlay.ClickBanner);
        var icon = box.Child("icon").Anchor(0f, 0.5f).Pivot(0f, 0.5f).Panel(Theme.Violet, 12);
        var initial = icon.Child("initial").Fill().Label("Q", 40, Theme.Text);
        var name = box.Child("name").Fill().Label("", 36, EColor.FromHex("#15183A"), TextAnchor.MiddleLeft);
        var line = box.Child("line").Fill().Label("", 26, EColor.FromHex("#4B5080"), TextAnchor.MiddleLeft, bold: false);
        box.Child("ad-mark").Corner(TextAnchor.UpperRight, 6, 6, 68, 40).Panel(Theme.GoldDeep, 10)
            .Child("caption", c => c.Fill().Label("AD", 28, EColor.FromHex("#15183A")));
        strip.Active(false);

        overlay.bannerStrip = strip.Rect;
        overlay.bannerBox = box.Rect;
        overlay.bannerIcon = icon.Get<Image>();
        overlay.bannerInitial = initial.Get<Text>();
        overlay.bannerName = name.Get<Text>();
        overlay.bannerLine = line.Get<Text>();

        // ---- full-window ad
        var full = layer.Child("full-window-ad").Fill();
        full.Child("backdrop").Fill().Panel(EColor.FromHex("#05061AF5"), 0, raycast: true);
        var status = full.Child("status").Corner(TextAnchor.UpperLeft, 60, 70, 760, 90)
            .Label("AD", 48, Theme.Gold, TextAnchor.MiddleLeft).Shadow(4, 0.35f);

        var card = full.Child("card").Anchor(0.5f, 0.5f).Size(880, 1180).At(0, -20)
            .Panel(Theme.Card, Theme.CardRadius, raycast: true).Shadow(14, 0.45f);
        card.Child("glow").Top(-160, 900, 760).Picture(Theme.Glow, Theme.Violet.WithAlpha(0.5f), preserveAspect: false);
        var bigIcon = card.Child("icon").Top(110, 420, 420).Panel(Theme.Violet, 96).Shadow(10, 0.4f);
        var bigInitial = bigIcon.Child("initial").Fill().Label("Q", 260, Theme.Text).Shadow(8, 0.3f);
        var bigName = card.Child("name").Top(600, 800, 120).Label("", 84, Theme.Text).Shadow(5, 0.35f);
        var bigLine = card.Child("line").Top(730, 760, 160).Label("", 46, Theme.TextSoft, bold: false, wrap: true);
        var install = card.Child("ad-install-button").Top(950, 600, 150).RaisedButton(Theme.Accent);
        install.Child("caption").Fill().Label("INSTALL", 64, Theme.Text).Shadow(4, 0.3f);
        install.Get<Button>().OnClick.AddListener(overlay.ClickFullWindow);

        var close = full.Child("ad-close-button").Corner(TextAnchor.UpperRight, 48, 56, 120, 120)
            .Panel(EColor.White.WithAlpha(0.9f), 60, raycast: true).Shadow(6, 0.35f).Button(overlay.Close);
        var closeCaption = close.Child("caption").Fill().Label("X", 60, EColor.FromHex("#15183A"));
        full.Active(false);

        overlay.fullWindow = full.Object;
        overlay.fullIcon = bigIcon.Get<Image>();
        overlay.fullInitial = bigInitial.Get<Text>();
        overlay.fullName = bigName.Get<Text>();
        overlay.fullLine = bigLine.Get<Text>();
        overlay.fullStatus = status.Get<Text>();
        overlay.closeButton = close.Get<Button>();
        overlay.closeBackground = close.Get<Image>();
        overlay.closeCaption = closeCaption.Get<Text>();
        return overlay;
    }
}

/// <summary>
/// Keeps a screen clear of the banner: the element's bottom (or top) edge moves in by the
/// height the banner takes on that edge, and back when the banner goes.
/// </summary>
internal sealed class BannerRoom : Component
{
    public AdOverlay? overlay;
    RectTransform? rect;
    Canvas? canvas;
    float bottom, top;

    protected override void OnStart()
    {
        rect = Owner.EnsureRectTransform();
        canvas = GetComponentInParent<Canvas>()?.RootCanvas;
    }

    protected override void OnLateUpdate()
    {
        if (rect == null || overlay == null) return;
        var (b, t) = overlay.BannerRoomPixels();
        float scale = MathF.Max(1e-4f, canvas?.ScaleFactor ?? 1f);
        b /= scale;
        t /= scale;
        if (b == bottom && t == top) return;
        bottom = b;
        top = t;
        rect.OffsetMin = new System.Numerics.Vector2(rect.OffsetMin.X, b);
        rect.OffsetMax = new System.Numerics.Vector2(rect.OffsetMax.X, -t);
    }
}
