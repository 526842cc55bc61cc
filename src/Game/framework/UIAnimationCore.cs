using System.Collections;
using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using EColor = Quorbit.Engine.Color;

namespace Corvane;

/// <summary>
/// The tween of one property of one UI element, shared by the framework's <see cref="UIAnimation"/>
/// and the publisher layer's copy. <typeparamref name="TSelf"/> is the concrete component: the
/// factories, the reuse rule and the id lookups only ever see components of that one kind, and
/// the nested enumerations are distinct types per kind.
/// </summary>
public abstract class UIAnimationCore<TSelf> : Component where TSelf : UIAnimationCore<TSelf>, new()
{
    public enum Type
    {
        PositionX = 0,
        PositionY = 1,
        ScaleX = 2,
        ScaleY = 3,
        RotationZ = 4,
        Width = 5,
        Height = 6,
        Color = 7,
        Alpha = 8,
    }

    public enum LoopType { None = 0, Repeat = 1, Reverse = 2 }

    public enum Style { Linear = 0, EaseIn = 1, EaseOut = 2, Custom = 3 }

    // Settings of a component placed in a layout; the factories set some of them at run time.
    public string id = "";
    public Type type;
    public LoopType loopType;
    public Style style;
    public float duration;
    public float startDelay;
    public bool startOnFirstFrame;
    public bool useCurrentFrom;
    public bool playOnStart;
    public AnimationCurve? animationCurve;

    // Run-time state.
    public float elapsedTime;
    public float fromValue;
    public float toValue;
    public EColor fromColor = new(1f, 1f, 1f, 1f);
    public EColor toColor = new(1f, 1f, 1f, 1f);
    protected bool isPlaying;
    public bool destroyOnFinish;
    protected bool isDestroyed;
    protected RectTransform? rectT;
    protected Graphic? graphic;
    protected CanvasGroup? groupAlpha;
    protected bool groupAlphaAdded;

    // A pending start delay, checked after each frame's advance (where a waiting routine would
    // resume), so that a delayed run allocates nothing.
    bool delayPending;
    double delayUntil;
    int delayFrame;

    /// <summary>
    /// For the framework's own long-lived users (spawned items, the colour background): a run
    /// that ends with <see cref="destroyOnFinish"/> leaves the component in place, retired,
    /// instead of destroying it, and the next factory call on its object and type takes it back
    /// as if it were new. What callers see is the same as a destroyed component and a fresh one,
    /// without making and destroying a component per run.
    /// </summary>
    internal bool reuseWhenFinished;
    bool retired;

    /// <summary>Called with the component's object when a run ends without looping; add handlers with +=.</summary>
    public Action<SceneObject>? OnAnimationFinished { get; set; }

    public bool IsPlaying => isPlaying;

    /// <summary>Set once the component has been told to destroy itself; it is never reused.</summary>
    public bool IsAnimationDestroyed => isDestroyed;

    /// <summary>The frame time a run advances by.</summary>
    protected abstract float FrameDeltaTime { get; }

    /// <summary>The tag of this kind's log lines.</summary>
    protected virtual string LogTag => "UIAnimation";

    // ---------------------------------------------------------------- factories

