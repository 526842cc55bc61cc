using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane;

/// <summary>
/// Base of the framework's UI components (popups, screens, spawned items): quick access to the
/// object's own rectangle and to its group alpha.
/// </summary>
public class UIComponent : Component
{
    RectTransform? rectT;
    CanvasGroup? cg;

    /// <summary>The object's own rectangle; null when the object has none.</summary>
    public RectTransform? RectT
    {
        get
        {
            if (!Alive(rectT)) rectT = GetComponent<RectTransform>();
            return rectT;
        }
    }

    /// <summary>The object's group alpha: the existing one, or one added on first use. Cached.</summary>
    public CanvasGroup CG
    {
        get
        {
            if (!Alive(cg)) cg = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
            return cg!;
        }
    }
}
