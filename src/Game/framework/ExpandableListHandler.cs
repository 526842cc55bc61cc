using System.Collections;
using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane;

/// <summary>
/// A recycling vertical list in which one row at a time can grow by an extra height: the row
/// expands with an animation while the list scrolls to centre it, and expanding another row
/// collapses the first. Make it, then call <see cref="Setup"/> once.
/// </summary>
public class ExpandableListHandler<T>
{
    List<T> dataObjects;
    readonly Prefab listItemTemplate;
    readonly RectTransform listContainer;
    readonly ScrollRect listScrollRect;
    readonly float expandAnimDuration;
    readonly ObjectPool listItemPool;
    readonly List<RectTransform> listItemPlaceholders = new();
    int topItemIndex;
    int bottomItemIndex;
    // Made once, so that recycling rows while scrolling allocates nothing.
    readonly Action<int, bool> addListItem;
    readonly Action<int> removeListItem;
    int expandedItemIndex = -1;
    float expandedHeight;
    readonly Vector2 listItemSize;
    bool subscribed;

    /// <summary>Called with each newly made row, before its <c>Initialize</c>.</summary>
    public Action<ExpandableListItem<T>>? OnItemCreated { get; set; }

    /// <summary>True while a row expands or collapses; the scroll view is disabled meanwhile.</summary>
    public bool IsExpandingOrCollapsing { get; private set; }

    public ExpandableListHandler(List<T> dataObjects, Prefab listItemTemplate, RectTransform listContainer, ScrollRect listScrollRect, float expandAnimDuration)
    {
        this.dataObjects = dataObjects;
        this.listItemTemplate = listItemTemplate;
        addListItem = AddListItem;
        removeListItem = RemoveListItem;
        this.listContainer = listContainer;
        this.listScrollRect = listScrollRect;
        this.expandAnimDuration = expandAnimDuration;
        listItemSize = ListGeometry.TemplateSize(listItemTemplate);
        var poolContainer = ObjectPool.CreatePoolContainer(listContainer.Owner, "pool_container");
        listItemPool = new ObjectPool(listItemTemplate, 0, poolContainer, PoolBehaviour.SceneObject);
    }

    public Vector2 ListItemSize => listItemSize;
    public int TopItemIndex => topItemIndex;
    public int BottomItemIndex => bottomItemIndex;
    public int ExpandedItemIndex => expandedItemIndex;
    public float ExpandedHeight => expandedHeight;
    public IReadOnlyList<RectTransform> Placeholders => listItemPlaceholders;
    public IReadOnlyList<T> DataObjects => dataObjects;

    public void Setup()
    {
        if (!subscribed)
        {
            listScrollRect.OnValueChanged.AddListener(OnScrolled);
            subscribed = true;
        }
        for (int i = listItemPlaceholders.Count; i < dataObjects.Count; i++)
            listItemPlaceholders.Add(ListGeometry.CreatePlaceholder(listContainer, listItemSize));
        ListGeometry.RebuildNow(listContainer);
        Reset();
    }