    public static TSelf PositionX(RectTransform rectTransform, float to, float duration) => CreateTo(rectTransform.Owner, Type.PositionX, to, duration);
    public static TSelf PositionX(RectTransform rectTransform, float from, float to, float duration) => CreateFromTo(rectTransform.Owner, Type.PositionX, from, to, duration);
    public static TSelf PositionY(RectTransform rectTransform, float to, float duration) => CreateTo(rectTransform.Owner, Type.PositionY, to, duration);
    public static TSelf PositionY(RectTransform rectTransform, float from, float to, float duration) => CreateFromTo(rectTransform.Owner, Type.PositionY, from, to, duration);
    public static TSelf ScaleX(RectTransform rectTransform, float to, float duration) => CreateTo(rectTransform.Owner, Type.ScaleX, to, duration);
    public static TSelf ScaleX(RectTransform rectTransform, float from, float to, float duration) => CreateFromTo(rectTransform.Owner, Type.ScaleX, from, to, duration);
    public static TSelf ScaleY(RectTransform rectTransform, float to, float duration) => CreateTo(rectTransform.Owner, Type.ScaleY, to, duration);
    public static TSelf ScaleY(RectTransform rectTransform, float from, float to, float duration) => CreateFromTo(rectTransform.Owner, Type.ScaleY, from, to, duration);
    public static TSelf RotationZ(RectTransform rectTransform, float to, float duration) => CreateTo(rectTransform.Owner, Type.RotationZ, to, duration);
    public static TSelf RotationZ(RectTransform rectTransform, float from, float to, float duration) => CreateFromTo(rectTransform.Owner, Type.RotationZ, from, to, duration);
    public static TSelf Width(RectTransform rectTransform, float to, float duration) => CreateTo(rectTransform.Owner, Type.Width, to, duration);
    public static TSelf Width(RectTransform rectTransform, float from, float to, float duration) => CreateFromTo(rectTransform.Owner, Type.Width, from, to, duration);
    public static TSelf Height(RectTransform rectTransform, float to, float duration) => CreateTo(rectTransform.Owner, Type.Height, to, duration);
    public static TSelf Height(RectTransform rectTransform, float from, float to, float duration) => CreateFromTo(rectTransform.Owner, Type.Height, from, to, duration);
    public static TSelf Alpha(SceneObject obj, float to, float duration) => CreateTo(obj, Type.Alpha, to, duration);
    public static TSelf Alpha(SceneObject obj, float from, float to, float duration) => CreateFromTo(obj, Type.Alpha, from, to, duration);

    public static TSelf Color(Graphic graphic, EColor to, float duration)
    {
        var anim = CreateUIAnimation(graphic.Owner, Type.Color, duration, true);
        anim.toColor = to;
        return anim;
    }

    public static TSelf Color(Graphic graphic, EColor from, EColor to, float duration)
    {
        var anim = CreateUIAnimation(graphic.Owner, Type.Color, duration, false);
        anim.toColor = to;
        anim.fromColor = from;
        return anim;
    }

    static TSelf CreateTo(SceneObject obj, Type type, float to, float duration)
    {
        var anim = CreateUIAnimation(obj, type, duration, true);
        anim.toValue = to;
        return anim;
    }

    static TSelf CreateFromTo(SceneObject obj, Type type, float from, float to, float duration)
    {
        var anim = CreateUIAnimation(obj, type, duration, false);
        anim.toValue = to;
        anim.fromValue = from;
        return anim;
    }

    /// <summary>
    /// Finds the object's live component of the type, or adds one, and sets its duration, its
    /// start-value source and destroy-on-finish. Everything else a reused component had stays.
    /// </summary>
    public static TSelf CreateUIAnimation(SceneObject obj, Type type, float duration, bool useCurrentFrom)
    {
        var anim = GetUIAnimation(obj, type);
        if (anim == null)
        {
            anim = obj.AddComponent<TSelf>();
            anim.type = type;
        }
        else if (anim.retired)
        {
            anim.Renew();
        }
        anim.useCurrentFrom = useCurrentFrom;
        anim.duration = duration;
        anim.destroyOnFinish = true;
        return anim;
    }

