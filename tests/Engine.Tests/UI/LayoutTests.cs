/*
 * Checks where layout groups, grids and size fitters put their children, and when they run again.
 * The tests build a small tree under the fixture's root, step the host so that pending layouts
 * run, and compare the resulting rectangles with sums worked out by hand. `LayoutTests` covers the
 * arithmetic of sizes and positions. `LayoutDirtyTests` covers what triggers a new pass, using a
 * probe component that counts passes to show that idle frames cause none.
 */
using System.Numerics;
using Quorbit.Engine.UI;

namespace Quorbit.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// A negative `preferredH` or `flexibleW` means "not given". With neither given there is no
    /// `LayoutElement` at all; with one given, the other is written as -1, which leaves that value
    /// without influence on the layout.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name, float w, float h, float preferredH = -1, float flexibleW = -1)
    {
        var rt = UiFixture.Element(parent, name, Vector2.Zero, new Vector2(w, h));
        if (preferredH >= 0 || flexibleW >= 0)
        {
            var le = rt.Owner.AddComponent<LayoutElement>();
            le.PreferredHeight = preferredH;
            le.FlexibleWidth = flexibleW;
        }
        return rt;
    }

    /// <summary>Top-left corner of a child relative to its parent's top-left corner (y down), and its size.</summary>
    static (float x, float y, float w, float h) Box(RectTransform child)
    {
        // World corners run from bottom-left (0) through top-left (1) and top-right (2) to
        // bottom-right (3). Taking corner 1 of both rectangles and swapping the y subtraction
        // turns the y-up world into y-down offsets. The results are in world units, so they match
        // canvas units just while the canvas scale is 1.
        var parent = child.ParentRect!;
        var c = new Vector3[4];
        child.GetWorldCorners(c);
        var p = new Vector3[4];
        parent.GetWorldCorners(p);
        return (c[1].X - p[1].X, p[1].Y - c[1].Y, c[2].X - c[1].X, c[1].Y - c[0].Y);
    }

    [Fact]
    public void AVerticalGroupStacksChildrenWithPaddingSpacingAndAlignment()
    {
        var ui = new UiFixture();
        var box = UiFixture.Element(ui.Root, "box", Vector2.Zero, new Vector2(500, 1000));
        var group = box.Owner.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom. Children therefore get 500 - 10 - 20 = 470 of
        // width, the first starts at y = 30 and the second at 30 + 100 + 5 = 135. The inactive
        // third child takes neither room nor spacing.
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildControlWidth = true;
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        var a = Child(box, "a", 100, 100);
        var b = Child(box, "b", 100, 200);
        var c = Child(box, "c", 100, 50);
        c.Owner.SetActive(false);
        ui.Host.Step();

        Assert.Equal((10f, 30f, 470f, 100f), Box(a));
        Assert.Equal((10f, 135f, 470f, 200f), Box(b));

        // Switching a child on lays the group out again by itself; so does a size change.
        c.Owner.SetActive(true);
        b.SizeDelta = new Vector2(b.SizeDelta.X, 120);
        ui.Host.Step();
        Assert.Equal((10f, 30 + 100 + 5 + 120 + 5f, 470f, 50f), Box(c));

        // Aligned to the bottom with heights controlled from the children's preferred sizes.
        group.ChildAlignment = TextAnchor.LowerCenter;
        // From here the preferred heights decide, so the 120 given to the second child and the 50
        // of the third no longer count.
        group.ChildControlHeight = true;
        foreach (var rt in new[] { a, b, c }) rt.Owner.AddComponent<LayoutElement>().PreferredHeight = 100;
        ui.Host.Step();
        // Content 3 x 100 + 2 x 5 = 310 tall, ending 40 above the bottom.
        Assert.Equal((10f, 1000 - 40 - 310f, 470f, 100f), Box(a));
        Assert.Equal((10f, 1000 - 40 - 100f, 470f, 100f), Box(c));
    }

    [Fact]
    public void AHorizontalGroupSharesSpareRoomByFlexibleWidth()
    {
        var ui = new UiFixture();
        var bar = UiFixture.Element(ui.Root, "bar", Vector2.Zero, new Vector2(1000, 100));
        var group = bar.Owner.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        group.Spacing = 10;
        // The sizes of 0 show that widths come from the layout elements, not from the rectangles.
        // The flexible children get 780 / 4 = 195 and 3 x 195 = 585, and start at 200 + 10 = 210
        // and 210 + 195 + 10 = 415.
        var fixedOne = Child(bar, "fixed", 0, 0);
        fixedOne.Owner.AddComponent<LayoutElement>().PreferredWidth = 200;
        var one = Child(bar, "one", 0, 0, flexibleW: 1);
        var three = Child(bar, "three", 0, 0, flexibleW: 3);
        ui.Host.Step();
        // 1000 - 200 - 20 spacing = 780 shared 1 : 3.
        Assert.Equal((0f, 0f, 200f, 100f), Box(fixedOne));
        Assert.Equal((210f, 0f, 195f, 100f), Box(one));
        Assert.Equal((415f, 0f, 585f, 100f), Box(three));
    }

    /// <summary>
    /// `expected` holds x, y pairs for five cells, measured from the top-left corner. Cells of 100
    /// x 50 with gaps of 10 repeat every 110 across and 60 down. In the flexible case four columns
    /// fit, as 4 x 100 + 3 x 10 = 430 is within 450 and a fifth would need 540. Starting from the
    /// lower left puts the first row at y = 60, the lower row of the two-row block, not at the
    /// bottom of the box. Two columns need three rows, 3 x 50 + 2 x 10 = 170 high; the other cases
    /// need two, 110.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, GridCorner.UpperLeft, Axis.Horizontal, new[] { 0, 0, 110, 0, 220, 0, 0, 60, 110, 60 })]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperRight, Axis.Horizontal, new[] { 110, 0, 0, 0, 110, 60, 0, 60, 110, 120 })]
    [InlineData(GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, Axis.Vertical, new[] { 0, 0, 0, 60, 110, 0, 110, 60, 220, 0 })]
    [InlineData(GridConstraint.Flexible, 0, GridCorner.LowerLeft, Axis.Horizontal, new[] { 0, 60, 110, 60, 220, 60, 330, 60, 0, 0 })]
    public void AGridFillsCellsInOrder(GridConstraint constraint, int count, GridCorner corner, Axis axis, int[] expected)
    {
        var ui = new UiFixture();
        var box = UiFixture.Element(ui.Root, "grid", Vector2.Zero, new Vector2(450, 300));
        var grid = box.Owner.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        // The flexible case passes 0, and the grid then keeps its own count.
        if (count > 0) grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        var cells = Enumerable.Range(0, 5).Select(i => Child(box, "c" + i, 10, 10)).ToArray();
        ui.Host.Step();
        for (int i = 0; i < 5; i++)
        {
            var (x, y, w, h) = Box(cells[i]);
            Assert.Equal((expected[2 * i], expected[2 * i + 1], 100, 50), ((int)MathF.Round(x), (int)MathF.Round(y), (int)w, (int)h));
        }
        // The grid reports the height its rows need (for a size fitter).
        Assert.Equal(constraint == GridConstraint.FixedColumnCount && count == 2 ? 170 : 110, LayoutUtility.GetPreferredHeight(box), 3);
    }

    [Fact]
    public void AContentSizeFitterGrowsWithItsLayoutAndWithText()
    {
        var ui = new UiFixture();
        var list = UiFixture.Element(ui.Root, "list", Vector2.Zero, new Vector2(400, 10));
        // With the pivot on the top edge the list grows downwards when the fitter changes its
        // height from the initial 10.
        list.Pivot = new Vector2(0.5f, 1);
        var group = list.Owner.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 10, 10);
        group.Spacing = 20;
        group.ChildForceExpandHeight = false;
        list.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) Child(list, "row" + i, 400, 0, preferredH: 80);
        ui.Host.Step();
        Assert.Equal(10 + 4 * 80 + 3 * 20 + 10, list.Rect.Height, 3);

        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        // No frame passes between adding the row and reading the result, so the forced rebuild
        // alone must pick up the new child. Its top lies at 10 + 4 x (80 + 20) = 410, and its
        // centre pivot another 40 lower, hence -450.
        var extra = Child(list, "row4", 400, 0, preferredH: 80);
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(10 + 5 * 80 + 4 * 20 + 10, list.Rect.Height, 3);
        Assert.Equal(-(10 + 4 * 100 + 40), extra.AnchoredPosition.Y, 3);

        // A label sized to its text: 20 characters at size 40 advance 20 x 20 units (fixed metrics).
        var label = ui.Root.Owner.AddChild("label").AddComponent<Text>();
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.FontSize = 40;
        var fitter = label.Owner.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        label.Value = new string('m', 20);
        ui.Host.Step();
        Assert.Equal(new Vector2(400, 40), label.RectTransform.Rect.Size);
        // The widest line counts for the width, 2 x 20 = 40, and the two lines of 40 add up to a
        // height of 80.
        label.Value = "mm\nmm";
        ui.Host.Step();
        Assert.Equal(new Vector2(40, 80), label.RectTransform.Rect.Size);
    }
}