    /// <summary>Back to the top with no row expanded.</summary>
    public void Reset()
    {
        listContainer.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < listItemPlaceholders.Count; i++) RemoveListItem(i);
        ListGeometry.RebuildNow(listContainer);
        expandedItemIndex = -1;
        UpdateList(true);
    }

    /// <summary>Sets every shown row up again with its data object and expanded state.</summary>
    public void Refresh()
    {
        for (int i = topItemIndex; i <= bottomItemIndex && i < listItemPlaceholders.Count; i++)
        {
            if (GetRow(i) is not { } row) continue;
            row.IsExpanded = i == expandedItemIndex;
            row.Setup(dataObjects[i], row.IsExpanded);
        }
    }

    // ---------------------------------------------------------------- expanding and collapsing

    /// <summary>Grows a row by an extra height and centres it; ignored while another change animates.</summary>
    public void ExpandListItem(int index, float extraHeight)
    {
        if (IsExpandingOrCollapsing || index < 0 || index >= listItemPlaceholders.Count) return;
        if (expandedItemIndex != -1) CollapseListItem(expandedItemIndex, true);

        IsExpandingOrCollapsing = true;
        float h = listItemSize.Y + extraHeight;
        var placeholder = listItemPlaceholders[index];
        ScrollToMiddle(placeholder, h, index);
        expandedHeight = h;
        expandedItemIndex = index;

        var anim = UIAnimation.Height(placeholder, h, expandAnimDuration);
        listScrollRect.StopMovement();
        listScrollRect.Enabled = false;
        anim.OnAnimationFinished += _ => FinishChange();
        anim.startOnFirstFrame = true;
        anim.style = UIAnimation.Style.EaseOut;
        anim.Play();

        StartFollowing();
        if (GetRow(index) is { } row) row.IsExpanded = true;
    }

    /// <summary>
    /// Shrinks the expanded row back to the row height. As part of expanding another row
    /// (<paramref name="isExpandingNewItem"/>) it neither scrolls nor ends the change: the expand does.
    /// </summary>
    public void CollapseListItem(int index, bool isExpandingNewItem)
    {
        if (IsExpandingOrCollapsing || index != expandedItemIndex || index < 0 || index >= listItemPlaceholders.Count) return;
        IsExpandingOrCollapsing = true;

        var placeholder = listItemPlaceholders[index];
        var anim = UIAnimation.Height(placeholder, listItemSize.Y, expandAnimDuration);
        anim.OnAnimationFinished += _ => GetRow(index)?.Collapsed();

        if (!isExpandingNewItem)
        {
            ScrollToMiddle(placeholder, listItemSize.Y, index);
            expandedItemIndex = -1;
            listScrollRect.StopMovement();
            listScrollRect.Enabled = false;
            anim.OnAnimationFinished += _ => FinishChange();
            StartFollowing();
        }

        anim.startOnFirstFrame = true;
        anim.style = UIAnimation.Style.EaseOut;
        anim.Play();

        if (GetRow(index) is { } row) row.IsExpanded = false;
    }

    void FinishChange()
    {
        listScrollRect.Enabled = true;
        IsExpandingOrCollapsing = false;
    }

    /// <summary>Animates the scroll offset so that the row, once it has the new height, sits in the middle of the viewport.</summary>
    void ScrollToMiddle(RectTransform placeholder, float height, int index)
    {
        float s = listContainer.AnchoredPosition.Y;
        float viewport = ListGeometry.ViewportHeight(listScrollRect);
        float py = ListGeometry.PositionY(placeholder);
        float h0 = ListGeometry.Height(placeholder);
        float r = listItemSize.Y;

        float c = height / 2f - (py + h0 / 2f);
        if (expandedItemIndex != -1 && expandedItemIndex < index) c -= expandedHeight - r;
        float f = c - (s + viewport / 2f);
        if (height > viewport) f -= (height - viewport) / 2f;
        if (f > 0f)
        {
            float contentHeight = ListGeometry.Height(listContainer) + (expandedItemIndex == -1 ? height - r : 0f);
            f = MathF.Min(f, contentHeight - s - viewport);
        }
        if (f < 0f && MathF.Abs(f) > s) f = -s;

        var scroll = UIAnimation.PositionY(listContainer, s + f, expandAnimDuration);
        scroll.startOnFirstFrame = true;
        scroll.style = UIAnimation.Style.EaseOut;
        scroll.Play();
    }

    void StartFollowing() => ListRoutines.Start(UpdateListWhileAnimating());

    IEnumerator UpdateListWhileAnimating()
    {
        while (IsExpandingOrCollapsing)
        {
            ListGeometry.MarkForRebuild(listContainer);
            // Resumes after this frame's animations have moved the rows and the scroll offset.
            yield return null;
            ListGeometry.RebuildNow(listContainer);
            UpdateList(false);
        }
    }

    // ---------------------------------------------------------------- the update step

    void OnScrolled(Vector2 _) => UpdateList(false);

    void UpdateList(bool reset) =>
        ListGeometry.Update(listItemPlaceholders, listItemPlaceholders.Count, listContainer, listScrollRect, ref topItemIndex, ref bottomItemIndex, reset, addListItem, removeListItem);

    void AddListItem(int i, bool onTop)
    {
        var placeholder = listItemPlaceholders[i];
        var row = listItemPool.GetObject<ExpandableListItem<T>>(placeholder.Owner, out bool isNew);
        if (row == null) return;
        SizePlaceholder(i, onTop);
        if (row.RectT is { } rect) ListGeometry.Stretch(rect);
        row.Index = i;
        row.ExpandableListHandler = this;
        var data = dataObjects[i];
        if (isNew)
        {
            OnItemCreated?.Invoke(row);
            row.Initialize(data);
        }
        row.IsExpanded = i == expandedItemIndex;
        row.Setup(data, row.IsExpanded);
    }

    void SizePlaceholder(int i, bool onTop)
    {
        var placeholder = listItemPlaceholders[i];
        float target = i == expandedItemIndex ? expandedHeight : listItemSize.Y;
        float current = ListGeometry.Height(placeholder);
        if (target == current) return;
        if (onTop)
        {
            var p = listContainer.AnchoredPosition;
            listContainer.AnchoredPosition = new Vector2(p.X, p.Y + (target - current));
        }
        var size = placeholder.SizeDelta;
        placeholder.SizeDelta = new Vector2(size.X, target);
        ListGeometry.MarkForRebuild(listContainer);
    }

    void RemoveListItem(int i)
    {
        if (ListGeometry.RowObject(listItemPlaceholders[i]) is not { } rowObj) return;
        var row = rowObj.GetComponent<ExpandableListItem<T>>();
        ObjectPool.ReturnObjectToPool(rowObj);
        row?.Removed();
    }

    ExpandableListItem<T>? GetRow(int i) => ListGeometry.RowObject(listItemPlaceholders[i])?.GetComponent<ExpandableListItem<T>>();
}
