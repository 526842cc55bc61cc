using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.App;

/// <summary>
/// How the game feels: ball size, wall size, gravity and surfaces. The values are chosen together:
/// <list type="bullet">
/// <item>Every opening of every shipped maze and of every speed-level maze lets a ball through with
/// room to spare. The tightest corridors are those of the 16-row speed triangles; with walls
/// 0.12 thick the narrowest passage there is still wider than a ball and the solver's contact
/// skin on both sides (the scene tests check every maze).</item>
/// <item>Four layers of balls between the plates (2 x wall depth / ball size = 4): the spawn grid
/// of 150 balls is then 7 balls wide and fits inside the smallest central room.</item>
/// <item>Gravity is three times the default: balls drop fast and land with a thud instead of
/// floating, yet a ball that falls from the inner room to the rim stays below the speed at which
/// every step would be swept, so steady play allocates nothing in the solver.</item>
/// <item>No bounce worth the name, a little rolling drag: a heap comes to rest at once, and the
/// solver puts resting balls to sleep, so they never jitter.</item>
/// </list>
/// </summary>
internal static class Tuning
{
    /// <summary>Ball diameter (the ball template's scale).</summary>
    public const float BallSize = 0.2f;
    /// <summary>Half the thickness of a wall piece.</summary>
    public const float WallThickness = 0.06f;
    /// <summary>Half the depth of a wall piece along the view axis: room for four layers of balls.</summary>
    public const float WallLength = 0.4f;
    /// <summary>World gravity, in maze units per second squared, straight down the screen.</summary>
    public const float Gravity = 29.4f;

    public const float BallMass = 1f;
    public const float BallLinearDamping = 0.15f;
    public const float BallAngularDamping = 0.2f;
    /// <summary>Against the walls' default surface (friction 0.4): friction mixes to about 0.35, bounciness 0.05.</summary>
    public static readonly PhysicsMaterial BallSurface = new(Friction: 0.3f, Bounciness: 0.05f);

    public const float FixedTimeStep = 1f / 120f;
    public const int VelocityIterations = 8;
    public const int PositionIterations = 3;

    /// <summary>The column under the last maze, where the last balls land.</summary>
    public const float ColumnDiameter = 3.2f;
    public const float ColumnHeight = 10f;

    /// <summary>Puts the physics settings in place for the whole process.</summary>
    public static void ApplyPhysics()
    {
        Physics.Gravity = new System.Numerics.Vector3(0f, -Gravity, 0f);
        Physics.FixedTimeStep = FixedTimeStep;
        Physics.VelocityIterations = VelocityIterations;
        Physics.PositionIterations = PositionIterations;
    }

    /// <summary>Gives the controller the wall sizes.</summary>
    public static void Apply(GameManager game)
    {
        game.wallThickness = WallThickness;
        game.wallLength = WallLength;
    }
}
