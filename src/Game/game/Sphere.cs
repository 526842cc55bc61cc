using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>A ball. Placeholder: the ball's behaviour lands with the level flow.</summary>
public class Sphere : Component
{
    public int Index;
    public int LevelObjIndex;
}
