using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// Group alpha of an object and everything below it: opacity, whether its controls respond, and
/// whether it catches the pointer. Pools of UI items hide parked copies through it.
/// </summary>
public sealed class GroupAlpha : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
