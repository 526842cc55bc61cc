using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Kestrelle.Sdk;

/// <summary>The closed-callback of a publisher popup: whether it was cancelled, and its output data (may be null).</summary>
public delegate void PopupClosed(bool cancelled, object[]? outData);

/// <summary>
/// Base of the publisher layer's dialogs. Behaves like the framework's popup with three
/// differences: a modal backdrop is held up from its show until it starts to fade out (while
/// any popup holds it, when it is a <see cref="ModalPanel"/>); it animates with the publisher layer's <see cref="UIAnimation"/> (real time); and it
/// is not listed in the popup manager: the publisher layer shows and hides its popups itself and
/// tells that one is open from its backdrop.
/// </summary>
public class Popup : Component
{
    public enum AnimType { Fade = 0, Zoom = 1 }

    // Layout settings.
    public bool canAndroidBackClosePopup;
    /// <summary>The backdrop on its own full-screen object that blocks touches behind the dialog.</summary>
    public Component? modalPanel;
    public float animDuration;
    public AnimType animType;
    public Corvane.AnimationCurve? animCurve;
    public RectTransform? animContainer;

    // Run-time state.
    protected bool isShowing;
    protected PopupClosed? callback;

    Action<SceneObject>? fadeOutFinished;

    public bool CanAndroidBackClosePopup => canAndroidBackClosePopup;

    public bool IsShowing => isShowing;

    public virtual void Initialize() { }

    public void Show() => Show(null, null);

    /// <summary>Stores the callback; if hidden, switches the backdrop and the popup on, animates, then fills it.</summary>
    public void Show(object[]? inData, PopupClosed? callback)
    {
        this.callback = callback;
        if (isShowing) return;
        isShowing = true;
        Owner.SetActive(true);
        if (modalPanel is ModalPanel panel) panel.Hold(this, OnBackKey);
        else if (modalPanel != null) modalPanel.Owner.SetActive(true);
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

    /// <summary>Calls the callback at once, drops the backdrop, fades the popup out and switches it off.</summary>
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
        if (modalPanel is ModalPanel panel) panel.Release(this);
        else if (modalPanel != null) modalPanel.Owner.SetActive(false);
        fade.Play();

        OnHiding();
    }

    /// <summary>What the back key does while this popup is the top one: closes it, cancelled.</summary>
    public virtual void OnBackKey() => Hide(true);

    public void HideWithAction(string action) => Hide(false, new object[] { action });

    public virtual void OnShowing(object[]? inData) { }

    /// <summary>Does nothing in the base: publisher popups are not listed in the popup manager.</summary>
    public virtual void OnHiding() { }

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
