using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.App.Autoplay;
using Quorbit.Engine;

namespace Quorbit.App.Tests;

/// <summary>The autoplay player in the real main scene, headless: what it reads, what it does with the mouse.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class AutoplayPlayerTests
{
    const float Frame = AutoplayRun.FrameTime;

    /// <summary>A session of the real scene on a headless host, stepped by the test.</summary>
    sealed class Play : IDisposable
    {
        public Play(int first, int last, List<GameManager.LevelInfo>? levels = null)
        {
            Session = new AutoplaySession(l => MainScene.Compose(new AppSettings(), l).Scene, levels, first, last, null);
            Host = new HeadlessHost(Session.Scene, Frame, 540, 960);
            Host.Start();
        }

        public AutoplaySession Session { get; }
        public HeadlessHost Host { get; }
        public GameManager Game => GameManager.Instance!;

        /// <summary>One frame: the player writes the mouse, the scene runs.</summary>
        public void Step()
        {
            Session.BeforeFrame(Host.Input, Frame);
            Host.Step();
        }

        public void Dispose()
        {
            Session.Dispose();
            Physics.ResetSettings();
        }
    }

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    static float PointerAngle(Vector2 p) => MathF.Atan2(p.Y - Screen.Height * 0.5f, p.X - Screen.Width * 0.5f) * 180f / MathF.PI;

    [Fact]
    public void TheMazeTurnsOnlyByThePointersSweepAroundTheScreenCentre()
    {
        using var play = new Play(3, 3);
        bool wasHeld = false;
        Vector2 was = default;
        int dragged = 0;
        for (int frame = 0; frame < 600 && play.Session.Results.Count == 0; frame++)
        {
            var body = GameView.MazeBody(play.Game);
            float before = body != null ? GameView.Turn(body) : 0f;
            play.Session.BeforeFrame(play.Host.Input, Frame);
            var input = play.Host.Input;
            bool held = input.PointerPressed;
            float sweep = held && wasHeld ? Wrap(PointerAngle(input.PointerPosition) - PointerAngle(was)) : 0f;
            play.Host.Step();
            if (body != null && ReferenceEquals(body, GameView.MazeBody(play.Game)))
            {
                float turned = Wrap(GameView.Turn(body) - before);
                // A press, a release or no drag turns nothing; a drag turns by what the pointer swept.
                Assert.True(MathF.Abs(turned - sweep * play.Game.rotationMultiplier) < 0.05f, $"frame {frame}: the maze turned {turned} while the pointer swept {sweep}");
                if (sweep != 0f) dragged++;
            }
            wasHeld = held;
            was = input.PointerPosition;
        }
        Assert.True(dragged > 30, "the player hardly dragged");
        Assert.True(play.Session.Results.Count == 1 && play.Session.Results[0].Cleared, "level 3 was not cleared");
    }

    [Fact]
    public void TheLevelCompletePopupIsClaimedByClickingItsClaimButtonAndTheNextLevelStarts()
    {
        using var play = new Play(1, 2);
        Assert.True(Run(play, () => PopupManager.Instance!.ActivePopupCount > 0, 60 * 60), "level 1 did not end with its popup");
        var popup = (LevelCompletePopup)PopupManager.Instance!.ActivePopups[0];
        var claim = popup.Owner.GetComponentsInChildren<Quorbit.Engine.UI.Button>(false).First(b => b.Owner.Name == "claim-button");
        var rect = claim.Owner.GetComponent<Quorbit.Engine.UI.RectTransform>()!;
        int coins = play.Game.Coins;

        // The player reads the popup, then presses and lets go over the claim button.
        Vector2? pressedAt = null;
        bool held = false;
        for (int frame = 0; frame < 300 && popup.IsShowing; frame++)
        {
            play.Session.BeforeFrame(play.Host.Input, Frame);
            if (play.Host.Input.PointerPressed && !held) pressedAt = play.Host.Input.PointerPosition;
            held = play.Host.Input.PointerPressed;
            play.Host.Step();
        }
        Assert.False(popup.IsShowing, "the popup was not claimed");
        Assert.NotNull(pressedAt);
        Assert.True(Quorbit.Engine.UI.RectTransformUtility.RectangleContainsScreenPoint(rect, pressedAt.Value, rect.Canvas?.EventCamera),
            $"the press at {pressedAt} is not on the claim button");
        Assert.Equal(coins + popup.normalCoins, play.Game.Coins);

        Assert.True(Run(play, () => play.Session.Done, 60 * 120), "level 2 was not played to its end");
        Assert.Equal(new[] { 1, 2 }, play.Session.Results.Select(r => r.Level));
        Assert.All(play.Session.Results, r => Assert.True(r.Cleared));
    }

    static bool Run(Play play, Func<bool> until, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (until()) return true;
            play.Step();
        }
        return until();
    }

    [Fact]
    public void BallsThatFallIntoADeadEndAtTheStartAreFetchedFromItAndLetOut()
    {
        // A 3 by 3 square: the room's floor opens into a pocket below it that runs left and right
        // into two dead ends; the only way out is up through the room's ceiling and the border
        // above it. The player looks away for the first second: the balls drop into the pocket.
        const string pocket = "{\"levelType\":1,\"gridOuterSize\":1,\"gridMiddleSize\":1,\"removedVertSections\":\"1_2_2_2\",\"removedHorSections\":\"1_2_1_1_1_0\"}";
        var level = new GameManager.LevelInfo();
        level.LevelDatas.Add(new LevelData(pocket));
        using var play = new Play(1, 1, new List<GameManager.LevelInfo> { level });
        var map = MazeMap.Build(level.LevelDatas[0], MazeSizes.Of(play.Game))!;
        int room = 5, below = 6;
        Assert.Equal(2, map.Distance(room));
        Assert.Equal(3, map.Distance(below));

        int mostInPocket = 0;
        for (int frame = 0; frame < 60 * 90 && !play.Session.Done; frame++)
        {
            if (frame < 60) play.Host.Step();
            else play.Step();
            mostInPocket = Math.Max(mostInPocket, GameView.Balls(play.Game).Count(b => map.Distance(map.Locate(b.Point)) >= 3));
        }
        Assert.True(mostInPocket >= 10, $"only {mostInPocket} balls went into the pocket; the test shows nothing");
        Assert.True(play.Session.Results.Count == 1 && play.Session.Results[0].Cleared, "the pocket level was not cleared");
    }

    [Fact]
    public void BallsThatSplitUpBetweenTwoBranchesAreAllLetOut()
    {
        // Level 8: a square with side branches off its one route.
        using var play = new Play(8, 8);
        MazeMap? map = null;
        bool split = false;
        for (int frame = 0; frame < 60 * 90 && !play.Session.Done; frame++)
        {
            play.Step();
            if (GameView.Maze(play.Game) is not { } maze) continue;
            map ??= MazeMap.Build(maze, MazeSizes.Of(play.Game))!;
            var cells = GameView.Balls(play.Game).Select(b => map.Locate(b.Point)).Where(c => c != MazeMap.Outside).Distinct().ToList();
            // Two balls are split up when neither lies on the other's way out.
            split |= cells.Any(a => cells.Any(b => !OnWayOut(map, a, b) && !OnWayOut(map, b, a)));
        }
        Assert.True(split, "the balls never split up; the test shows nothing");
        Assert.True(play.Session.Results.Count == 1 && play.Session.Results[0].Cleared, "level 8 was not cleared");
    }

    static bool OnWayOut(MazeMap map, int from, int cell)
    {
        for (int c = from; c > 0; c = map.NextTowardsExit(c))
            if (c == cell) return true;
        return false;
    }

    [Fact]
    public void TheDemoPlaysUntilAKeyIsPressedAndThenLeavesTheGameToTheRealInputWithoutThatKey()
    {
        using var play = new Play(1, 1);
        var demo = new DemoPlayer();
        var body = GameView.MazeBody(play.Game)!;
        var idle = new InputFrame { PointerPosition = new Vector2(10, 10) };

        float start = GameView.Turn(body);
        for (int i = 0; i < 60; i++) Feed(play, demo, idle);
        Assert.False(demo.HandedOver);
        Assert.True(MathF.Abs(Wrap(GameView.Turn(body) - start)) > 5f, "the demo did not turn the maze");

        // A key: the demo is over, and the key itself never reaches the game.
        var key = idle.Clone();
        key.KeysHeld.Add(Key.Escape);
        var seen = Feed(play, demo, key);
        Assert.True(demo.HandedOver);
        Assert.Empty(seen.KeysHeld);
        Assert.Empty(Feed(play, demo, key).KeysHeld);

        // Released, the real mouse plays: its press arrives as it is, and the maze stays still without a drag.
        Feed(play, demo, idle);
        float after = GameView.Turn(body);
        var press = idle.Clone();
        press.PointerPressed = true;
        seen = Feed(play, demo, press);
        Assert.True(seen.PointerPressed);
        Assert.Equal(idle.PointerPosition, seen.PointerPosition);
        for (int i = 0; i < 30; i++) Feed(play, demo, idle);
        Assert.Equal(after, GameView.Turn(body), 3);
    }

    /// <summary>One frame as the window's run gives it: the real input goes through the demo, then to the scene.</summary>
    static InputFrame Feed(Play play, DemoPlayer demo, InputFrame real)
    {
        var frame = real.Clone();
        demo.Apply(frame, 0);
        var input = play.Host.Input;
        input.PointerPressed = frame.PointerPressed;
        input.PointerPosition = frame.PointerPosition;
        input.KeysHeld.Clear();
        input.KeysHeld.UnionWith(frame.KeysHeld);
        play.Host.Step();
        return frame;
    }

    [Fact]
    public void ThePlayersMapOfEveryShippedMazeAgreesWithTheWallsTheGameBuilds()
    {
        var problems = new List<string>();
        int levels = LevelList.Load().Count;
        for (int level = 1; level <= levels && problems.Count < 20; level++)
        {
            using var play = new Play(level, level);
            play.Step();
            var game = play.Game;
            var container = play.Session.Scene.Find("level-container")!;
            var mazes = container.Children.Where(c => c.Name == "level-object-container").ToList();
            for (int i = 0; i < mazes.Count; i++)
            {
                var body = mazes[i].Children.First(c => c.Name == "main-level-obj");
                var walls = MazeField.WallOutlines(body);
                var map = MazeMap.Build(GameView.Level(game)!.LevelDatas[i], MazeSizes.Of(game))!;
                for (int c = 1; c < map.CellCount; c++)
                {
                    if (!map.Exists(c)) continue;
                    foreach (var (middle, open) in Runs(map.Outline(c)))
                    {
                        bool covered = walls.Any(w => Inside(w, middle));
                        if (covered == open)
                            problems.Add($"level {level} maze {i + 1}: cell {c} at {middle} is {(open ? "open" : "a wall")} to the player but {(covered ? "walled" : "open")} in the game");
                    }
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The middles of an outline's runs of edges that lead to the same place (one wall or one
    /// opening, a ring's section being several chords), each with whether it is open.
    /// </summary>
    static IEnumerable<(Vector2 Middle, bool Open)> Runs(IReadOnlyList<MazeMap.Edge> outline)
    {
        int n = outline.Count, start = 0;
        // Begin at an edge that starts a run, so that no run wraps round the end of the list.
        while (start < n && SameRun(outline[(start - 1 + n) % n], outline[start])) start++;
        if (start == n) start = 0;
        for (int i = 0; i < n;)
        {
            var run = new List<MazeMap.Edge>();
            int neighbour = outline[(start + i) % n].Neighbour;
            run.Add(outline[(start + i++) % n]);
            while (i < n && SameRun(run[^1], outline[(start + i) % n])) run.Add(outline[(start + i++) % n]);
            // Half-way along the run.
            float half = run.Sum(e => Vector2.Distance(e.A, e.B)) * 0.5f;
            foreach (var e in run)
            {
                float length = Vector2.Distance(e.A, e.B);
                if (half <= length)
                {
                    yield return (e.A + (e.B - e.A) * (half / length), neighbour != MazeMap.Wall);
                    break;
                }
                half -= length;
            }
        }
    }

    /// <summary>Two edges in a row are one wall or one opening: the same neighbour, and nearly in line (the chords of an arc).</summary>
    static bool SameRun(MazeMap.Edge a, MazeMap.Edge b) =>
        a.Neighbour == b.Neighbour && Vector2.Dot(Vector2.Normalize(a.B - a.A), Vector2.Normalize(b.B - b.A)) > 0.8f;

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool Inside(Vector2[] convex, Vector2 p)
    {
        for (int i = 0; i < convex.Length; i++)
            if (Cross(convex[(i + 1) % convex.Length] - convex[i], p - convex[i]) < -1e-5f) return false;
        return convex.Length >= 3;
    }
}