    static TSelf? GetUIAnimation(SceneObject obj, Type type)
    {
        // A retired component stands for one already destroyed: any live one comes first.
        TSelf? retiredMatch = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is TSelf a && !a.IsDestroyed && !a.isDestroyed && a.type == type)
            {
                if (!a.retired) return a;
                retiredMatch ??= a;
            }
        return retiredMatch;
    }

    /// <summary>Back to the state of a newly added component of the same type.</summary>
    void Renew()
    {
        retired = false;
        reuseWhenFinished = false;
        id = "";
        loopType = LoopType.None;
        style = Style.Linear;
        duration = 0f;
        startDelay = 0f;
        startOnFirstFrame = false;
        useCurrentFrom = false;
        playOnStart = false;
        animationCurve = null;
        elapsedTime = 0f;
        fromValue = toValue = 0f;
        fromColor = toColor = new EColor(1f, 1f, 1f, 1f);
        isPlaying = false;
        destroyOnFinish = false;
        rectT = null;
        graphic = null;
        groupAlpha = null;
        groupAlphaAdded = false;
        OnAnimationFinished = null;
        delayPending = false;
        StopAllRoutines();
    }

    // ---------------------------------------------------------------- lookups by id and type

    /// <summary>Fades a label out, swaps its text and fades it back in to full opacity.</summary>
    public static void SwapText(Text label, string text, float duration)
    {
        var c = label.Color;
        var fadeOut = Color(label, new EColor(c.R, c.G, c.B, 1f), new EColor(c.R, c.G, c.B, 0f), duration * 0.5f);
        fadeOut.style = Style.EaseOut;
        fadeOut.OnAnimationFinished += _ =>
        {
            label.Value = text;
            var fadeIn = Color(label, new EColor(c.R, c.G, c.B, 0f), new EColor(c.R, c.G, c.B, 1f), duration * 0.5f);
            fadeIn.style = Style.EaseOut;
            fadeIn.Play();
        };
        fadeOut.Play();
    }

    public static void PlayAllById(SceneObject obj, string id)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is TSelf a && !a.retired && a.id == id) a.Play();
    }

    public static void StopAllById(SceneObject obj, string id)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is TSelf a && !a.retired && a.id == id) a.isPlaying = false;
    }

    public static TSelf? GetAnimation(SceneObject obj, Type type)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is TSelf a && !a.retired && a.type == type) return a;
        return null;
    }

    public static List<TSelf> GetAnimationsById(SceneObject obj, string id)
    {
        var list = new List<TSelf>();
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is TSelf a && !a.retired && a.id == id) list.Add(a);
        return list;
    }

    public static void DestroyAllAnimations(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = components.Count - 1; i >= 0; i--)
            if (i < components.Count && components[i] is TSelf a) a.DestroyAnimation();
    }

    // ---------------------------------------------------------------- running

    protected override void OnStart()
    {
        if (playOnStart) Play();
    }

    public void Play()
    {
        Init();
        if (!CheckTarget()) return;
        if (useCurrentFrom)
        {
            if (type == Type.Color) fromColor = graphic!.Color;
            else fromValue = ReadValue();
        }
        if (startOnFirstFrame) UpdateAnimation(0f);
        if (startDelay > 0f)
        {
            // The usual case waits in the frame hook; a second delay while one is pending, or a
            // component that receives no frames, waits in a routine of its own.
            if (delayPending || !IsActiveAndEnabled) StartRoutine(StartAfterDelay(startDelay));
            else
            {
                delayPending = true;
                delayUntil = Time.GameTime + startDelay;
                delayFrame = Time.FrameCount;
            }
            return;
        }
        elapsedTime = 0f;
        isPlaying = true;
    }

    /// <summary>Halts the run where it is; no handler runs and a pending start delay still starts it.</summary>
    public void Stop() => isPlaying = false;

    IEnumerator StartAfterDelay(float delay)
    {
        yield return new WaitSeconds(delay);
        elapsedTime = 0f;
        isPlaying = true;
    }

    void Init()
    {
        switch (type)
        {
            case Type.PositionX:
            case Type.PositionY:
            case Type.Width:
            case Type.Height:
                rectT = Owner.GetComponent<RectTransform>();
                break;
            case Type.Color:
                graphic = Owner.GetComponent<Graphic>();
                break;
            case Type.Alpha:
                groupAlpha = Owner.GetComponent<CanvasGroup>();
                if (groupAlpha == null)
                {
                    groupAlpha = Owner.AddComponent<CanvasGroup>();
                    groupAlpha.BlocksRaycasts = false;
                    groupAlphaAdded = true;
                }
                break;
        }
    }

    bool CheckTarget()
    {
        string? missing = type switch
        {
            Type.PositionX or Type.PositionY or Type.Width or Type.Height when rectT == null => "RectTransform",
            Type.Color when graphic == null => "Graphic",
            Type.Alpha when groupAlpha == null => "CanvasGroup",
            _ => null,
        };
        if (missing == null) return true;
        Log.Error(Log.Tagged(LogTag, "Cannot play a " + type + " animation on object \"" + Owner.Name + "\": it has no " + missing + " component"));
        return false;
    }

    protected override void OnUpdate()
    {
        Advance();
        // As a waiting routine would: from the frame after Play, once the game time has come.
        if (delayPending && Time.FrameCount > delayFrame && Time.GameTime >= delayUntil - 1e-9)
        {
            delayPending = false;
            elapsedTime = 0f;
            isPlaying = true;
        }
    }

    protected override void OnDisabled()
    {
        if (!delayPending) return;
        delayPending = false;
        // Switched off by itself while its object stays on: a routine would go on waiting.
        if (Owner.ActiveInHierarchy) StartRoutine(StartAt(delayUntil));
    }

    protected override void OnDestroyed() => StopAllRoutines();

    IEnumerator StartAt(double until)
    {
        yield return new WaitSeconds((float)(until - Time.GameTime));
        elapsedTime = 0f;
        isPlaying = true;
    }

    void Advance()
    {
        if (!isPlaying) return;
        elapsedTime += FrameDeltaTime;
        UpdateAnimation(elapsedTime);
        if (elapsedTime < duration) return;

        isPlaying = false;
        switch (loopType)
        {
            case LoopType.Repeat:
                Play();
                break;
            case LoopType.Reverse:
                useCurrentFrom = false;
                (fromValue, toValue) = (toValue, fromValue);
                (fromColor, toColor) = (toColor, fromColor);
                Play();
                break;
            default:
                if (destroyOnFinish)
                {
                    if (reuseWhenFinished) Retire();
                    else DestroyAnimation();
                }
                OnAnimationFinished?.Invoke(Owner);
                break;
        }
    }

    /// <summary>The destroy step for a component that stays to be reused: it stops, and a group alpha it added goes.</summary>
    void Retire()
    {
        retired = true;
        delayPending = false;
        StopAllRoutines();
        if (groupAlphaAdded && groupAlpha != null) groupAlpha.Destroy();
        groupAlphaAdded = false;
        groupAlpha = null;
    }

    void DestroyAnimation()
    {
        isDestroyed = true;
        Destroy();
        if (groupAlphaAdded && groupAlpha != null) groupAlpha.Destroy();
    }

    // ---------------------------------------------------------------- values

    /// <summary>Progress of a run at a time: 1 for a zero duration, else time over duration, capped at 1.</summary>
    public float GetLerpT(float time) => duration == 0f ? 1f : MathF.Min(time, duration) / duration;

    /// <summary>The eased progress for this component's style.</summary>
    public float Ease(float t) => style switch
    {
        Style.EaseIn => t * t * t,
        Style.EaseOut => 1f - (1f - t) * (1f - t) * (1f - t),
        Style.Custom => animationCurve != null ? animationCurve.Evaluate(t) : t,
        _ => t,
    };

    void UpdateAnimation(float time)
    {
        float t = Ease(GetLerpT(time));
        if (type == Type.Color)
        {
            float c = Math.Clamp(t, 0f, 1f);
            graphic!.Color = new EColor(
                fromColor.R + (toColor.R - fromColor.R) * c,
                fromColor.G + (toColor.G - fromColor.G) * c,
                fromColor.B + (toColor.B - fromColor.B) * c,
                fromColor.A + (toColor.A - fromColor.A) * c);
        }
        else
        {
            WriteValue(fromValue + (toValue - fromValue) * t);
        }
    }

    float ReadValue()
    {
        var tr = Owner.Transform;
        return type switch
        {
            Type.PositionX => rectT!.AnchoredPosition.X,
            Type.PositionY => rectT!.AnchoredPosition.Y,
            Type.ScaleX => tr.LocalScale.X,
            Type.ScaleY => tr.LocalScale.Y,
            Type.RotationZ => tr.LocalEulerAngles.Z,
            Type.Width => rectT!.SizeDelta.X,
            Type.Height => rectT!.SizeDelta.Y,
            Type.Alpha => groupAlpha!.Alpha,
            _ => 0f,
        };
    }

    void WriteValue(float value)
    {
        var tr = Owner.Transform;
        switch (type)
        {
            case Type.PositionX: { var p = rectT!.AnchoredPosition; rectT.AnchoredPosition = new Vector2(value, p.Y); break; }
            case Type.PositionY: { var p = rectT!.AnchoredPosition; rectT.AnchoredPosition = new Vector2(p.X, value); break; }
            case Type.ScaleX: { var s = tr.LocalScale; tr.LocalScale = new Vector3(value, s.Y, s.Z); break; }
            case Type.ScaleY: { var s = tr.LocalScale; tr.LocalScale = new Vector3(s.X, value, s.Z); break; }
            case Type.RotationZ: { var e = tr.LocalEulerAngles; tr.LocalEulerAngles = new Vector3(e.X, e.Y, value); break; }
            case Type.Width: { var s = rectT!.SizeDelta; rectT.SizeDelta = new Vector2(value, s.Y); break; }
            case Type.Height: { var s = rectT!.SizeDelta; rectT.SizeDelta = new Vector2(s.X, value); break; }
            case Type.Alpha: groupAlpha!.Alpha = value; break;
        }
    }
}
