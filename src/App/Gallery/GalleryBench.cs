using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Gallery;

/// <summary>
/// Measures, in one run, the frame time and the managed memory the main thread allocates per
/// frame in four states: an empty scene (the gallery switched off), the gallery standing still,
/// the gallery with both 1,000-row lists scrolling at a steady speed, and the same scrolling
/// with nothing drawn (its canvases faded out: the scene and the UI update run, the UI pass
/// draws nothing), which tells the drawing apart from the rest. The states take turns in short
/// blocks, so that a busy machine slows all of them alike; the first frames of each block (the
/// switch and its settling) are not counted. Prints one JSON line with the medians.
/// </summary>
internal sealed class GalleryBench : Component
{
    // Long enough for every pooled bubble of the spawner to have come and gone once, and for the
    // lists to scroll through every way their rows can fall in the view.
    const int StartFrames = 900;
    const int BlockFrames = 60;
    const int SettleFrames = 20;
    const int Rounds = 15;
    const int States = 4;
    const int SamplesPerBlock = BlockFrames - SettleFrames;
    public const int SamplesPerState = Rounds * SamplesPerBlock;
    public const int TotalFrames = StartFrames + Rounds * States * BlockFrames + 1;

    public SceneObject? gallery;
    public GalleryAutoScroll? scroll;
    public TextWriter output = TextWriter.Null;

    readonly long[][] ticks = { new long[SamplesPerState], new long[SamplesPerState], new long[SamplesPerState], new long[SamplesPerState] };
    readonly long[] bytes = new long[States];
    readonly int[] counts = new int[States];
    long lastTicks, lastBytes;
    int frame, state = -1;
    CanvasGroup[] veils = Array.Empty<CanvasGroup>();

    protected override void OnStart()
    {
        // A group on each canvas of the gallery, fully opaque until the undrawn state fades it out.
        if (gallery == null) return;
        var canvases = gallery.GetComponentsInChildren<Canvas>(includeInactive: true);
        veils = new CanvasGroup[canvases.Count];
        for (int i = 0; i < veils.Length; i++)
            veils[i] = canvases[i].Owner.GetComponent<CanvasGroup>() ?? canvases[i].Owner.AddComponent<CanvasGroup>();
    }

    protected override void OnUpdate()
    {
        long nowTicks = Stopwatch.GetTimestamp();
        long nowBytes = GC.GetAllocatedBytesForCurrentThread();
        // This frame's deltas cover the frame before it, its drawing included.
        long dt = nowTicks - lastTicks, db = nowBytes - lastBytes;
        int f = frame++;

        if (f < StartFrames && scroll != null)
        {
            // The warm-up scrolls the lists too, slowly at first, so that every way the rows can
            // fall in the view has come once and the row pools hold all the rows a view needs.
            scroll.Enabled = true;
            scroll.speedScale = f < StartFrames / 2 ? 1f / 3f : 1f;
        }
        if (f >= StartFrames)
        {
            int block = (f - StartFrames) / BlockFrames, inBlock = (f - StartFrames) % BlockFrames;
            if (inBlock > SettleFrames || (inBlock == 0 && block > 0))
            {
                int measured = inBlock == 0 ? Previous(block) : state;
                int n = counts[measured]++;
                if (n < SamplesPerState) ticks[measured][n] = dt;
                bytes[measured] += db;
            }
            if (f == TotalFrames - 1) Report();
            else if (inBlock == 0) Enter(block % States);
        }

        lastTicks = Stopwatch.GetTimestamp();
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    static int Previous(int block) => (block - 1) % States;

    /// <summary>0: nothing shown; 1: the gallery standing still; 2: the gallery with its lists scrolling; 3: the same, not drawn.</summary>
    void Enter(int next)
    {
        state = next;
        gallery?.SetActive(next != 0);
        if (scroll != null) scroll.Enabled = next >= 2;
        foreach (var veil in veils) veil.Alpha = next == 3 ? 0f : 1f;
    }

    void Report()
    {
        double empty = GameBench.MedianMs(ticks[0]), still = GameBench.MedianMs(ticks[1]), scrolling = GameBench.MedianMs(ticks[2]), undrawn = GameBench.MedianMs(ticks[3]);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"gallery\",\"window\":\"{Screen.Width}x{Screen.Height}\",\"framesPerState\":{SamplesPerState}," +
            $"\"emptyFrameMs\":{empty:0.000},\"galleryStillFrameMs\":{still:0.000},\"galleryScrollingFrameMs\":{scrolling:0.000}," +
            $"\"galleryScrollingUndrawnFrameMs\":{undrawn:0.000}," +
            $"\"scrollingVsEmpty\":{GameBench.Ratio(scrolling, empty):0.000},\"scrollingVsStill\":{GameBench.Ratio(scrolling, still):0.000},\"undrawnVsEmpty\":{GameBench.Ratio(undrawn, empty):0.000}," +
            $"\"emptyBytesPerFrame\":{PerFrame(0):0.0},\"stillBytesPerFrame\":{PerFrame(1):0.0},\"scrollingBytesPerFrame\":{PerFrame(2):0.0},\"undrawnBytesPerFrame\":{PerFrame(3):0.0}," +
            $"\"rowsShown\":{scroll?.ShownRows() ?? 0}}}");
        output.WriteLine(line);
        output.Flush();
    }

    double PerFrame(int s) => counts[s] == 0 ? 0 : bytes[s] / (double)counts[s];
}

/// <summary>Scrolls the gallery's lists down at a steady speed (canvas units per second of game time).</summary>
internal sealed class GalleryAutoScroll : Component
{
    public float speed = 600f;
    public float speedScale = 1f;
    public RectTransform[] contents = Array.Empty<RectTransform>();

    protected override void OnUpdate()
    {
        float step = speed * speedScale * Time.DeltaTime;
        foreach (var content in contents)
        {
            var p = content.AnchoredPosition;
            float end = MathF.Max(0f, content.Height - (content.ParentRect?.Height ?? 0f));
            float y = p.Y + step;
            // At the end, start again from the top: a long jump the lists must follow.
            if (y > end) y = 0f;
            content.AnchoredPosition = new Vector2(p.X, y);
        }
    }

    /// <summary>How many rows the lists hold now (rows sit under the placeholders of the content).</summary>
    public int ShownRows()
    {
        int rows = 0;
        foreach (var content in contents)
            foreach (var child in content.Owner.Children)
                if (child.Name == "list_item" && child.ActiveSelf) rows += child.ChildCount;
        return rows;
    }
}
