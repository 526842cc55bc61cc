using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane;

/// <summary>The closed-callback of a popup: whether it was cancelled, and its output data (may be null).</summary>
public delegate void PopupClosed(bool cancelled, object[]? outData);

/// <summary>
/// Base of the game's dialogs. <see cref="Show(object[], PopupClosed)"/> switches the popup on with
/// a fade or a zoom and lets the override fill it; <see cref="Hide(bool, object[])"/> calls the
/// closed-callback at once, fades the popup out and switches it off when the fade ends.
/// Popups are opened by id through <see cref="PopupManager"/>.
/// </summary>
public class Popup : UIComponent
{
    public enum AnimType { Fade = 0, Zoom = 1 }

    // Layout settings.
    public bool canAndroidBackClosePopup;
    public float animDuration;
    public AnimType animType;
    public AnimationCurve? animCurve;
    public RectTransform? animContainer;

    // Run-time state.
    protected bool isShowing;
    protected PopupClosed? callback;

    Action<SceneObject>? fadeOutFinished;

    public bool CanAndroidBackClosePopup => canAndroidBackClosePopup;

    /// <summary>True from <see cref="Show(object[], PopupClosed)"/> until <see cref="Hide(bool, object[])"/>.</summary>
    public bool IsShowing => isShowing;

    /// <summary>One-time set-up, called by the popup manager at start-up.</summary>
    public virtual void Initialize() { }

    public void Show() => Show(null, null);

    /// <summary>
    /// Stores the callback (even when already showing), and if the popup is hidden switches it on,
    /// starts its show animation and then calls <see cref="OnShowing"/>.
    /// </summary>
    public void Show(object[]? inData, PopupClosed? callback)
    {
        this.callback = callback;
        if (isShowing) return;
        isShowing = true;
        Owner.SetActive(true);
        // Shown again during the fade-out: that fade must not switch the popup off when it ends.
        if (fadeOutFinished != null && UIAnimation.GetAnimation(Owner, UIAnimation.Type.Alpha) is { } fading)
            fading.OnAnimationFinished -= fadeOutFinished;
        switch (animType)
        {
            case AnimType.Fade: FadeIn(); break;
            case AnimType.Zoom: ZoomIn(); break;
        }
        OnShowing(inData);
    }

    public void Hide(bool cancelled) => Hide(cancelled, null);

    /// <summary>
    /// Calls the closed-callback at once (the popup is still on screen and still counted as open),
    /// starts the fade-out that switches the popup off, then calls <see cref="OnHiding"/>.
    /// Does nothing when the popup is not showing.
    /// </summary>
    public void Hide(bool cancelled, object[]? outData)
    {
        if (!isShowing) return;
        isShowing = false;
        callback?.Invoke(cancelled, outData);

        var fade = UIAnimation.Alpha(Owner, 1f, 0f, animDuration);
        fade.style = UIAnimation.Style.EaseOut;
        fade.startOnFirstFrame = true;
        fadeOutFinished ??= FadeOutFinished;
        fade.OnAnimationFinished -= fadeOutFinished;
        fade.OnAnimationFinished += fadeOutFinished;
        fade.Play();

        OnHiding();
    }

    /// <summary>
    /// The back key while this popup is the top one: closes it cancelled when the back action may
    /// close it. A popup whose close control does more than that (a claim) overrides it.
    /// </summary>
    public virtual void OnBackKey()
    {
        if (canAndroidBackClosePopup) Hide(true, null);
    }

    /// <summary>Closes the popup with a one-element output naming the chosen action (for layout buttons).</summary>
    public void HideWithAction(string action) => Hide(false, new object[] { action });

    /// <summary>Fills the dialog from its input data; called after the show animation has started.</summary>
    public virtual void OnShowing(object[]? inData) { }

    /// <summary>Tells the popup manager that the popup closed. Overrides must call the base.</summary>
    public virtual void OnHiding()
    {
        if (PopupManager.Instance is { } manager) manager.OnPopupHiding(this);
    }

    void FadeOutFinished(SceneObject obj)
    {
        if (!isShowing) obj.SetActive(false);
    }

    void FadeIn()
    {
        var fade = UIAnimation.Alpha(Owner, 0f, 1f, animDuration);
        fade.startOnFirstFrame = true;
        fade.Play();
    }

    void ZoomIn()
    {
        var fade = UIAnimation.Alpha(Owner, 0f, 1f, animDuration);
        fade.style = UIAnimation.Style.EaseOut;
        fade.startOnFirstFrame = true;
        fade.Play();

        if (animContainer == null) return;
        var scaleX = UIAnimation.ScaleX(animContainer, 0f, 1f, animDuration);
        scaleX.style = UIAnimation.Style.Custom;
        scaleX.animationCurve = animCurve;
        scaleX.startOnFirstFrame = true;
        scaleX.Play();

        var scaleY = UIAnimation.ScaleY(animContainer, 0f, 1f, animDuration);
        scaleY.style = UIAnimation.Style.Custom;
        scaleY.animationCurve = animCurve;
        scaleY.startOnFirstFrame = true;
        scaleY.Play();
    }
}
