namespace Corvane;

/// <summary>
/// A row of an <see cref="ExpandableListHandler{T}"/>: it can ask its handler to grow it by an
/// extra height (collapsing any other expanded row) or to collapse it again.
/// </summary>
public abstract class ExpandableListItem<T> : UIComponent
{
    public int Index { get; set; }
    public ExpandableListHandler<T>? ExpandableListHandler { get; set; }
    public bool IsExpanded { get; set; }

    public abstract void Initialize(T dataObject);
    public abstract void Setup(T dataObject, bool isExpanded);
    /// <summary>Called when the row's collapse animation has ended.</summary>
    public virtual void Collapsed() { }
    public virtual void Removed() { }

    public void Expand(float extraHeight) => ExpandableListHandler?.ExpandListItem(Index, extraHeight);

    public void Collapse() => ExpandableListHandler?.CollapseListItem(Index, false);
}
