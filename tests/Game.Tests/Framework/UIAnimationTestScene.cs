using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Framework;

/// <summary>
/// A running scene with one overlay canvas (1080x1920 units on a 540x960 window), stepped by a
/// headless host with frames of 1/8 s so that durations land on whole frames. Captures the log.
/// </summary>
internal sealed class UIAnimationTestScene : IDisposable
{
    public const float Frame = 0.125f;

    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();

    public UIAnimationTestScene(Action<UIAnimationTestScene>? compose = null)
    {
        Scene = new Scene("ui-test");
        Host = new HeadlessHost(Scene, Frame, 540, 960);
        CanvasObject = Scene.CreateObject("canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        compose?.Invoke(this);
        Host.Start();
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public CaptureLogSink Log => log.Sink;

    /// <summary>A centred element of a given size under a parent (the canvas when none).</summary>
    public RectTransform Element(string name, Vector2 size, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        obj.SetParent(parent ?? CanvasObject, false);
        return rect;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Scene.Shutdown();
        log.Dispose();
        Time.TimeScale = 1f;
    }
}
