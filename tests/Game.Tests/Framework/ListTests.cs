/*
 * Tests two scrolling lists that give each data object a placeholder but put row objects only into
 * the placeholders on screen: one recycles plain rows, the other can also expand a single row.
 * ListTestScene builds the scroll view and its content, and both test classes run each test with
 * two layouts that must give the same result. Control goes from Make, which runs the handler's
 * Setup and one frame, through a scroll, click, data or expand call to checks on indices, heights
 * and rows. Time advances only when a test steps the scene, so a scroll or an animation needs
 * frames before its result can be checked.
 */
using System.Numerics;
using Corvane;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Framework;

/// <summary>
/// A record compares by value, so the click test can match a newly made ListEntry(44) against the
/// one the handler reported.
/// </summary>
public sealed record ListEntry(int Id);

/// <summary>How the list's content arranges its placeholders.</summary>
public enum ListLayoutKind { VerticalGroup, Column }

/// <summary>A scroll view 600x500 units whose content stacks rows of 600x100 top to bottom.</summary>
internal sealed class ListTestScene : IDisposable
{
    public const float RowHeight = 100f;
    /// <summary>
    /// Exactly five rows high, so an offset at a multiple of 100 shows five rows and one in between
    /// shows six: at 250 the view spans 250 to 750 and touches rows 2 to 7.
    /// </summary>
    public const float ViewportHeight = 500f;

    public ListTestScene(ListLayoutKind layout)
    {
        Ui = new UIAnimationTestScene();
        var view = Ui.Element("list", new Vector2(600, ViewportHeight));
        view.Owner.AddComponent<Image>();
        view.Owner.AddComponent<RectMask>();
        Scroll = view.Owner.AddComponent<ScrollRect>();
        Content = Ui.Element("content", new Vector2(0, 0), view.Owner);
        // Anchors and pivot lie on the viewport's top edge, so the content grows downwards and its
        // anchored Y equals the distance scrolled from the top, which ScrollTo relies on. The
        // anchors also span the full width, so a width of 0 is enough above.
        Content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        Content.Pivot = new Vector2(0.5f, 1f);
        Content.AnchoredPosition = Vector2.Zero;
        if (layout == ListLayoutKind.Column)
        {
            Content.Owner.AddComponent<ListColumnLayout>();
        }
        else
        {
            var column = Content.Owner.AddComponent<VerticalLayoutGroup>();
            // The group must leave heights alone, so that an expanded placeholder can be 300 high
            // beside neighbours of 100. The fitter then makes the content as tall as all of them
            // together.
            column.ChildControlHeight = false;
            column.ChildForceExpandHeight = false;
            Content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        }
        Scroll.Content = Content;
        Scroll.Viewport = view;
        Viewport = view;
    }

    public UIAnimationTestScene Ui { get; }
    public ScrollRect Scroll { get; }
    public RectTransform Content { get; }
    public RectTransform Viewport { get; }

    public static List<ListEntry> Entries(int count) => Enumerable.Range(0, count).Select(i => new ListEntry(i)).ToList();

    public static Prefab Row<TRow>() where TRow : Component, new() => new("row", root =>
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(600, RowHeight);
        root.AddComponent<Image>();
        root.AddComponent<Button>();
        root.AddComponent<TRow>();
    });

    /// <summary>Moves the scroll offset and lets the scroll view report it.</summary>
    public void ScrollTo(float offset)
    {
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, offset);
        // The handler learns of the new offset when the scroll view runs a frame; without the step
        // its rows would still be those of the old offset.
        Ui.Step(1);
    }

    /// <summary>Whether a placeholder overlaps the viewport, measured in world space.</summary>
    public bool Overlaps(RectTransform placeholder)
    {
        var a = placeholder.GetWorldRect();
        var v = Viewport.GetWorldRect();
        // The margin keeps a row that only touches an edge from counting: at offset 0 row 5 begins
        // exactly at 500, and rounding must not make it visible.
        return a.YMax > v.YMin + 1e-3f && a.YMin < v.YMax - 1e-3f;
    }

    public static float Top(RectTransform placeholder) => ListCentre(placeholder) - placeholder.Height / 2f;

    /// <summary>Distance from the content's top to the placeholder's centre.</summary>
    public static float ListCentre(RectTransform placeholder) => -placeholder.AnchoredPosition.Y;

    /// <summary>The window pixel at a rectangle's centre (the canvas is an overlay: world units are pixels).</summary>
    public static Vector2 ScreenCentre(RectTransform rect) => rect.GetWorldRect().Center;

    public void Dispose() => Ui.Dispose();
}

