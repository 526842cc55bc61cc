namespace Corvane;

/// <summary>
/// A row of a <see cref="RecyclableListHandler{T}"/>. The handler calls <see cref="Initialize"/>
/// once when the row object is first made, <see cref="Setup"/> each time it is placed in a
/// placeholder and <see cref="Removed"/> each time it goes back to the pool.
/// </summary>
public abstract class RecyclableListItem<T> : ClickableListItem
{
    public abstract void Initialize(T dataObject);
    public abstract void Setup(T dataObject);
    public virtual void Removed() { }
}