/// <summary>
/// Here nothing asks for a rebuild: changes to size, order, parent, text or existence of a child
/// must reach the group through an ordinary frame.
/// </summary>
public class LayoutDirtyTests
{
    [Fact]
    public void ChangesToChildrenRebuildTheLayoutByThemselves()
    {
        var ui = new UiFixture();
        var box = UiFixture.Element(ui.Root, "box", Vector2.Zero, new Vector2(200, 1000));
        box.Pivot = new Vector2(0.5f, 1);
        var group = box.Owner.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        var a = UiFixture.Element(box, "a", Vector2.Zero, new Vector2(200, 100));
        var b = UiFixture.Element(box, "b", Vector2.Zero, new Vector2(200, 100));
        var c = UiFixture.Element(box, "c", Vector2.Zero, new Vector2(200, 100));
        ui.Host.Step();
        // The anchored position refers to the pivot, so the part of the height above the pivot is
        // added to get the top edge. That makes children of different heights comparable.
        float Top(RectTransform r) => r.AnchoredPosition.Y + r.Rect.Height * (1 - r.Pivot.Y);
        Assert.Equal(new[] { 0f, -100f, -200f }, new[] { Top(a), Top(b), Top(c) });

        a.SizeDelta = new Vector2(200, 300);          // resized from outside
        ui.Host.Step();
        Assert.Equal(new[] { 0f, -300f, -400f }, new[] { Top(a), Top(b), Top(c) });

        // The third child now leads with its 100, the 300 high one follows at -100, and the last
        // starts at -400.
        c.Owner.SetAsFirstSibling();                  // reordered
        ui.Host.Step();
        Assert.Equal(new[] { -100f, -400f, 0f }, new[] { Top(a), Top(b), Top(c) });

        // The new child must land at -400, directly where the removed one was, with no room kept
        // for the old one.
        b.Owner.SetParent(ui.Root.Owner);             // moved out
        var d = UiFixture.Element(box, "d", Vector2.Zero, new Vector2(200, 50));
        ui.Host.Step();
        Assert.Equal(new[] { -100f, -400f }, new[] { Top(a), Top(d) });

        // A label in a group that sizes its children by their preferred height grows when its text does.
        var list = UiFixture.Element(ui.Root, "list", new Vector2(300, 0), new Vector2(200, 1000));
        list.Pivot = new Vector2(0.5f, 1);
        var lg = list.Owner.AddComponent<VerticalLayoutGroup>();
        lg.ChildForceExpandHeight = false;
        var label = list.Owner.AddChild("label").AddComponent<Text>();
        label.FontSize = 20;
        label.Value = "one";
        var after = UiFixture.Element(list, "after", Vector2.Zero, new Vector2(200, 10));
        after.Owner.AddComponent<LayoutElement>().PreferredHeight = 10;
        ui.Host.Step();
        float before = Top(after);
        Assert.Equal(-20, before, 3);
        // Two more lines of 20 push the element below down by 40.
        label.Value = "one\ntwo\nthree";
        ui.Host.Step();
        Assert.Equal(before - 40, Top(after), 3);
    }

