using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane;

/// <summary>
/// Shows a long list of data objects in a vertical scroll view while keeping only the visible rows
/// alive. Every data object has a fixed placeholder in the content container, so the content has
/// its full height; a row from a pool sits in a placeholder only while it is in the viewport.
/// Make it, then call <see cref="Setup"/> once; it follows the scrolling by itself.
/// </summary>
public class RecyclableListHandler<T>
{
    List<T> dataObjects;
    readonly Prefab listItemTemplate;
    readonly RectTransform listContainer;
    readonly ScrollRect listScrollRect;
    readonly ObjectPool listItemPool;
    readonly List<RectTransform> listItemPlaceholders = new();
    int topItemIndex;
    int bottomItemIndex;
    // Made once, so that recycling rows while scrolling allocates nothing.
    readonly Action<int, bool> addListItem;
    readonly Action<int> removeListItem;
    readonly Vector2 listItemSize;
    readonly Action<int, object?> clickRelay;
    bool subscribed;

    /// <summary>Called with each newly made row, before its <c>Initialize</c>.</summary>
    public Action<RecyclableListItem<T>>? OnListItemCreated { get; set; }

    /// <summary>Called with the data object of a clicked row.</summary>
    public Action<T>? OnListItemClicked { get; set; }

    /// <param name="listItemTemplate">The row template; its root holds a <see cref="RecyclableListItem{T}"/> and a rectangle whose size every placeholder takes.</param>
    public RecyclableListHandler(List<T> dataObjects, Prefab listItemTemplate, RectTransform listContainer, ScrollRect listScrollRect)
    {
        this.dataObjects = dataObjects;
        this.listItemTemplate = listItemTemplate;
        addListItem = (i, _) => AddListItem(i);
        removeListItem = RemoveListItem;
        this.listContainer = listContainer;
        this.listScrollRect = listScrollRect;
        listItemSize = ListGeometry.TemplateSize(listItemTemplate);
        var poolContainer = ObjectPool.CreatePoolContainer(listContainer.Owner, "pool_container");
        listItemPool = new ObjectPool(listItemTemplate, 0, poolContainer, PoolBehaviour.SceneObject);
        clickRelay = (_, data) => OnListItemClicked?.Invoke((T)data!);
    }

    /// <summary>Width and height of the template row, the size of every placeholder.</summary>
    public Vector2 ListItemSize => listItemSize;

    public int TopItemIndex => topItemIndex;
    public int BottomItemIndex => bottomItemIndex;
    public IReadOnlyList<RectTransform> Placeholders => listItemPlaceholders;
    public IReadOnlyList<T> DataObjects => dataObjects;

    public void Setup()
    {
        if (!subscribed)
        {
            listScrollRect.OnValueChanged.AddListener(OnScrolled);
            subscribed = true;
        }
        SyncPlaceholders();
        ListGeometry.RebuildNow(listContainer);
        Reset();
    }

    /// <summary>Back to the top: every row returns to the pool and the visible ones are placed again.</summary>
    public void Reset()
    {
        listContainer.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < listItemPlaceholders.Count; i++) RemoveListItem(i);
        ListGeometry.RebuildNow(listContainer);
        UpdateList(true);
    }

    /// <summary>Sets every shown row up again with its data object.</summary>
    public void Refresh()
    {
        for (int i = topItemIndex; i <= bottomItemIndex && i < dataObjects.Count; i++)
            if (GetRow(i) is { } row) row.Setup(dataObjects[i]);
    }

    public void UpdateDataObjects(List<T> list)
    {
        dataObjects = list;
        SyncPlaceholders();
        Reset();
    }

    void OnScrolled(Vector2 _) => UpdateList(false);

    void SyncPlaceholders()
    {
        int count = dataObjects.Count;
        for (int i = 0; i < Math.Min(count, listItemPlaceholders.Count); i++)
            listItemPlaceholders[i].Owner.SetActive(true);
        while (listItemPlaceholders.Count < count)
            listItemPlaceholders.Add(ListGeometry.CreatePlaceholder(listContainer, listItemSize));
        for (int i = count; i < listItemPlaceholders.Count; i++)
            listItemPlaceholders[i].Owner.SetActive(false);
    }

    // ---------------------------------------------------------------- the update step

    void UpdateList(bool reset) =>
        ListGeometry.Update(listItemPlaceholders, dataObjects.Count, listContainer, listScrollRect, ref topItemIndex, ref bottomItemIndex, reset, addListItem, removeListItem);

    void AddListItem(int i)
    {
        var placeholder = listItemPlaceholders[i];
        var row = listItemPool.GetObject<RecyclableListItem<T>>(placeholder.Owner, out bool isNew);
        if (row == null) return;
        row.Index = i;
        var data = dataObjects[i];
        if (OnListItemClicked != null)
        {
            row.Data = data;
            row.OnListItemClicked = clickRelay;
        }
        if (isNew)
        {
            OnListItemCreated?.Invoke(row);
            row.Initialize(data);
        }
        row.Setup(data);
    }

    void RemoveListItem(int i)
    {
        if (ListGeometry.RowObject(listItemPlaceholders[i]) is not { } rowObj) return;
        var row = rowObj.GetComponent<RecyclableListItem<T>>();
        ObjectPool.ReturnObjectToPool(rowObj);
        row?.Removed();
    }

    RecyclableListItem<T>? GetRow(int i) => ListGeometry.RowObject(listItemPlaceholders[i])?.GetComponent<RecyclableListItem<T>>();
}
