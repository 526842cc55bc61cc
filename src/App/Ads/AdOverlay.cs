using System.Globalization;
using System.Numerics;
using Corvane;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using EColor = Quorbit.Engine.Color;

namespace Quorbit.App.Ads;

/// <summary>
/// Where the house ads appear: the banner, a strip along one edge of the window with the
/// advertised app's icon, name and line, and the full-window ads. An interstitial covers the
/// window and can be closed after a few seconds; a rewarded ad counts down about fifteen seconds
/// and then claims its reward from the server; closing it before the end gives nothing. While a
/// full-window ad is up, the game stands still (time scale 0) and its input is blocked. All the
/// ads' timers count only frames in which the window has focus.
/// </summary>
internal sealed class AdOverlay : Component
{
    /// <summary>Height of a phone's screen in density-independent pixels: sizes in dp become window pixels by it.</summary>
    const float PhoneHeightDp = 640f, PhoneWidthDp = 360f;
    const float ClaimTimeout = 20f;
    static readonly EColor CloseInk = EColor.FromHex("#15183A");

    enum Phase { Idle, Watching, Claiming, Finished }

    // Built by the layout.
    public Canvas? canvas;
    public RectTransform? bannerStrip, bannerBox;
    public Image? bannerIcon;
    public Text? bannerInitial, bannerName, bannerLine;
    public SceneObject? fullWindow;
    public Image? fullIcon;
    public Text? fullInitial, fullName, fullLine, fullStatus, closeCaption;
    public Button? closeButton;
    public Image? closeBackground;

    object? bannerOwner;
    HouseAd? bannerAd;
    Action<HouseAd>? bannerClicked;
    MobileAdsSettings.BannerSize bannerSize;
    MobileAdsSettings.BannerPosition bannerPosition;

    HouseAd? fullAd;
    FullWindowCallbacks? callbacks;
    bool rewarded;
    Phase phase;
    float elapsed, claimElapsed;
    volatile int claimAnswer; // 0 waiting, 1 granted, 2 refused
    float timeScaleBefore = 1f;
    bool paused;

    public static AdOverlay? Current { get; private set; }

    /// <summary>A full-window ad is on screen.</summary>
    public bool FullWindowShowing => fullAd != null;
    public bool BannerShowing => bannerAd != null;
    public HouseAd? BannerAd => bannerAd;
    public HouseAd? FullWindowAd => fullAd;
    /// <summary>The close button takes a click now.</summary>
    public bool CanClose => fullAd != null && CloseAllowed();