public sealed class RecyclableListTests : IDisposable
{
    sealed class Row : RecyclableListItem<ListEntry>
    {
        /// <summary>
        /// Counted over all Row objects. The test class constructor zeroes both, because xUnit
        /// makes a new class object for each case while statics carry over.
        /// </summary>
        public static int Made, Removals;
        public ListEntry? Shown;
        public override void Initialize(ListEntry dataObject) => Made++;
        public override void Setup(ListEntry dataObject) => Shown = dataObject;
        /// <summary>
        /// Clearing Shown makes a reused row that skipped Setup fail the id check instead of
        /// passing with its old data.
        /// </summary>
        public override void Removed() { Removals++; Shown = null; }
    }

    ListTestScene list = null!;
    readonly List<ListEntry> clicked = new();

    public RecyclableListTests() { Row.Made = 0; Row.Removals = 0; }

    public void Dispose() => list?.Dispose();

    public static TheoryData<ListLayoutKind> Layouts => new() { ListLayoutKind.VerticalGroup, ListLayoutKind.Column };

    RecyclableListHandler<ListEntry> Make(int count, ListLayoutKind layout)
    {
        list = new ListTestScene(layout);
        var handler = new RecyclableListHandler<ListEntry>(ListTestScene.Entries(count), ListTestScene.Row<Row>(), list.Content, list.Scroll);
        handler.OnListItemClicked = clicked.Add;
        handler.Setup();
        // The scroll view reports changes from its first frame on.
        list.Ui.Step(1);
        return handler;
    }

    /// <summary>
    /// Gives null for an empty placeholder, for one with several children and for a child without a
    /// Row, so a result also proves that the placeholder holds a single object.
    /// </summary>
    static Row? RowIn(RectTransform placeholder) =>
        placeholder.Owner.ChildCount == 1 ? placeholder.Owner.GetChild(0).GetComponent<Row>() : null;

    /// <summary>Rows sit exactly in the placeholders that overlap the viewport, each with its own data.</summary>
    void AssertOnlyVisibleRows(RecyclableListHandler<ListEntry> handler)
    {
        for (int i = 0; i < handler.Placeholders.Count; i++)
        {
            var placeholder = handler.Placeholders[i];
            if (!placeholder.Owner.ActiveSelf) { Assert.Null(RowIn(placeholder)); continue; }
            var row = RowIn(placeholder);
            if (list.Overlaps(placeholder))
            {
                Assert.True(row != null, $"visible placeholder {i} has no row");
                Assert.Equal(i, row!.Shown!.Id);
                Assert.Equal(i, row.Index);
            }
            else Assert.True(row == null, $"hidden placeholder {i} holds a row");
        }
    }

