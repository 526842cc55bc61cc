using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// One tweened property of one UI element, advancing in game time. Made through the static
/// factories (<c>UIAnimation.Alpha(obj, 0, 1, 0.3f)</c>), styled, then played; such animations
/// destroy themselves when they finish. See <see cref="UIAnimationCore{TSelf}"/>.
/// </summary>
public sealed class UIAnimation : UIAnimationCore<UIAnimation>
{
    protected override float FrameDeltaTime => Time.DeltaTime;
}
