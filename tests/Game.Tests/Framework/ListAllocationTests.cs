using System.Numerics;
using Corvane;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Framework;

/// <summary>
/// A long list that scrolls at a steady speed recycles its rows without allocating: taking a row
/// from the pool, placing it, setting its captions and parking it again make no garbage, and
/// neither do the rectangle and layout updates of the frame.
/// </summary>
public sealed class ListAllocationTests : IDisposable
{
    const int Rows = 1000;
    /// <summary>Canvas units per second: about five rows change per frame of 1/8 s.</summary>
    const float Speed = 4_000f;

    static readonly string[] Captions = Enumerable.Range(0, Rows).Select(i => "Row " + i).ToArray();

    sealed class Recycled : RecyclableListItem<ListEntry>
    {
        public Text label = null!;
        public override void Initialize(ListEntry dataObject) { }
        public override void Setup(ListEntry dataObject) => label.Value = Captions[dataObject.Id];
    }

    sealed class Expandable : ExpandableListItem<ListEntry>
    {
        public Text label = null!;
        public override void Initialize(ListEntry dataObject) { }
        public override void Setup(ListEntry dataObject, bool isExpanded) => label.Value = Captions[dataObject.Id];
    }

    /// <summary>A row as a game would have it: a plate with a button and a caption that wraps.</summary>
    static Prefab Row<TRow>(Action<TRow, Text> bind) where TRow : Component, new() => new("row", root =>
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(600, ListTestScene.RowHeight);
        root.AddComponent<Image>().CornerRadius = 20;
        root.AddComponent<Button>();
        var label = new SceneObject("label");
        var rect = label.AddComponent<RectTransform>();
        label.SetParent(root, false);
        rect.Stretch();
        var text = label.AddComponent<Text>();
        text.FontSize = 36;
        bind(root.AddComponent<TRow>(), text);
    });

    ListTestScene list = null!;

    public void Dispose() => list?.Dispose();

    public static TheoryData<string, ListLayoutKind> Cases => new()
    {
        { "recycled", ListLayoutKind.Column },
        { "recycled", ListLayoutKind.VerticalGroup },
        { "expandable", ListLayoutKind.Column },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScrollingAThousandRowsAtASteadySpeedAllocatesNothing(string kind, ListLayoutKind layout)
    {
        list = new ListTestScene(layout);
        var entries = ListTestScene.Entries(Rows);
        Func<int> top;
        if (kind == "recycled")
        {
            var handler = new RecyclableListHandler<ListEntry>(entries, Row<Recycled>((r, t) => r.label = t), list.Content, list.Scroll);
            handler.OnListItemClicked = _ => { };
            handler.Setup();
            top = () => handler.TopItemIndex;
        }
        else
        {
            var handler = new ExpandableListHandler<ListEntry>(entries, Row<Expandable>((r, t) => r.label = t), list.Content, list.Scroll, 0.25f);
            handler.Setup();
            top = () => handler.TopItemIndex;
        }

        void Scroll(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                var p = list.Content.AnchoredPosition;
                list.Content.AnchoredPosition = new Vector2(p.X, p.Y + Speed * UIAnimationTestScene.Frame);
                list.Ui.Step(1);
            }
        }

        // The pool grows to what the viewport needs and every caption's glyph widths are looked up once.
        Scroll(10);
        int before = top();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Scroll(150);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.True(top() - before > 700, $"the list moved only from row {before} to {top()}");
        Assert.Equal(0, bytes);
    }
}
