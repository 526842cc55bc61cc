/*
 * Pins the exact results of the static Utilities helpers with literal cases, then runs the spawner
 * and the colour background frame by frame in a UIAnimationTestScene. The helper tests are mostly
 * plain calls; those that touch shared or outside state, such as Clock.Current or a temporary
 * directory, put it back in a finally block. The component tests count frames of 1/8 s, so their
 * step counts follow from the configured delays and durations and must change with them.
 */
using System.Numerics;
using Corvane;
using Corvane.Zantho;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using EColor = Quorbit.Engine.Color;

namespace Quorbit.Game.Tests.Framework;

public sealed class UtilitiesTests
{
    /// <summary>
    /// 12 and 18 appear in both orders because the result must not depend on which argument is
    /// smaller. A zero argument gives 1.
    /// </summary>
    [Theory]
    [InlineData(12, 18, 6)]
    [InlineData(18, 12, 6)]
    [InlineData(7, 0, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(13, 26, 13)]
    [InlineData(9, 10, 1)]
    public void GcdCountsDownFromTheSmallerNumber(int a, int b, int expected) => Assert.Equal(expected, Utilities.GCD(a, b));

    /// <summary>
    /// '[' is the character right after 'Z', so it guards the upper end of the range, and 'É' shows
    /// that capitals outside ASCII stay as they are.
    /// </summary>
    [Theory]
    [InlineData('A', 'a')]
    [InlineData('Z', 'z')]
    [InlineData('q', 'q')]
    [InlineData('5', '5')]
    [InlineData('É', 'É')]
    [InlineData('[', '[')]
    public void CharToLowerTouchesOnlyAsciiCapitals(char c, char expected) => Assert.Equal(expected, Utilities.CharToLower(c));

    [Fact]
    public void ParseCsvSplitsLinesThenFieldsWithoutQuotingRules()
    {
        var rows = Utilities.ParseCSVFile("a,b\nc", ',');
        Assert.Equal(new[] { new[] { "a", "b" }, new[] { "c" } }, rows);

        // Only '\n' ends a line, so the '\r' stays in its field, and a quote is an ordinary
        // character.
        Assert.Equal(new[] { "x\r", "\"y" }, Utilities.ParseCSVFile("x\r,\"y", ',')[0]);
        // Empty input gives one row with one empty field, not an empty result.
        Assert.Equal(new[] { new[] { "" } }, Utilities.ParseCSVFile("", ';'));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "d1457b72c3fb323a2671125aef3eab5d")] // counted as "?"
    public void Md5IsOfTheAsciiBytesInLowercaseHex(string input, string expected) =>
        Assert.Equal(expected, Utilities.CalculateMD5Hash(input));

