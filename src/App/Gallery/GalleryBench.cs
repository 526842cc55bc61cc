using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.Desktop;
using Quorbit.Engine.UI;

namespace Quorbit.App.Gallery;

/// <summary>
/// Measures, in one run, the frame time and the managed memory the main thread allocates per
/// frame in five states: an empty scene (the gallery switched off), the gallery standing still,
/// the gallery with both 1,000-row lists scrolling at a steady speed, the bare renderer drawing a
/// recorded scrolling frame with no scene and no engine (<see cref="BareRenderer"/>: the floor of
/// that picture, checked once pixel by pixel against the recorded frame), and the same scrolling
/// with nothing drawn (its canvases faded out: the scene and the UI update run, the UI pass
/// draws nothing), which tells the drawing apart from the rest. The states take turns in short
/// blocks, so that a busy machine slows all of them alike; the first frames of each block (the
/// switch and its settling) are not counted. A frame's time runs from one input read of the host
/// to the next. Prints one JSON line with the medians.
/// </summary>
internal sealed class GalleryBench : Component, IFrameHook
{
    // Long enough for every pooled bubble of the spawner to have come and gone once, and for the
    // lists to scroll through every way their rows can fall in the view.
    const int StartFrames = 900;
    // Short blocks: a burst of load on a shared machine falls on every state alike.
    const int BlockFrames = 24;
    const int SettleFrames = 6;
    const int Rounds = 40;
    const int States = 5;
    const int Empty = 0, Still = 1, Scrolling = 2, Bare = 3, Undrawn = 4;
    const int SamplesPerBlock = BlockFrames - SettleFrames;
    public const int SamplesPerState = Rounds * SamplesPerBlock;
    public const int TotalFrames = StartFrames + Rounds * States * BlockFrames + 1;
    /// <summary>The frame recorded for the bare renderer: the last of the first scrolling block, just before the first bare block.</summary>
    const int RecordedFrame = StartFrames + Bare * BlockFrames - 1;

    public SceneObject? gallery;
    public GalleryAutoScroll? scroll;
    public TextWriter output = TextWriter.Null;
    public TextWriter error = TextWriter.Null;

    readonly long[][] ticks = Enumerable.Range(0, States).Select(_ => new long[SamplesPerState]).ToArray();
    readonly long[] bytes = new long[States];
    readonly int[] counts = new int[States];
    long lastTicks, lastBytes;
    int hostFrame = -1;
    CanvasGroup[] veils = Array.Empty<CanvasGroup>();
    FrameRecording? recording;
    BareRenderer? bare;
    byte[]? galleryPicture;
    string? mismatch;

    /// <summary>The bare renderer's picture was the gallery's.</summary>
    public bool PictureMatches => mismatch == null;

    static int StateOf(int f) => f < StartFrames ? -1 : (f - StartFrames) / BlockFrames % States;
    // The recorded frame copies the whole picture out: it is left out of the counts.
    static bool IsCounted(int f) => f >= StartFrames && (f - StartFrames) % BlockFrames >= SettleFrames && f != RecordedFrame;

    protected override void OnStart()
    {
        // A group on each canvas of the gallery, fully opaque until the undrawn state fades it out.
        if (gallery == null) return;
        var canvases = gallery.GetComponentsInChildren<Canvas>(includeInactive: true);
        veils = new CanvasGroup[canvases.Count];
        for (int i = 0; i < veils.Length; i++)
            veils[i] = canvases[i].Owner.GetComponent<CanvasGroup>() ?? canvases[i].Owner.AddComponent<CanvasGroup>();
    }

