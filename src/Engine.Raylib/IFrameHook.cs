namespace Quorbit.Engine.Desktop;

/// <summary>
/// Lets a caller of the host take whole frames (the scene is then neither stepped nor drawn, and
/// the caller draws the window itself) and look at the scene's passes of the frames it leaves to
/// the scene. The bench draws its bare renderer's frames this way, in the same window and loop.
/// </summary>
public interface IFrameHook
{
    /// <summary>Whether the caller takes frame <paramref name="number"/> (frames presented so far), asked after the input is read.</summary>
    bool TakesFrame(int number);

    /// <summary>Draws a frame the caller took; called between BeginDrawing and EndDrawing.</summary>
    void DrawFrame(int number);

    /// <summary>Before the scene's passes of a frame (after BeginDrawing, before the window is cleared).</summary>
    void BeforePasses(int number, Scene scene, SceneRenderer3D renderer3D, UiRenderer ui) { }

    /// <summary>After the scene's passes of a frame, before it is shown.</summary>
    void AfterPasses(int number, Scene scene, SceneRenderer3D renderer3D, UiRenderer ui) { }
}