    /// <summary>
    /// The second row has equal lengths and the same distinct values but different counts, which a
    /// plain set comparison would accept.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2, 3 }, new[] { 2, 3, 1, 2 }, true)]
    [InlineData(new[] { 1, 2, 2 }, new[] { 1, 1, 2 }, false)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 3 }, false)]
    [InlineData(new int[0], new int[0], true)]
    public void CompareListsIsMultisetEqualityThatConsumesBothLists(int[] a, int[] b, bool expected)
    {
        // Matched items are removed from the lists passed in, so they must be resizable lists and
        // not the arrays from the attributes.
        var list1 = a.ToList();
        var list2 = b.ToList();
        Assert.Equal(expected, Utilities.CompareLists(list1, list2));
        // What remains in the lists is checked only after a match; for unequal lists it is left
        // open.
        if (expected) { Assert.Empty(list1); Assert.Empty(list2); }
    }

    [Fact]
    public void FilterRemovesInPlaceAndMapMakesANewList()
    {
        var list = new List<int> { 1, 2, 3, 4, 5, 6 };
        // The predicate picks what to remove, the opposite of LINQ's Where: the even numbers go
        // and the odd ones stay.
        Utilities.Filter(list, n => n % 2 == 0);
        Assert.Equal(new[] { 1, 3, 5 }, list);
        Assert.Equal(new[] { "1!", "3!", "5!" }, Utilities.Map(list, n => n + "!"));
    }

    [Fact]
    public void PrintListLogsTheElementsJoined()
    {
        using var log = CaptureLogSink.Begin();
        Utilities.PrintList(new List<object> { 1, "two", 3.5 });
        Assert.True(log.Sink.Contains(LogLevel.Info, "1, two, 3.5"));
    }

    [Theory]
    [InlineData(1, 0, 90, 0, 1)]
    [InlineData(1, 0, -90, 0, -1)]
    [InlineData(0, 2, 180, 0, -2)]
    [InlineData(1, 1, 45, 0, 1.4142135)]
    public void RotateTurnsCounterClockwise(float x, float y, float degrees, float ex, float ey)
    {
        var r = Utilities.Rotate(new Vector2(x, y), degrees);
        Assert.Equal(ex, r.X, 4);
        Assert.Equal(ey, r.Y, 4);
    }

    [Fact]
    public void EasingAndSwapAndTime()
    {
        // 0.5³ and 1 − 0.5³ are exact in binary, so no tolerance is needed. These are the same
        // middles that UIAnimationTests expects for EaseIn and EaseOut.
        Assert.Equal(0.125f, Utilities.EaseIn(0.5f));
        Assert.Equal(0.875f, Utilities.EaseOut(0.5f));
        int a = 1, b = 2;
        Utilities.SwapValue(ref a, ref b);
        Assert.Equal((2, 1), (a, b));

        // Clock.Current is static and shared with other code, so it is put back even when the
        // assertion fails.
        var before = Clock.Current;
        try
        {
            Clock.Current = new ManualClock(new DateTime(1970, 1, 2, 0, 0, 0, 250, DateTimeKind.Utc));
            // One day after the Unix epoch is 86,400,000 ms, plus the 250 ms of the clock.
            Assert.Equal(86_400_250d, Utilities.SystemTimeInMilliseconds);
        }
        finally { Clock.Current = before; }
    }

    [Fact]
    public void FileSearchesGoDepthFirstForOneNameAndBreadthFirstForAll()
    {
        var root = Directory.CreateTempSubdirectory("quorbit-utilities-").FullName;
        try
        {
            void Touch(string rel)
            {
                var full = Path.Combine(root, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, "");
            }
            // The files are created out of alphabetical order, so the results below cannot simply
            // follow the order of creation.
            Touch("b/deep/level.json");
            Touch("a/x/level.txt");
            Touch("a/top.json");
            Touch("c/level.json");
            Touch("root.json");

            // The name is matched without its extension. The search goes down through a into a/x
            // before it looks at b or c, so level.txt wins over c/level.json although that one
            // lies higher up.
            Assert.Equal(Path.Combine(root, "a", "x", "level.txt"), Utilities.FindFile("level", root));
            Assert.Equal(Path.Combine(root, "root.json"), Utilities.FindFile("root", root));
            Assert.Null(Utilities.FindFile("missing", root));

            var all = Utilities.GetFilesRecursively(root, "*.json").Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'));
            // Sorted by depth: the root's file, then those one folder down, then b/deep, which
            // comes last although b sorts before c.
            Assert.Equal(new[] { "root.json", "a/top.json", "c/level.json", "b/deep/level.json" }, all);
            // A folder that does not exist gives an empty result instead of an exception.
            Assert.Empty(Utilities.GetFilesRecursively(Path.Combine(root, "none"), "*"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void SceneHelpersSetLayersDestroyChildrenAndFindTheCanvas()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        var canvasObject = scene.CreateObject("canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var panel = canvasObject.AddChild("panel");
        var child = panel.AddChild("child");
        var other = scene.CreateObject("other");
        host.Start();
        try
        {
            // The last argument decides whether descendants follow: with false the child stays on
            // layer 0, with true the whole branch changes.
            Utilities.SetLayer(panel, 5, false);
            Assert.Equal((5, 0), (panel.Layer, child.Layer));
            Utilities.SetLayer(canvasObject, 3, true);
            Assert.Equal((3, 3, 3), (canvasObject.Layer, panel.Layer, child.Layer));

            Assert.Same(canvas, Utilities.GetCanvas(child));
            Assert.Null(Utilities.GetCanvas(other));
            Assert.Null(Utilities.GetCanvasCamera(child.AddComponent<RectTransform>()));

            Utilities.DestroyAllChildren(canvasObject);
            // The children are checked after a frame has passed. The grandchild is tested as well,
            // since destroying the panel has to take its own children along.
            host.Step();
            Assert.Equal(0, canvasObject.ChildCount);
            Assert.True(child.IsDestroyed);
        }
        finally { scene.Shutdown(); }
    }

    [Fact]
    public void TexturesAlphaAndRectangles()
    {
        var texture = Utilities.CreateTexture(3, 2, new EColor(1, 0, 0, 1));
        Assert.Equal((3, 2, TextureFilter.Point), (texture.Width, texture.Height, texture.Filter));
        // Indices start at 0, so (2, 1) is the far corner of the 3x2 texture.
        Assert.Equal(new EColor(1, 0, 0, 1), texture.GetPixel(2, 1));

        using var ui = new UIAnimationTestScene();
        var rect = ui.Element("box", new Vector2(200, 100));
        rect.AnchoredPosition = new Vector2(100, 50);
        var image = rect.Owner.AddComponent<Image>();
        image.Color = new EColor(0.1f, 0.2f, 0.3f, 1f);
        Utilities.SetAlpha(image, 0.25f);
        Assert.Equal(new EColor(0.1f, 0.2f, 0.3f, 0.25f), image.Color);

        // 1080x1920 units on a 540x960 window: half a pixel per unit, the canvas centred on the window.
        var world = rect.GetWorldRect();
        // The centre lies (100, 50) units, or (50, 25) pixels, from the window's centre (270,
        // 480), which makes (320, 505). Taking off half of the 100x50 pixel size gives the minimum
        // corner, (270, 480).
        Assert.Equal(270f, world.X, 3);
        Assert.Equal(480f, world.Y, 3);
        Assert.Equal(100f, world.Width, 3);
        Assert.Equal(50f, world.Height, 3);

        var target = ui.Element("target", new Vector2(400, 400));
        target.AnchoredPosition = new Vector2(-200, 0);
        var inTarget = Utilities.SwitchToRectSpace(rect, target);
        // The box's centre as seen from the target's centre, in canvas units: (100, 50) − (−200,
        // 0) = (300, 50).
        Assert.Equal(300f, inTarget.X, 2);
        Assert.Equal(50f, inTarget.Y, 2);
    }
}

public sealed class SmallComponentTests : IDisposable
{
    /// <summary>
    /// A spawnable item that counts how often it was handed out and fades in over two frames each
    /// time. A count above 1 on one instance therefore proves reuse.
    /// </summary>
    sealed class Bubble : SpawnObject
    {
        public int Spawns;
        public override void Spawned() { Spawns++; FadeIn(0.25f); }
    }

    readonly UIAnimationTestScene ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void TheSpawnerTakesAnItemOnItsFirstFrameAndThenAtItsRate()
    {
        var spawnerRect = ui.Element("spawner", new Vector2(400, 400));
        var spawner = spawnerRect.Owner.AddComponent<ObjectSpawner>();
        // A rate of 1 means one spawn per second, or every eight frames: frames 1, 9 and 17 in
        // this test.
        spawner.spawnRate = 1f;
        spawner.spawnObjectTemplate = new Prefab("bubble", root =>
        {
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(20, 20);
            root.AddComponent<Image>();
            root.AddComponent<Bubble>();
        });
        List<Bubble> Items() => spawnerRect.Owner.GetComponentsInChildren<Bubble>();

        ui.Step(1);
        var first = Assert.Single(Items());
        Assert.Equal(1, first.Spawns);
        Assert.Same(spawnerRect, first.ParentRectT);
        // The fade starts on the spawn frame without advancing, so the alpha is still 0; the next
        // two frames complete it.
        Assert.Equal(0f, first.CG.Alpha);
        ui.Step(2);
        Assert.Equal(1f, first.CG.Alpha, 3);

        // It fades out and goes back to the pool; the next spawn, a second later, reuses it.
        first.FadeOut(0.25f);
        ui.Step(2);
        Assert.Equal(0f, first.CG.Alpha, 3);
        Assert.True(first.Owner.GetComponent<PoolObject>()!.isInPool);
        // These three frames end at frame 8, one short of the next spawn. Frame 9 then takes the
        // same bubble from the pool.
        ui.Step(3);
        Assert.Equal(1, first.Spawns);
        ui.Step(1);
        Assert.Equal(2, first.Spawns);
        Assert.Single(Items());
        // At frame 17 the first bubble is still in use, so the pool is empty and a second one is
        // made.
        ui.Step(8);
        Assert.Equal(2, Items().Count);
    }

    [Fact]
    public void TheColourBackgroundHoldsEachColourThenBlendsToADifferentOne()
    {
        var palette = new List<EColor> { EColor.Red, EColor.Green, EColor.Blue };
        var rect = ui.Element("background", new Vector2(1080, 1920));
        var image = rect.Owner.AddComponent<Image>();
        var background = rect.Owner.AddComponent<ColorBackground>();
        background.colors = palette;
        background.startDelay = 0.25f;
        background.stayDuration = 0.5f;
        background.phaseDuration = 0.5f;
        background.animationCurve = AnimationCurve.Linear(0, 0, 1, 1);
        // Fixes the random colour picks so that the run is repeatable. It has to come before the
        // first step, in which the background shows its first colour.
        Rng.InitState(7);

        ui.Step(1);
        var first = image.Color;
        Assert.Contains(first, palette);
        // Held for the start delay plus the stay.
        ui.Step(6);
        Assert.Equal(first, image.Color);

        var seen = new List<EColor> { first };
        for (int phase = 0; phase < 6; phase++)
        {
            // Half a blend in, the colour is between two palette entries...
            ui.Step(2);
            // With a linear curve, the middle of red and green is half of each, which equals no
            // palette entry.
            Assert.DoesNotContain(image.Color, palette);
            // ...then it arrives at a different one and holds it.
            ui.Step(2);
            Assert.Contains(image.Color, palette);
            Assert.NotEqual(seen[^1], image.Color);
            seen.Add(image.Color);
            ui.Step(4);
            Assert.Equal(seen[^1], image.Color);
        }
    }

    [Fact]
    public void AColourBackgroundWithOneColourKeepsIt()
    {
        var rect = ui.Element("background", new Vector2(100, 100));
        var image = rect.Owner.AddComponent<Image>();
        var background = rect.Owner.AddComponent<ColorBackground>();
        // Two equal entries leave no different colour to blend to, so no Color animation is
        // present after ten frames.
        background.colors = new List<EColor> { EColor.Cyan, EColor.Cyan };
        background.phaseDuration = 0.25f;
        ui.Step(10);
        Assert.Equal(EColor.Cyan, image.Color);
        Assert.Null(UIAnimation.GetAnimation(rect.Owner, UIAnimation.Type.Color));
    }
}
