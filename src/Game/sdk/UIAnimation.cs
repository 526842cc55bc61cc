using Corvane;
using Quorbit.Engine;

namespace Kestrelle.Sdk;

/// <summary>
/// The publisher layer's own UI animation: the same fields, enumerations and factories as the
/// framework's, but its runs advance in real time, so a game time scale never slows or stops the
/// publisher's dialogs (start delays still wait in game time). It never finds or touches the
/// framework's animation components, nor they its own.
/// </summary>
public sealed class UIAnimation : UIAnimationCore<UIAnimation>
{
    protected override float FrameDeltaTime => Time.UnscaledDeltaTime;
}
