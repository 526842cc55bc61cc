using Quorbit.Engine;

namespace Quorbit.Engine.Desktop;

/// <summary>Draws the scene's cameras and mesh renderers. Placeholder until the 3D pass lands.</summary>
public sealed class SceneRenderer3D : IDisposable
{
    public void Draw(Scene scene) { }
    public void Dispose() { }
}
