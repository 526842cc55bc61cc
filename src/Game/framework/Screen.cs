using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Screens;

/// <summary>
/// A full-page panel switched in and out as a whole by the <see cref="ScreenManager"/>, with a
/// fade or a horizontal swipe: going forward the new screen enters from the right while the old
/// one leaves to the left, going back the reverse. Hidden, it is transparent and takes no
/// pointer; while a hide animates it stays visible and becomes hidden when the animation ends.
/// A transition started while another runs stops the first, so a late end of a hide never hides
/// a screen shown since.
/// </summary>
public class Screen : AdjustRectForSafeArea
{
    /// <summary>How a screen comes in or goes out.</summary>
    public sealed class TransitionInfo
    {
        public enum Type { Fade = 0, Swipe = 1 }

        /// <summary>Animate the transition; otherwise the screen switches at once.</summary>
        public bool animate;
        public Type animationType;
        /// <summary>Seconds.</summary>
        public float animationDuration;
        public UIAnimation.Style animationStyle;
        /// <summary>The easing when the style is <see cref="UIAnimation.Style.Custom"/>.</summary>
        public AnimationCurve? animationCurve;
        /// <summary>Called on every transition that uses this record.</summary>
        public OnTransitionEvent onTransition = new();
    }

    /// <summary>Handlers without arguments, called in the order they were added.</summary>
    public sealed class OnTransitionEvent
    {
        readonly List<Action> handlers = new();

        public void AddListener(Action handler) => handlers.Add(handler);
        public void RemoveListener(Action handler) => handlers.Remove(handler);

        public void Invoke()
        {
            foreach (var handler in handlers.ToArray()) handler();
        }
    }

    public string id = "";
    public TransitionInfo showTransition = new();
    public TransitionInfo hideTransition = new();

    Action? adsReadyForBanner;
    Action<SceneObject>? hideFinished;

    public string Id => id;

    /// <summary>Called once by the screen manager, before the screen is first hidden.</summary>
    public virtual void Initialize() { }

    public virtual void Show(bool back, bool immediate)
    {
        Transition(showTransition, back, immediate, true);
        var ads = ScreenAds.Current;
        if (ads.IsInitialized)
        {
            SetBannerVisibility();
        }
        else if (adsReadyForBanner == null)
        {
            adsReadyForBanner = () =>
            {
                ScreenAds.Current.Initialized -= adsReadyForBanner;
                adsReadyForBanner = null;
                SetBannerVisibility();
            };
            ads.Initialized += adsReadyForBanner;
        }
    }

    public virtual void Hide(bool back, bool immediate)
    {
        Transition(hideTransition, back, immediate, false);
        if (!ScreenAds.Current.IsInitialized && adsReadyForBanner != null)
        {
            ScreenAds.Current.Initialized -= adsReadyForBanner;
            adsReadyForBanner = null;
        }
    }

    protected override void OnDestroyed()
    {
        if (adsReadyForBanner != null) ScreenAds.Current.Initialized -= adsReadyForBanner;
        adsReadyForBanner = null;
        base.OnDestroyed();
    }

    void Transition(TransitionInfo info, bool back, bool immediate, bool show)
    {
        bool swipe = info.animate && info.animationType == TransitionInfo.Type.Swipe;
        StopRunningTransition(resetPosition: show && !swipe);
        if (info.animate)
        {
            SetVisibility(true);
            float duration = immediate ? 0f : info.animationDuration;
            switch (info.animationType)
            {
                case TransitionInfo.Type.Swipe: Swipe(info, duration, back, show); break;
                case TransitionInfo.Type.Fade: Fade(info, duration, show); break;
            }
            if (immediate && !show) SetVisibility(false);
        }
        else
        {
            SetVisibility(show);
        }
        info.onTransition.Invoke();
    }

    /// <summary>
    /// Stops a fade or swipe still running from the last transition, with its end handler, so it
    /// cannot undo this one. A screen shown without a swipe comes back to its place.
    /// </summary>
    void StopRunningTransition(bool resetPosition)
    {
        foreach (var type in new[] { UIAnimation.Type.Alpha, UIAnimation.Type.PositionX })
        {
            if (UIAnimation.GetAnimation(Owner, type) is not { } running) continue;
            running.OnAnimationFinished = null;
            running.Stop();
        }
        if (resetPosition && RectT is { } rect && rect.AnchoredPosition.X != 0f)
            rect.AnchoredPosition = new System.Numerics.Vector2(0f, rect.AnchoredPosition.Y);
    }

    /// <summary>Visible and taking the pointer, or transparent and letting it through.</summary>
    public void SetVisibility(bool isVisible)
    {
        var group = CG;
        group.Alpha = isVisible ? 1f : 0f;
        group.Interactable = isVisible;
        group.BlocksRaycasts = isVisible;
    }

    void Fade(TransitionInfo info, float duration, bool show)
    {
        var fade = UIAnimation.Alpha(Owner, show ? 0f : 1f, show ? 1f : 0f, duration);
        Styled(fade, info, show);
        fade.Play();
    }

    void Swipe(TransitionInfo info, float duration, bool back, bool show)
    {
        var rect = RectT;
        if (rect == null) return;
        float w = rect.Width;
        float from = show ? (back ? -w : w) : 0f;
        float to = show ? 0f : (back ? w : -w);
        var swipe = UIAnimation.PositionX(rect, from, to, duration);
        Styled(swipe, info, show);
        swipe.Play();
    }

    /// <summary>
    /// The record's easing, the first value at once, and the end handlers replaced: none for a
    /// show, hiding the screen for a hide.
    /// </summary>
    void Styled(UIAnimation anim, TransitionInfo info, bool show)
    {
        anim.style = info.animationStyle;
        anim.animationCurve = info.animationCurve;
        anim.startOnFirstFrame = true;
        anim.OnAnimationFinished = null;
        if (show) return;
        hideFinished ??= _ => SetVisibility(false);
        anim.OnAnimationFinished += hideFinished;
    }

    void SetBannerVisibility()
    {
        var ads = ScreenAds.Current;
        if (!ads.AreBannerAdsEnabled) return;
        if (adjustForBannerAd) ads.ShowBanner();
        else ads.HideBanner();
    }
}