    /// <summary>Counts the layout passes that reach the object it sits on.</summary>
    sealed class LayoutProbe : Component, ILayoutController
    {
        public int Runs;
        /// <summary>
        /// A pass calls both methods, so counting in the horizontal one alone gives one count per
        /// pass.
        /// </summary>
        public void SetLayoutHorizontal() => Runs++;
        public void SetLayoutVertical() { }
    }

    [Fact]
    public void LayoutsRunOnlyWhenSomethingTheyDependOnChanged()
    {
        var ui = new UiFixture();
        var holder = UiFixture.Element(ui.Root, "holder", Vector2.Zero, new Vector2(400, 1000));
        var box = UiFixture.Element(holder, "box", Vector2.Zero, Vector2.Zero);
        box.Stretch();
        box.Pivot = new Vector2(0.5f, 1);
        var group = box.Owner.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        var probe = box.Owner.AddComponent<LayoutProbe>();
        var rows = Enumerable.Range(0, 3).Select(i => UiFixture.Element(box, "row" + i, Vector2.Zero, new Vector2(0, 100))).ToArray();
        var label = rows[2].Owner.AddComponent<Text>();
        ui.Host.Step();
        float Top(RectTransform r) => r.AnchoredPosition.Y + r.Rect.Height * (1 - r.Pivot.Y);

        // Idle frames and moving the whole group around lay nothing out.
        int runs = probe.Runs;
        for (int i = 0; i < 5; i++)
        {
            holder.AnchoredPosition += new Vector2(0, 10);
            ui.Host.Step();
        }
        Assert.Equal(runs, probe.Runs);

        // Its parent stretching it makes it lay its children out at the new width.
        holder.SizeDelta = new Vector2(300, 1000);
        ui.Host.Step();
        Assert.Equal(runs + 1, probe.Runs);
        Assert.All(rows, r => Assert.Equal(300, r.Rect.Width, 3));

        // A destroyed child leaves no gap; a caption that changes reaches the group too.
        rows[0].Owner.Destroy();
        ui.Host.Step();
        // It is gone at the end of the frame; the drawing pass updates the canvases once more.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new[] { 0f, -100f }, new[] { Top(rows[1]), Top(rows[2]) });
        // The count is read again because the destruction caused passes of its own. The changed
        // caption then costs one pass, and the following frame must add none.
        runs = probe.Runs;
        label.Value = "changed";
        ui.Host.Step();
        Assert.Equal(runs + 1, probe.Runs);
        ui.Host.Step();
        Assert.Equal(runs + 1, probe.Runs);
    }
}
