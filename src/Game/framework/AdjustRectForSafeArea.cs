using Quorbit.Engine;
using EngineScreen = Quorbit.Engine.Screen;

namespace Corvane.Screens;

/// <summary>
/// Fits a full-window element inside the display's safe area (free of notches and rounded
/// corners), leaving room for the banner on its edge when <see cref="adjustForBannerAd"/> is set:
/// the element's top and bottom edges move in by the insets, converted to layout units by its
/// canvas's scale factor. It fits itself when it first runs, again when the ads layer becomes
/// ready (the banner's size is known then), and again whenever the window changes size.
/// </summary>
public class AdjustRectForSafeArea : UIComponent
{
    /// <summary>Leave room for the banner on this element, and ask for the banner while this screen is shown.</summary>
    public bool adjustForBannerAd;

    Action? adsReady;
    int fittedWidth = -1, fittedHeight = -1;
    bool warnedNoCanvas, warnedScale;

    /// <summary>The safe area in pixels: x and y of its lower left corner from the window's, then its size.</summary>
    protected virtual (float X, float Y, float Width, float Height) SafeArea => EngineScreen.SafeArea;

    protected override void OnStart()
    {
        Fit();
        var ads = ScreenAds.Current;
        if (!ads.IsInitialized)
        {
            adsReady = () =>
            {
                ScreenAds.Current.Initialized -= adsReady;
                adsReady = null;
                Fit();
            };
            ads.Initialized += adsReady;
        }
    }

    protected override void OnUpdate()
    {
        if (EngineScreen.Width != fittedWidth || EngineScreen.Height != fittedHeight) Fit();
    }

    protected override void OnDestroyed()
    {
        if (adsReady != null) ScreenAds.Current.Initialized -= adsReady;
        adsReady = null;
    }

    /// <summary>Moves the element's top and bottom edges inside the safe area and the banner.</summary>
    public void Fit()
    {
        fittedWidth = EngineScreen.Width;
        fittedHeight = EngineScreen.Height;
        var rect = RectT;
        if (rect == null) return;

        var safe = SafeArea;
        float top = EngineScreen.Height - (safe.Y + safe.Height);
        float bottom = safe.Y;

        var ads = ScreenAds.Current;
        if (adjustForBannerAd && ads.AreBannerAdsEnabled)
        {
            float banner = ads.BannerHeightInPixels;
            switch (ads.BannerPosition)
            {
                case >= 0 and <= 2: top += banner; break;
                case >= 3 and <= 5: bottom += banner; break;
            }
        }

        var canvas = Utilities.GetCanvas(this);
        if (canvas == null)
        {
            if (!warnedNoCanvas) Log.Warning(Log.Tagged("AdjustRectForSafeArea", Owner.Name + " has no canvas above it; it is left as laid out."));
            warnedNoCanvas = true;
            return;
        }
        float scale = canvas.ScaleFactor;
        if (!(scale > 0f) || float.IsInfinity(scale))
        {
            if (!warnedScale) Log.Warning(Log.Tagged("AdjustRectForSafeArea", "the canvas of " + Owner.Name + " has the scale factor " + scale + "; it is left as laid out."));
            warnedScale = true;
            return;
        }
        warnedNoCanvas = warnedScale = false;

        rect.OffsetMax = new System.Numerics.Vector2(rect.OffsetMax.X, -top / scale);
        rect.OffsetMin = new System.Numerics.Vector2(rect.OffsetMin.X, bottom / scale);
    }
}
