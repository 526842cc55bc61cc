using System.Collections;
using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Kestrelle.Sdk;

/// <summary>
/// The small animated icon on the game screen that promotes the publisher's apps. It shows from
/// <see cref="enableDay"/> days after the first launch while promotion is on and at least one app
/// can be promoted, and every <see cref="refreshTime"/> seconds moves on to the next app with a
/// scale pulse and a particle burst. It always shows the picture of the app a tap opens.
/// </summary>
public sealed class PromotionAppIcon : Component
{
    public Image? icon;
    public ParticleBurst? particle;
    public List<AppInfo>? appInfos;
    public float animDuration = 0.2f;
    public float particleDuration = 2f;
    public float refreshTime = 10f;
    public int enableDay = 3;
    public int scale = 1;
    public int index;

    AppIconSubscription? subscription;
    RoutineHandle pulse, burst;

    AppIconSubscription Subscription => subscription ??= new AppIconSubscription(a => AppIconSubscription.SetIcon(icon, a));

    /// <summary>Whether the icon is shown (its scale is not zero).</summary>
    public bool IsShowing => Transform.LocalScale != Vector3.Zero;

    /// <summary>The app a tap opens now; none while hidden or without apps.</summary>
    public AppInfo? CurrentApp => appInfos != null && index >= 0 && index < appInfos.Count ? appInfos[index] : null;

    protected override void OnCreated() => Transform.LocalScale = Vector3.Zero;

    protected override void OnStart()
    {
        StartRoutine(VisibilityRoutine());
        StartRoutine(ChangeRoutine());
    }

    protected override void OnDisabled() => subscription?.Drop();

    IEnumerator VisibilityRoutine()
    {
        while (SdkManager.Instance is not { configDownloaded: true })
            yield return new WaitRealSeconds(1f);
        while (true)
        {
            yield return new WaitRealSeconds(3f);
            Refresh();
        }
    }

    /// <summary>Reads the promotable apps again and decides whether the icon shows.</summary>
    public void Refresh()
    {
        var sdk = SdkManager.Instance;
        if (sdk?.config == null) { Hide(); return; }
        appInfos = sdk.config.CurrentPlatformPromoteAppInfos;
        if (index >= appInfos.Count) index = 0;
        bool show = sdk.config.promotionEnabled && sdk.OpenDays >= enableDay && appInfos.Count > 0;
        if (!show) { Hide(); return; }
        // The next apps' pictures are fetched ahead, so a change never shows the stand-in icon.
        foreach (var app in appInfos) app.DownloadIcon();
        // The picture always belongs to the app a tap opens, also after the list changed.
        Subscription.Follow(appInfos[index]);
        AppIconSubscription.SetIcon(icon, appInfos[index]);
        if (!IsShowing) Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    void Hide()
    {
        Transform.LocalScale = Vector3.Zero;
    }

    IEnumerator ChangeRoutine()
    {
        while (true)
        {
            yield return new WaitRealSeconds(refreshTime);
            if (IsShowing) ChangeToNextApp();
            yield return null;
        }
    }

    public void ChangeToNextApp()
    {
        if (appInfos == null) return;
        int old = index;
        int count = appInfos.Count;
        index = old < count - 1 ? old + 1 : 0;
        if (index == old || old < 0 || old >= count)
        {
            if (index < count) { Subscription.Follow(appInfos[index]); AppIconSubscription.SetIcon(icon, appInfos[index]); }
            return;
        }
        Subscription.Follow(appInfos[index]);
        AppIconSubscription.SetIcon(icon, appInfos[index]);
        if (pulse.IsRunning) StopRoutine(pulse);
        pulse = StartRoutine(Pulse());
        if (particle != null)
        {
            if (burst.IsRunning) StopRoutine(burst);
            burst = StartRoutine(Burst());
        }
    }

    IEnumerator Pulse()
    {
        float half = animDuration * 0.5f;
        float big = scale * 1.1f;
        if (Owner.EnsureRectTransform() is not { } rect) yield break;
        Grow(rect, scale, big, half);
        yield return new WaitRealSeconds(half);
        Grow(rect, big, scale, half);
    }

    static void Grow(RectTransform rect, float from, float to, float duration)
    {
        var x = UIAnimation.ScaleX(rect, from, to, duration);
        x.startOnFirstFrame = true;
        x.Play();
        var y = UIAnimation.ScaleY(rect, from, to, duration);
        y.startOnFirstFrame = true;
        y.Play();
    }

    IEnumerator Burst()
    {
        particle!.Play();
        yield return new WaitRealSeconds(particleDuration);
        particle.Stop();
        particle.Clear();
    }

    /// <summary>A tap: opens the store page of the app shown.</summary>
    public void OpenAppLink()
    {
        if (CurrentApp is { } app) SdkManager.OpenAppLink(app);
    }
}
