using Quorbit.Engine;

namespace Quorbit.Engine.Desktop;

/// <summary>Draws the scene's canvases after the 3D pass. Placeholder until the UI pass lands.</summary>
public sealed class UiRenderer : IDisposable
{
    public void Draw(Scene scene) { }
    public void Dispose() { }
}