    /// <summary>
    /// Only five rows are in view, yet the content must measure 1000 x 100 = 100,000 units, since
    /// its height decides how far the view can scroll. The indices are inclusive: 0 to 4 is five
    /// rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryDataObjectGetsAPlaceholderSoTheContentHasItsFullHeight(ListLayoutKind layout)
    {
        var handler = Make(1000, layout);
        Assert.Equal(1000, handler.Placeholders.Count);
        Assert.All(handler.Placeholders, p => Assert.Equal("list_item", p.Owner.Name));
        Assert.Equal(new Vector2(600, 100), handler.ListItemSize);
        Assert.Equal(1000 * ListTestScene.RowHeight, list.Content.Height, 1);
        Assert.Equal(0, handler.TopItemIndex);
        Assert.Equal(4, handler.BottomItemIndex);
        AssertOnlyVisibleRows(handler);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ScrollingAThousandRowsKeepsOnlyTheVisibleOnesAndRecyclesThem(ListLayoutKind layout)
    {
        var handler = Make(1000, layout);
        float end = 1000 * ListTestScene.RowHeight - ListTestScene.ViewportHeight;
        // 233 is no multiple of the row height, so the stops fall at changing places within a row.
        // The loop ends short of the last offset, 100,000 - 500 = 99,500, which is scrolled to
        // separately.
        for (float offset = 0; offset < end; offset += 233f)
        {
            list.ScrollTo(offset);
            AssertOnlyVisibleRows(handler);
        }
        list.ScrollTo(end);
        AssertOnlyVisibleRows(handler);
        Assert.Equal(995, handler.TopItemIndex);
        Assert.Equal(999, handler.BottomItemIndex);

        // A viewport of five rows never needs more than six at once.
        Assert.InRange(Row.Made, 5, 6);
        Assert.True(Row.Removals > 990);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AJumpFarPastTheShownRowsFindsTheNewVisibleRange(ListLayoutKind layout)
    {
        var handler = Make(1000, layout);
        // 60,000 / 100 = 600 is the first row in view. None of the rows shown before the jump is
        // still visible, so the old range gives no overlap with the new one.
        list.ScrollTo(60_000f);
        Assert.Equal(600, handler.TopItemIndex);
        Assert.Equal(604, handler.BottomItemIndex);
        AssertOnlyVisibleRows(handler);

        list.ScrollTo(250f);
        Assert.Equal(2, handler.TopItemIndex);
        AssertOnlyVisibleRows(handler);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AClickReportsTheDataObjectOfTheRowUnderThePointer(ListLayoutKind layout)
    {
        var handler = Make(1000, layout);
        list.ScrollTo(4_250f);
        var target = handler.Placeholders[44];
        Assert.NotNull(RowIn(target));
        list.Ui.Host.Click(ListTestScene.ScreenCentre(target));
        Assert.Equal(new[] { new ListEntry(44) }, clicked);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ARowWithoutAClickHandlerWarns(ListLayoutKind layout)
    {
        // Built by hand because Make sets OnListItemClicked, and this test needs it unset.
        list = new ListTestScene(layout);
        var handler = new RecyclableListHandler<ListEntry>(ListTestScene.Entries(20), ListTestScene.Row<Row>(), list.Content, list.Scroll);
        handler.Setup();
        list.Ui.Step(1);
        var row = RowIn(handler.Placeholders[2])!;
        list.Ui.Host.Click(ListTestScene.ScreenCentre(handler.Placeholders[2]));
        Assert.True(list.Ui.Log.Contains(LogLevel.Warning, "[ClickableListItem] OnListItemClicked has not been set on object " + row.Owner.Name));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void NewDataSwitchesOffSparePlaceholdersAndStartsAgainAtTheTop(ListLayoutKind layout)
    {
        var handler = Make(100, layout);
        // Starts far from the top, so the checks after the update show that the update itself
        // resets the offset and the indices, before another frame runs.
        list.ScrollTo(3_000f);
        var shorter = ListTestScene.Entries(3);
        handler.UpdateDataObjects(shorter);

        // Spare placeholders are kept and switched off, not removed, so a longer list can take
        // them back: 100 exist, 3 are on, and later 8.
        Assert.Equal(100, handler.Placeholders.Count);
        Assert.Equal(3, handler.Placeholders.Count(p => p.Owner.ActiveSelf));
        Assert.Equal(0f, list.Content.AnchoredPosition.Y);
        Assert.Equal(0, handler.TopItemIndex);
        Assert.Equal(2, handler.BottomItemIndex);
        list.Ui.Step(1);
        AssertOnlyVisibleRows(handler);

        handler.UpdateDataObjects(ListTestScene.Entries(8));
        Assert.Equal(8, handler.Placeholders.Count(p => p.Owner.ActiveSelf));
        Assert.Equal(4, handler.BottomItemIndex);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnEmptyListHasNoPlaceholdersAndNoRows(ListLayoutKind layout)
    {
        var handler = Make(0, layout);
        // Scrolling makes the handler look for visible rows where there are none; it must not
        // throw, and both indices stay 0 although no row 0 exists.
        list.ScrollTo(300f);
        Assert.Empty(handler.Placeholders);
        Assert.Equal(0, handler.TopItemIndex);
        Assert.Equal(0, handler.BottomItemIndex);
        Assert.Equal(0, Row.Made);
    }
}

public sealed class ExpandableListTests : IDisposable
{
    sealed class Row : ExpandableListItem<ListEntry>
    {
        public readonly List<string> Calls = new();
        public override void Initialize(ListEntry dataObject) { }
        public override void Setup(ListEntry dataObject, bool isExpanded) => Calls.Add($"setup {dataObject.Id} {isExpanded}");
        public override void Collapsed() => Calls.Add("collapsed");
    }

    const float Duration = 0.5f;
    /// <summary>
    /// Five frames outlast Duration: in the popup tests two frames bring a zoom of 0.5 seconds to
    /// its half, so four complete it.
    /// </summary>
    const int AnimationFrames = 5;

    ListTestScene list = null!;
    ExpandableListHandler<ListEntry> handler = null!;

    public static TheoryData<ListLayoutKind> Layouts => new() { ListLayoutKind.VerticalGroup, ListLayoutKind.Column };

    void Make(ListLayoutKind layout)
    {
        list = new ListTestScene(layout);
        handler = new ExpandableListHandler<ListEntry>(ListTestScene.Entries(100), ListTestScene.Row<Row>(), list.Content, list.Scroll, Duration);
        handler.Setup();
        list.Ui.Step(1);
    }

    public void Dispose() => list?.Dispose();

    float Offset => list.Content.AnchoredPosition.Y;
    RectTransform Placeholder(int i) => handler.Placeholders[i];
    Row? RowAt(int i) => Placeholder(i).Owner.ChildCount == 1 ? Placeholder(i).Owner.GetChild(0).GetComponent<Row>() : null;

    void Animate()
    {
        list.Ui.Step(AnimationFrames);
        Assert.False(handler.IsExpandingOrCollapsing);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ExpandingARowGrowsItMovesTheRowsBelowAndCentresIt(ListLayoutKind layout)
    {
        Make(layout);
        float below = ListTestScene.Top(Placeholder(5));
        // The second argument is the height to add, not the final height: 100 + 200 = 300. The
        // handler is busy, scrolling is off and the row counts as expanded at once, before any
        // frame of the animation; scrolling comes back at its end.
        handler.ExpandListItem(4, 200f);
        Assert.True(handler.IsExpandingOrCollapsing);
        Assert.False(list.Scroll.Enabled);
        Assert.True(RowAt(4)!.IsExpanded);

        Animate();
        Assert.True(list.Scroll.Enabled);
        Assert.Equal(300f, Placeholder(4).Height, 2);
        Assert.Equal(below + 200f, ListTestScene.Top(Placeholder(5)), 2);
        // Row 4's centre (550 below the top) sits in the middle of the 500-unit viewport.
        Assert.Equal(300f, Offset, 2);
        Assert.Equal(4, handler.ExpandedItemIndex);

        // IsExpanded drops as the collapse starts; by its end Collapsed is the row's latest call
        // and the expanded index is -1. The row is centred again at its old height: its centre 450
        // minus half the viewport, 250, gives 200.
        handler.CollapseListItem(4, false);
        Assert.False(RowAt(4)!.IsExpanded);
        Animate();
        Assert.Equal(100f, Placeholder(4).Height, 2);
        Assert.Equal(below, ListTestScene.Top(Placeholder(5)), 2);
        Assert.Equal(200f, Offset, 2);
        Assert.Equal(-1, handler.ExpandedItemIndex);
        Assert.Equal("collapsed", RowAt(4)!.Calls[^1]);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ExpandingAnotherRowCollapsesTheFirstAndCentresTheNewOneWhereItWillBe(ListLayoutKind layout)
    {
        Make(layout);
        handler.ExpandListItem(3, 200f);
        Animate();
        Assert.Equal(200f, Offset, 2);

        // The target must come from the layout as it will be once row 3 has shrunk. Row 7 still
        // starts at 900 when this call is made; centring it there would end at 1,050 - 250 = 800
        // instead of 600.
        handler.ExpandListItem(7, 200f);
        Animate();
        Assert.Equal(100f, Placeholder(3).Height, 2);
        Assert.Equal(300f, Placeholder(7).Height, 2);
        Assert.Equal(7, handler.ExpandedItemIndex);
        // Row 7 now starts 700 below the top; its centre is at 850, the viewport's middle.
        Assert.Equal(700f, ListTestScene.Top(Placeholder(7)), 2);
        Assert.Equal(600f, Offset, 2);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void CallsDuringAChangeAreIgnored(ListLayoutKind layout)
    {
        Make(layout);
        handler.ExpandListItem(2, 200f);
        // This call and the next arrive while row 2 is still growing. They are dropped, not
        // queued: after the animation row 4 still measures 100 and row 2 keeps its 300.
        handler.ExpandListItem(4, 200f);
        handler.CollapseListItem(2, false);
        Animate();
        Assert.Equal(2, handler.ExpandedItemIndex);
        Assert.Equal(300f, Placeholder(2).Height, 2);
        Assert.Equal(100f, Placeholder(4).Height, 2);

        // Collapsing a row that is not the expanded one does nothing.
        handler.CollapseListItem(4, false);
        Assert.False(handler.IsExpandingOrCollapsing);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheScrollStaysWithinTheContentAtBothEnds(ListLayoutKind layout)
    {
        Make(layout);
        handler.ExpandListItem(0, 200f);
        Animate();
        // Centring row 0 would need 150 - 250 = -100, so the offset stops at 0.
        Assert.Equal(0f, Offset, 2);
        handler.CollapseListItem(0, false);
        Animate();

        list.ScrollTo(100 * ListTestScene.RowHeight - ListTestScene.ViewportHeight);
        // Row 99 will span 9,900 to 10,200, and centring it would need 10,050 - 250 = 9,800, which
        // is past the end.
        handler.ExpandListItem(99, 200f);
        Animate();
        // The content grew by 200: its end is now at 10,200 - 500.
        Assert.Equal(9_700f, Offset, 2);
        Assert.Equal(300f, Placeholder(99).Height, 2);
        Assert.NotNull(RowAt(99));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void RowsBelowAnExpandedRowAreRecycledAsItScrollsAway(ListLayoutKind layout)
    {
        Make(layout);
        handler.ExpandListItem(1, 200f);
        Animate();
        list.ScrollTo(3_000f);
        Assert.Null(RowAt(1));
        // Row 1 pushes the rows below it down by 200, so row 28 starts at 2,800 + 200 = 3,000 and
        // is the top one, not row 30.
        Assert.Equal(28, handler.TopItemIndex);
        list.ScrollTo(0f);
        // The expanded state outlives the row object: the placeholder was emptied while out of
        // view, and the row put back into it is set up with the flag true.
        Assert.True(RowAt(1)!.IsExpanded);
        Assert.Equal("setup 1 True", RowAt(1)!.Calls[^1]);
        Assert.Equal(300f, Placeholder(1).Height, 2);
    }
}
