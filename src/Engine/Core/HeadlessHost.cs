using System.Numerics;

namespace Quorbit.Engine;

/// <summary>
/// Steps a scene frame by frame with a fixed frame time and injected input, without a window.
/// Scene tests, autoplay and benchmarks run on it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Scene scene, float frameTime = 1f / 60f, int width = 540, int height = 960)
    {
        Scene = scene;
        FrameTime = frameTime;
        Screen.Width = width;
        Screen.Height = height;
    }

    public Scene Scene { get; }
    public float FrameTime { get; set; }
    /// <summary>The input the next frame sees; edit it between steps.</summary>
    public InputFrame Input { get; } = new();
    /// <summary>Called after each frame (for example by a renderer or a recorder).</summary>
    public event Action? AfterFrame;

    public void Start()
    {
        Time.Reset();
        Engine.Input.Reset();
        Scene.Start();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Input.Feed(Input);
            Input.TypedText = "";
            Input.Wheel = 0;
            Scene.Frame(FrameTime);
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Steps until a condition holds or a frame limit passes; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A click at a pixel position: pointer down for one frame, then up.</summary>
    public void Click(Vector2 position)
    {
        Input.PointerPosition = position;
        Input.PointerPressed = true;
        Step();
        Input.PointerPressed = false;
        Step();
    }

    public void PressKey(Key key)
    {
        Input.KeysHeld.Add(key);
        Step();
        Input.KeysHeld.Remove(key);
        Step();
    }

    public void Shutdown() => Scene.Shutdown();
}
