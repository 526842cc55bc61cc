using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.App;

/// <summary>
/// How the game feels: ball size, wall size, gravity and surfaces. The values are chosen together:
/// <list type="bullet">
/// <item>Every opening of every shipped maze and of every speed-level maze lets a ball through with
/// room to spare. The tightest passages are those of the 16-row speed triangles: with walls 0.16
/// thick a ball's centre can keep 0.19 from every wall there; a ball of 0.2 needs 0.1, the
/// solver's contact skin 0.01 more (the scene tests check every maze). A ball of 0.25 fitted too,
/// but heaps of them jammed in the narrow turns of the triangle mazes for minutes.</item>
/// <item>Six layers of balls between the plates (2 x wall depth / ball size = 6.25): the spawn grid
/// of 150 balls is then 5 balls wide and its corner balls start inside the central room of a
/// circle maze, not in its wall; a heap of 150 fills about half of that room.</item>
/// <item>Gravity is two and a half times the default: balls drop fast and land with a thud instead
/// of floating. A ball only moves faster than a step can safely carry it (three quarters of its
/// radius per step, 11 units a second) when it falls through a long corridor; the solver then
/// sweeps its steps, so it never passes through a wall. A fall across the central room stays
/// below that speed, so a heap rocked back and forth is rarely swept (a swept step is the one
/// thing in the solver that allocates).</item>
/// <item>No bounce worth the name, a little rolling drag: a heap comes to rest at once, and the
/// solver puts resting balls to sleep, so they never jitter.</item>
/// </list>
/// </summary>
internal static class Tuning
{
    /// <summary>Ball diameter (the ball template's scale).</summary>
    public const float BallSize = 0.2f;
    /// <summary>Half the thickness of a wall piece.</summary>
    public const float WallThickness = 0.08f;
    /// <summary>Half the depth of a wall piece along the view axis: room for six layers of balls.</summary>
    public const float WallLength = 0.625f;
    /// <summary>World gravity, in maze units per second squared, straight down the screen.</summary>
    public const float Gravity = 24.5f;

    public const float BallMass = 1f;
    public const float BallLinearDamping = 0.15f;
    public const float BallAngularDamping = 0.2f;
    /// <summary>Against the walls' default surface (friction 0.4): friction mixes to about 0.35, bounciness 0.05.</summary>
    public static readonly PhysicsMaterial BallSurface = new(Friction: 0.3f, Bounciness: 0.05f);

    public const float FixedTimeStep = 1f / 120f;
    public const int VelocityIterations = 6;
    public const int PositionIterations = 2;

    /// <summary>
    /// Height between the stacked mazes of a level. The next maze waits below, tipped flat; its
    /// walls stand 1.25 high, and at the default spacing of 15 their far ends would peek in at the
    /// bottom of a portrait window.
    /// </summary>
    public const float MazeSpacing = 18f;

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
        game.spaceBetweenLevelObjects = MazeSpacing;
    }
}