    /// <summary>Called by the host at the start of every frame: closes the time and memory of the frame before.</summary>
    public void Tick(InputFrame input, int number)
    {
        long nowTicks = Stopwatch.GetTimestamp();
        long nowBytes = GC.GetAllocatedBytesForCurrentThread();
        int before = number - 1;
        if (before >= 0 && IsCounted(before))
        {
            int s = StateOf(before);
            int n = counts[s]++;
            if (n < SamplesPerState) ticks[s][n] = nowTicks - lastTicks;
            bytes[s] += nowBytes - lastBytes;
        }
        hostFrame = number;
        lastTicks = Stopwatch.GetTimestamp();
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public bool TakesFrame(int number) => StateOf(number) == Bare;

    public void DrawFrame(int number)
    {
        bare?.Draw();
        if (number != RecordedFrame + 1) return;
        if (bare == null || galleryPicture == null) { mismatch = "the gallery's frame could not be recorded whole"; return; }
        var (count, first) = BareRenderer.Compare(galleryPicture, BareRenderer.ReadWindow());
        if (count > 0) mismatch = $"{count} pixels differ, the first at ({first % Screen.Width}, {first / Screen.Width}) from the top left";
    }

    public void BeforePasses(int number, Scene scene, SceneRenderer3D renderer3D, UiRenderer ui)
    {
        if (number != RecordedFrame) return;
        recording = new FrameRecording { HostClear = !SceneRenderer3D.ClearsWindow(scene), Width = Screen.Width, Height = Screen.Height };
        renderer3D.Recording = ui.Recording = recording;
    }

    public void AfterPasses(int number, Scene scene, SceneRenderer3D renderer3D, UiRenderer ui)
    {
        if (number != RecordedFrame || recording == null) return;
        renderer3D.Recording = ui.Recording = null;
        if (recording.Complete)
        {
            galleryPicture = BareRenderer.ReadWindow();
            bare = new BareRenderer(recording);
        }
        recording = null;
    }

    protected override void OnUpdate()
    {
        int f = hostFrame;
        if (f < StartFrames && scroll != null)
        {
            // The warm-up scrolls the lists too, slowly at first, so that every way the rows can
            // fall in the view has come once and the row pools hold all the rows a view needs.
            scroll.Enabled = true;
            scroll.speedScale = f < StartFrames / 2 ? 1f / 3f : 1f;
        }
        if (f >= StartFrames)
        {
            if (f == TotalFrames - 1) Report();
            else if ((f - StartFrames) % BlockFrames == 0) Enter(StateOf(f));
        }
    }

    protected override void OnDestroyed()
    {
        bare?.Dispose();
        bare = null;
    }

    /// <summary>Sets the scene for a state; the bare state's frames do not run the scene at all.</summary>
    void Enter(int next)
    {
        gallery?.SetActive(next != Empty);
        if (scroll != null) scroll.Enabled = next is Scrolling or Undrawn;
        foreach (var veil in veils) veil.Alpha = next == Undrawn ? 0f : 1f;
    }

    void Report()
    {
        double M(int s) => GameBench.MedianMs(ticks[s].AsSpan(0, Math.Min(counts[s], SamplesPerState)));
        double empty = M(Empty), still = M(Still), scrolling = M(Scrolling), bareMs = M(Bare), undrawn = M(Undrawn);
        if (mismatch != null) error.WriteLine("quorbit gallery: the bare renderer's picture is not the gallery's: " + mismatch);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"gallery\",\"window\":\"{Screen.Width}x{Screen.Height}\",\"framesPerState\":{SamplesPerState},\"pixelCheck\":\"{(PictureMatches ? "identical" : "different")}\"," +
            $"\"emptyFrameMs\":{empty:0.000},\"galleryStillFrameMs\":{still:0.000},\"galleryScrollingFrameMs\":{scrolling:0.000}," +
            $"\"bareGalleryMs\":{bareMs:0.000},\"galleryScrollingUndrawnFrameMs\":{undrawn:0.000}," +
            $"\"galleryToBare\":{GameBench.Ratio(scrolling, bareMs):0.000}," +
            $"\"scrollingVsEmpty\":{GameBench.Ratio(scrolling, empty):0.000},\"scrollingVsStill\":{GameBench.Ratio(scrolling, still):0.000},\"undrawnVsEmpty\":{GameBench.Ratio(undrawn, empty):0.000}," +
            $"\"emptyBytesPerFrame\":{PerFrame(Empty):0.0},\"stillBytesPerFrame\":{PerFrame(Still):0.0},\"scrollingBytesPerFrame\":{PerFrame(Scrolling):0.0},\"undrawnBytesPerFrame\":{PerFrame(Undrawn):0.0}," +
            $"\"rowsShown\":{scroll?.ShownRows() ?? 0}}}");
        output.WriteLine(line);
        output.Flush();
        error.Flush();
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