    protected override void OnCreated() => Current = this;

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
        if (fullAd != null) Time.TimeScale = timeScaleBefore;
    }

    protected override void OnPause(bool paused) => this.paused = paused;

    // ---------------------------------------------------------------- sizes

    /// <summary>The banner of a size in window pixels, for a window of the given size.</summary>
    public static Vector2 BannerPixels(MobileAdsSettings.BannerSize size, int windowWidth, int windowHeight)
    {
        float perDp = MathF.Max(0.5f, MathF.Min(windowWidth / PhoneWidthDp, windowHeight / PhoneHeightDp));
        var dp = size switch
        {
            MobileAdsSettings.BannerSize.MediumRectangle => new Vector2(300, 250),
            MobileAdsSettings.BannerSize.IABBanner => new Vector2(468, 60),
            MobileAdsSettings.BannerSize.Leaderboard => new Vector2(728, 90),
            MobileAdsSettings.BannerSize.SmartBanner => new Vector2(windowWidth / perDp, windowHeight / perDp <= 400 ? 32 : windowHeight / perDp <= 720 ? 50 : 90),
            _ => new Vector2(320, 50),
        };
        var px = dp * perDp;
        return new Vector2(MathF.Min(px.X, windowWidth), MathF.Round(px.Y));
    }

    /// <summary>Window pixels the banner takes at the bottom and at the top edge (0 without a banner).</summary>
    public (float Bottom, float Top) BannerRoomPixels()
    {
        if (bannerAd == null) return (0, 0);
        float h = BannerPixels(bannerSize, Screen.Width, Screen.Height).Y;
        return IsTop(bannerPosition) ? (0, h) : (h, 0);
    }

    static bool IsTop(MobileAdsSettings.BannerPosition p) =>
        p is MobileAdsSettings.BannerPosition.Top or MobileAdsSettings.BannerPosition.TopLeft or MobileAdsSettings.BannerPosition.TopRight;

    // ---------------------------------------------------------------- banner

    public void ShowBanner(object owner, HouseAd ad, MobileAdsSettings.BannerSize size, MobileAdsSettings.BannerPosition position, Action<HouseAd>? clicked = null)
    {
        bannerOwner = owner;
        bannerAd = ad;
        bannerClicked = clicked;
        bannerSize = size;
        bannerPosition = Enum.IsDefined(position) ? position : MobileAdsSettings.BannerPosition.Bottom;
        Fill(bannerIcon, bannerInitial, bannerName, bannerLine, ad);
        PlaceBanner();
        bannerStrip?.Owner.SetActive(true);
    }

    public void HideBanner(object owner)
    {
        if (!ReferenceEquals(owner, bannerOwner)) return;
        bannerOwner = null;
        bannerAd = null;
        bannerStrip?.Owner.SetActive(false);
    }

    /// <summary>The player clicked the banner: the app's page opens.</summary>
    public void ClickBanner()
    {
        if (bannerAd is not { } ad) return;
        bannerClicked?.Invoke(ad);
        Open(ad);
    }

    void PlaceBanner()
    {
        if (bannerStrip == null || bannerBox == null || canvas == null) return;
        float scale = MathF.Max(1e-4f, canvas.ScaleFactor);
        var px = BannerPixels(bannerSize, Screen.Width, Screen.Height);
        bool top = IsTop(bannerPosition);
        float y = top ? 1f : 0f;
        bannerStrip.SetAnchors(new Vector2(0, y), new Vector2(1, y));
        bannerStrip.Pivot = new Vector2(0.5f, y);
        bannerStrip.SizeDelta = new Vector2(0, px.Y / scale);
        bannerStrip.AnchoredPosition = Vector2.Zero;
        float x = bannerPosition switch
        {
            MobileAdsSettings.BannerPosition.TopLeft or MobileAdsSettings.BannerPosition.BottomLeft => 0f,
            MobileAdsSettings.BannerPosition.TopRight or MobileAdsSettings.BannerPosition.BottomRight => 1f,
            _ => 0.5f,
        };
        bannerBox.SetAnchors(new Vector2(x, 0.5f), new Vector2(x, 0.5f));
        bannerBox.Pivot = new Vector2(x, 0.5f);
        bannerBox.SizeDelta = new Vector2(px.X / scale, px.Y / scale);
        bannerBox.AnchoredPosition = Vector2.Zero;
        // The box's contents follow its height.
        float h = px.Y / scale;
        if (bannerIcon != null)
        {
            var r = bannerIcon.Owner.EnsureRectTransform();
            r.SizeDelta = new Vector2(h * 0.78f, h * 0.78f);
            r.AnchoredPosition = new Vector2(h * 0.14f, 0);
            bannerIcon.CornerRadius = h * 0.18f;
        }
        if (bannerInitial != null) bannerInitial.FontSize = h * 0.5f;
        if (bannerName != null)
        {
            var r = bannerName.Owner.EnsureRectTransform();
            r.OffsetMin = new Vector2(h * 1.08f, h * 0.46f);
            r.OffsetMax = new Vector2(-h * 0.9f, -h * 0.06f);
            bannerName.FontSize = h * 0.36f;
        }
        if (bannerLine != null)
        {
            var r = bannerLine.Owner.EnsureRectTransform();
            r.OffsetMin = new Vector2(h * 1.08f, h * 0.08f);
            r.OffsetMax = new Vector2(-h * 0.9f, -h * 0.52f);
            bannerLine.FontSize = h * 0.26f;
        }
    }

    // ---------------------------------------------------------------- full-window ads

    public void ShowFullWindow(HouseAd ad, bool rewarded, FullWindowCallbacks callbacks)
    {
        if (fullAd != null) return;
        fullAd = ad;
        this.callbacks = callbacks;
        this.rewarded = rewarded;
        phase = Phase.Watching;
        elapsed = 0f;
        claimAnswer = 0;
        Fill(fullIcon, fullInitial, fullName, fullLine, ad);
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        fullWindow?.SetActive(true);
        fullWindow?.SetAsLastSibling();
        Refresh();
        callbacks.Opened();
    }

    /// <summary>Handler of the close button.</summary>
    public void Close()
    {
        if (fullAd == null || !CloseAllowed()) return;
        var done = callbacks;
        fullAd = null;
        callbacks = null;
        phase = Phase.Idle;
        fullWindow?.SetActive(false);
        Time.TimeScale = timeScaleBefore;
        done?.Closed();
    }

    /// <summary>Handler of the install button: the app's page opens.</summary>
    public void ClickFullWindow()
    {
        if (fullAd is not { } ad) return;
        callbacks?.Clicked();
        Open(ad);
    }

    bool CloseAllowed() => rewarded ? phase != Phase.Claiming : elapsed >= fullAd!.ClosableAfter;

    protected override void OnUpdate()
    {
        if (bannerAd != null) PlaceBanner();
        if (fullAd == null || paused) return;
        float dt = Time.UnscaledDeltaTime;
        elapsed += dt;
        if (rewarded && phase == Phase.Watching && elapsed >= fullAd.Duration)
        {
            phase = Phase.Claiming;
            claimElapsed = 0f;
            callbacks?.ClaimReward?.Invoke(granted => claimAnswer = granted ? 1 : 2);
        }
        if (phase == Phase.Claiming)
        {
            claimElapsed += dt;
            if (claimAnswer != 0 || claimElapsed >= ClaimTimeout) phase = Phase.Finished;
        }
        Refresh();
    }

    void Refresh()
    {
        if (fullAd == null) return;
        bool closable = CloseAllowed();
        if (closeButton != null) closeButton.Interactable = closable;
        if (closeBackground != null) closeBackground.Color = closable ? EColor.White.WithAlpha(0.9f) : EColor.White.WithAlpha(0.35f);
        if (closeCaption != null)
        {
            closeCaption.Value = closable ? "X" : rewarded ? "..." : Seconds(fullAd.ClosableAfter - elapsed);
            // Dark on the bright button, light on the faint one of the wait: the count stays readable.
            closeCaption.Color = closable ? CloseInk : Theme.Text;
        }
        if (fullStatus == null) return;
        fullStatus.Value = !rewarded ? "AD"
            : phase switch
            {
                Phase.Watching => "REWARD IN " + Seconds(fullAd.Duration - elapsed),
                Phase.Claiming => "CLAIMING YOUR REWARD...",
                _ => claimAnswer == 1 ? "REWARD GRANTED!" : "NO REWARD THIS TIME",
            };
    }

    static string Seconds(float left) => Math.Max(1, (int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The ad's texts and icon; without an icon picture, a tile in the app's colour with its initial.</summary>
    static void Fill(Image? icon, Text? initial, Text? name, Text? line, HouseAd ad)
    {
        var picture = ad.IconTexture();
        if (icon != null)
        {
            icon.Texture = picture;
            icon.Color = picture != null ? EColor.White : ParseColor(ad.Color);
        }
        initial?.Owner.SetActive(picture == null);
        if (initial != null) initial.Value = ad.AppName.Length > 0 ? char.ToUpperInvariant(ad.AppName[0]).ToString() : "?";
        if (name != null) name.Value = ad.AppName;
        if (line != null) line.Value = ad.Tagline;
    }

    static EColor ParseColor(string hex) => EColor.TryParseHex(hex, out var c) ? c : Theme.Violet;

    static void Open(HouseAd ad)
    {
        if (ad.Url.Length > 0 && Os.IsOpenable(ad.Url, out _)) Os.Current.OpenUrl(ad.Url);
    }
}
