namespace Corvane;

/// <summary>A UI component that elements can be asked to shake with; the base does nothing.</summary>
public class UIAnimationBehaviour : UIComponent
{
    public virtual void Shake() { }
}
