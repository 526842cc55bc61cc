using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>
/// One notch of the HUD row, standing for one maze of the level in play: <see cref="active"/> shows
/// on the notch of the maze in play, <see cref="completed"/> on the notches of cleared mazes.
/// </summary>
public class LevelNotch : Component
{
    public SceneObject? active;
    public SceneObject? completed;
}
