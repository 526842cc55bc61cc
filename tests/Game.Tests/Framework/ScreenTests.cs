/*
 * Checks screen navigation, transitions, banner requests and safe-area fitting by running a
 * ScreenManager in a small UI scene and reading positions, canvas group values and log lines after
 * a chosen number of frames. ScreenScene builds the screens "a", "b" and "c", then lets the test's
 * compose callback change them before its constructor returns; the tests step the scene once
 * before they drive the manager. FakeScreenAds replaces the global ScreenAds.Current, so it is
 * declared before the scene, which makes the using statements dispose of it after the scene.
 */
using System.Numerics;
using Corvane;
using Corvane.Screens;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using Screen = Corvane.Screens.Screen;

namespace Quorbit.Game.Tests.Framework;

/// <summary>An ads layer for screens under the test's control.</summary>
sealed class FakeScreenAds : IScreenAds, IDisposable
{
    /// <summary>
    /// Read by the initialiser before the constructor installs this object, so Dispose can put the
    /// earlier layer back.
    /// </summary>
    readonly IScreenAds previous = ScreenAds.Current;

    public FakeScreenAds() { ScreenAds.Current = this; }

    /// <summary>
    /// Setting this raises no event; only BecomeReady does, so a test can make the ads unready
    /// halfway through.
    /// </summary>
    public bool IsInitialized { get; set; } = true;
    public event Action? Initialized;
    public bool AreBannerAdsEnabled { get; set; } = true;
    public float BannerHeightInPixels { get; set; } = 150f;
    public int BannerPosition { get; set; } = 3;
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Shows how many screens still wait for the ads; the event is null, and the count 0, once the
    /// last handler is removed.
    /// </summary>
    public int InitializedHandlers => Initialized?.GetInvocationList().Length ?? 0;

    public void ShowBanner() => Calls.Add("show");
    public void HideBanner() => Calls.Add("hide");

    public void BecomeReady()
    {
        // Set before the event is raised, so a handler that checks the flag already sees the ads
        // as ready.
        IsInitialized = true;
        Initialized?.Invoke();
    }

    public void Dispose() => ScreenAds.Current = previous;
}

/// <summary>A screen that records when it is initialised, and whose safe area the test sets.</summary>
sealed class TestScreen : Screen
{
    public int initialized;
    /// <summary>
    /// Null stands for the whole window, worked out at each read, so it follows a change of window
    /// size.
    /// </summary>
    public (float X, float Y, float Width, float Height)? safeArea;

    public override void Initialize() => initialized++;

    protected override (float X, float Y, float Width, float Height) SafeArea =>
        safeArea ?? (0, 0, Quorbit.Engine.Screen.Width, Quorbit.Engine.Screen.Height);
}

/// <summary>Three full-canvas screens "a" (home), "b" and "c" under a screen manager, on a 540x960 window.</summary>
sealed class ScreenScene : IDisposable
{
    /// <summary>
    /// Assigned inside the build callback and not from the constructor's result, because the code
    /// there and the compose callback need it before that constructor returns.
    /// </summary>
    UIAnimationTestScene scene = null!;

    public ScreenScene(Screen.TransitionInfo.Type type = Screen.TransitionInfo.Type.Swipe, float duration = 1f, Action<ScreenScene>? compose = null)
    {
        _ = new UIAnimationTestScene(s =>
        {
            scene = s;
            Manager = s.Scene.CreateObject("screens").AddComponent<ScreenManager>();
            Manager.homeScreenId = "a";
            foreach (var id in new[] { "a", "b", "c" })
            {
                var rect = s.Element(id, Vector2.Zero);
                // Anchors at opposite corners stretch the screen over its parent, so the distance
                // of a swipe is the canvas width.
                rect.SetAnchors(Vector2.Zero, Vector2.One);
                var screen = rect.Owner.AddComponent<TestScreen>();
                screen.id = id;
                foreach (var info in new[] { screen.showTransition, screen.hideTransition })
                {
                    info.animate = true;
                    info.animationType = type;
                    info.animationDuration = duration;
                }
                Screens[id] = screen;
                Manager.screens.Add(screen);
            }
            // Runs last, when the manager and the three screens exist. The caller's own variable
            // is not assigned yet at this point, so a callback must use the ScreenScene it is
            // handed.
            compose?.Invoke(this);
        });
    }

    public ScreenManager Manager { get; private set; } = null!;
    public Dictionary<string, TestScreen> Screens { get; } = new();
    public UIAnimationTestScene Ui => scene;
    public CaptureLogSink Log => scene.Log;

    public TestScreen this[string id] => Screens[id];

    public void Step(int frames = 1) => scene.Step(frames);

    public static float X(Screen s) => s.RectT!.AnchoredPosition.X;

    /// <summary>
    /// Visible and Hidden each require all three values, so a screen halfway through a fade, with
    /// an alpha of 0.5, is neither.
    /// </summary>
    public static bool Visible(Screen s)
    {
        var g = s.GetComponent<CanvasGroup>()!;
        return g.Alpha == 1f && g.Interactable && g.BlocksRaycasts;
    }

    public static bool Hidden(Screen s)
    {
        var g = s.GetComponent<CanvasGroup>()!;
        return g.Alpha == 0f && !g.Interactable && !g.BlocksRaycasts;
    }

    public void Dispose() => scene.Dispose();
}

public sealed class ScreenTests
{
    /// <summary>
    /// In canvas units, not pixels: the window is 540 pixels wide, so by default one unit covers
    /// half a pixel.
    /// </summary>
    const float Width = 1080f;

    [Fact]
    public void The_manager_starts_with_every_screen_initialised_once_and_hidden_and_the_home_screen_shown_at_once()
    {
        using var s = new ScreenScene();
        s.Step();
        Assert.All(s.Screens.Values, screen => Assert.Equal(1, screen.initialized));
        Assert.True(ScreenScene.Visible(s["a"]));
        // Exactly 0 after a single frame, though the transition lasts a second: the home screen is
        // put in place without its animation.
        Assert.Equal(0f, ScreenScene.X(s["a"]));
        Assert.True(ScreenScene.Hidden(s["b"]));
        Assert.True(ScreenScene.Hidden(s["c"]));
        Assert.Equal("a", s.Manager.CurrentScreenId);
        Assert.Empty(s.Manager.BackStack);
    }

    [Fact]
    public void Forward_twice_then_back_twice_returns_home_with_an_empty_stack_and_a_third_back_only_warns()
    {
        using var s = new ScreenScene();
        s.Step();
        var switches = new List<string>();
        s.Manager.OnSwitchingScreens += (from, to) => switches.Add(from + ">" + to);
        s.Manager.OnShowingScreen += id => switches.Add("+" + id);

        s.Log.Clear();
        // Asking for the screen already shown does nothing: no log line, no event and nothing
        // pushed on the stack.
        s.Manager.Show("a");
        Assert.Empty(s.Log.Lines);
        Assert.Empty(switches);

        s.Manager.Show("b");
        s.Manager.Show("c");
        // The stack holds the screens that were left, oldest first, and not the current one.
        Assert.Equal(new[] { "a", "b" }, s.Manager.BackStack);
        s.Manager.Back();
        s.Manager.Back();
        Assert.Equal("a", s.Manager.CurrentScreenId);
        Assert.Empty(s.Manager.BackStack);
        // For each change the switching event comes before the showing event, and going back
        // raises the same pair as going forward.
        Assert.Equal(new[] { "a>b", "+b", "b>c", "+c", "c>b", "+b", "b>a", "+a" }, switches);

        s.Manager.Back();
        Assert.Equal("a", s.Manager.CurrentScreenId);
        Assert.True(s.Log.Contains(LogLevel.Warning, "[ScreenController] There is no screen on the back stack to go back to."));
        Assert.True(s.Log.Contains(LogLevel.Info, "[ScreenController] Showing screen b"));
    }

    [Theory]
    [InlineData(false, Width, 0f, 0f, -Width)] // forward: the new screen enters from the right, the old leaves to the left
    [InlineData(true, -Width, 0f, 0f, Width)]  // back: the reverse
    public void A_swipe_moves_the_screens_across_by_their_width_and_hides_the_one_left_at_the_end(bool back, float showFrom, float showTo, float hideFrom, float hideTo)
    {
        using var s = new ScreenScene();
        s.Step();
        if (back)
        {
            // The last argument makes the switch immediate, so "b" rests in place before the way
            // back is measured.
            s.Manager.Show("b", false, true);
            s.Step();
        }
        string leaving = back ? "b" : "a", entering = back ? "a" : "b";
        if (back) s.Manager.Back(); else s.Manager.Show("b");

        // Checked before any frame runs: the call itself must put both screens at their starting
        // points, or the new one would flash in its final place.
        Assert.Equal(showFrom, ScreenScene.X(s[entering]), 1f);
        Assert.Equal(hideFrom, ScreenScene.X(s[leaving]), 1f);
        // Four frames bring the one-second swipe to its middle. Going forward, the new screen is
        // then at (1080 + 0) / 2 = 540 and the old one at (0 - 1080) / 2 = -540.
        s.Step(4);
        // Halfway both are on screen, moving the same way.
        Assert.Equal((showFrom + showTo) / 2, ScreenScene.X(s[entering]), 1f);
        Assert.Equal((hideFrom + hideTo) / 2, ScreenScene.X(s[leaving]), 1f);
        // The leaving screen keeps its full alpha and input during the swipe and is hidden only
        // when the movement ends.
        Assert.True(ScreenScene.Visible(s[leaving]));
        s.Step(5);
        Assert.Equal(showTo, ScreenScene.X(s[entering]), 1f);
        Assert.Equal(hideTo, ScreenScene.X(s[leaving]), 1f);
        Assert.True(ScreenScene.Visible(s[entering]));
        Assert.True(ScreenScene.Hidden(s[leaving]));
    }

    [Fact]
    public void Home_enters_from_the_left_and_empties_the_back_stack_and_BackTo_unwinds_to_a_visit()
    {
        using var s = new ScreenScene();
        s.Step();
        s.Manager.Show("b");
        s.Manager.Show("c");
        s.Manager.Home();
        Assert.Equal(-Width, ScreenScene.X(s["a"]), 1f);
        Assert.Empty(s.Manager.BackStack);
        // The current id changes when the switch begins, while the home screen is still a full
        // width away.
        Assert.Equal("a", s.Manager.CurrentScreenId);
        s.Step(10);

        s.Manager.Show("b");
        s.Manager.Show("c");
        s.Manager.Show("a");
        // The home screen is pushed like the others when it is left, so "a" is both the current
        // screen and the oldest visit on the stack.
        Assert.Equal(new[] { "a", "b", "c" }, s.Manager.BackStack);
        s.Manager.BackTo("b");
        Assert.Equal("b", s.Manager.CurrentScreenId);
        // Unwinding from a, b, c removes "c" and then "b" itself, since "b" is now current; only
        // the visit before it remains.
        Assert.Equal(new[] { "a" }, s.Manager.BackStack);
        // Not on the stack: home.
        s.Manager.BackTo("c");
        Assert.Equal("a", s.Manager.CurrentScreenId);
        Assert.Empty(s.Manager.BackStack);
    }

    [Fact]
    public void An_unknown_screen_logs_both_errors_and_the_current_screen_stays()
    {
        using var s = new ScreenScene();
        s.Step();
        s.Manager.Show("nowhere");
        Assert.Equal("a", s.Manager.CurrentScreenId);
        Assert.True(s.Log.Contains(LogLevel.Error, "[ScreenTransitionController] No Screen exists with the id nowhere"));
        Assert.True(s.Log.Contains(LogLevel.Error, "[ScreenController] Could not find screen with the given screenId: nowhere"));
        // An empty stack shows that "a" was not pushed for a switch that never took place.
        Assert.Empty(s.Manager.BackStack);
    }

    [Theory]
    [InlineData(Screen.TransitionInfo.Type.Fade)]
    [InlineData(Screen.TransitionInfo.Type.Swipe)]
    public void An_immediate_animated_hide_is_invisible_at_once_and_an_unanimated_switch_still_calls_its_handlers(Screen.TransitionInfo.Type type)
    {
        using var s = new ScreenScene(type);
        s.Step();
        s.Manager.Show("b", false, true);
        // The hide is set to animate, yet it must be complete before any frame runs, for fades and
        // swipes alike.
        Assert.True(ScreenScene.Hidden(s["a"]));
        Assert.True(ScreenScene.Visible(s["b"]));

        int calls = 0;
        // Only the showing side of "c" loses its animation; the handler must still run exactly
        // once.
        s["c"].showTransition.animate = false;
        s["c"].showTransition.onTransition.AddListener(() => calls++);
        s.Manager.Show("c");
        Assert.True(ScreenScene.Visible(s["c"]));
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(Screen.TransitionInfo.Type.Fade)]
    [InlineData(Screen.TransitionInfo.Type.Swipe)]
    public void A_screen_shown_again_while_its_hide_still_runs_stays_shown_and_in_place(Screen.TransitionInfo.Type hide)
    {
        using var s = new ScreenScene(hide);
        s.Step();
        // "a" comes back without an animation while its hide still runs.
        s["a"].showTransition.animate = false;
        s.Manager.Show("b");
        // Three frames are short of the middle of the hide, so "a" is still on its way out when it
        // is called back.
        s.Step(3);
        s.Manager.Back();
        // Twenty frames go well past the end of the hide; if it were still running it would by now
        // have moved "a" away or made it invisible.
        s.Step(20);
        Assert.True(ScreenScene.Visible(s["a"]));
        Assert.Equal(0f, ScreenScene.X(s["a"]));
        Assert.Equal("a", s.Manager.CurrentScreenId);
    }

    [Fact]
    public void The_back_key_closes_the_top_popup_first_then_goes_back_a_screen_then_asks_to_leave_on_the_home_screen()
    {
        int exits = 0;
        Popup? popup = null;
        using var s = new ScreenScene(compose: scene =>
        {
            var manager = scene.Ui.Scene.CreateObject("popups").AddComponent<PopupManager>();
            popup = scene.Ui.Element("popup", new Vector2(100, 100)).Owner.AddComponent<Popup>();
            popup.canAndroidBackClosePopup = true;
            popup.Owner.SetActive(false);
            manager.popupInfos.Add(new PopupManager.PopupInfo("p", popup));
            // A counter takes the place of the exit action, so a request to leave can be counted
            // while the test goes on.
            scene.Manager.exitGame = () => exits++;
        });
        s.Step();
        s.Manager.Show("b");
        PopupManager.Instance!.Show("p");

        void Back() => s.Ui.Host.PressKey(Key.Escape);

        Back();
        Assert.False(popup!.IsShowing);
        // One key press is used up by one receiver: closing the popup must not also leave "b".
        Assert.Equal("b", s.Manager.CurrentScreenId);
        Back();
        Assert.Equal("a", s.Manager.CurrentScreenId);
        Assert.Equal(0, exits);
        Back();
        Assert.Equal(1, exits);
    }

    [Fact]
    public void Showing_asks_for_the_banner_once_ads_are_ready_and_a_hide_before_that_withdraws_the_request()
    {
        using var ads = new FakeScreenAds { IsInitialized = false };
        // Only "b" makes room for a banner, so showing it asks for the banner, while showing "a"
        // or "c" asks to hide it.
        using var s = new ScreenScene(compose: scene => scene["b"].adjustForBannerAd = true);
        s.Step();
        // The home screen, shown at start, waits for the ads.
        Assert.Empty(ads.Calls);
        ads.BecomeReady();
        // Three screens exist but a single call arrives: only the one being shown waits for the
        // ads.
        Assert.Equal(new[] { "hide" }, ads.Calls);

        s.Manager.Show("b");
        Assert.Equal(new[] { "hide", "show" }, ads.Calls);

        // Shown while the ads are not ready, then hidden before they are: the screen no longer waits.
        ads.IsInitialized = false;
        s.Manager.Show("c");
        Assert.Equal(1, ads.InitializedHandlers);
        // Hiding removes the handler. Had it stayed, BecomeReady would have added a second "hide"
        // to the calls.
        s["c"].Hide(false, true);
        Assert.Equal(0, ads.InitializedHandlers);
        ads.BecomeReady();
        Assert.Equal(new[] { "hide", "show" }, ads.Calls);
    }

    [Theory]
    [InlineData(3, 0f, 75f, false)]  // a bottom banner of 150 pixels at scale 2: 75 units
    [InlineData(0, 75f, 0f, false)]  // a top one
    [InlineData(6, 0f, 0f, false)]   // on neither edge
    [InlineData(3, 0f, 0f, true)]    // the screen does not make room for it
    public void The_safe_area_fitting_makes_room_for_the_banner_on_its_edge(int position, float top, float bottom, bool noRoom)
    {
        using var ads = new FakeScreenAds { BannerPosition = position };
        using var s = new ScreenScene(compose: scene =>
        {
            // 540x960 pixels over 270x480 units: two pixels a unit.
            scene.Ui.Canvas.ReferenceResolution = new Vector2(270, 480);
            scene["a"].adjustForBannerAd = !noRoom;
        });
        s.Step();
        var rect = s["a"].RectT!;
        // The safe area is the whole window here, so the banner alone accounts for the offsets.
        Assert.Equal(bottom, rect.OffsetMin.Y, 3);
        // The top edge moves down to make room, which is a negative offset.
        Assert.Equal(-top, rect.OffsetMax.Y, 3);
    }

    [Fact]
    public void The_fitting_follows_the_safe_area_again_when_the_window_changes_size()
    {
        using var ads = new FakeScreenAds { AreBannerAdsEnabled = false };
        using var s = new ScreenScene(compose: scene =>
        {
            scene.Ui.Canvas.ReferenceResolution = new Vector2(270, 480);
            // Leaves 40 pixels free below and 960 - 40 - 880 = 40 above; at two pixels a unit that
            // is 20 units on each side.
            scene["a"].safeArea = (0, 40, 540, 880);
        });
        s.Step();
        var rect = s["a"].RectT!;
        Assert.Equal(20f, rect.OffsetMin.Y, 3);
        Assert.Equal(-20f, rect.OffsetMax.Y, 3);

        // Twice the pixels: the canvas scales by 4, and the same insets in pixels are half the units.
        s["a"].safeArea = (0, 40, 1080, 1840);
        // The window size is static and shared with other tests, so the finally block restores
        // 540x960 even when an assertion fails.
        try
        {
            (Quorbit.Engine.Screen.Width, Quorbit.Engine.Screen.Height) = (1080, 1920);
            s.Step();
            // The insets are still 40 pixels, as 1920 - 40 - 1840 = 40 at the top, but at four
            // pixels a unit they come to 10 units.
            Assert.Equal(10f, rect.OffsetMin.Y, 3);
            Assert.Equal(-10f, rect.OffsetMax.Y, 3);
        }
        finally
        {
            (Quorbit.Engine.Screen.Width, Quorbit.Engine.Screen.Height) = (540, 960);
        }
    }

    [Fact]
    public void An_element_without_a_canvas_or_with_a_broken_scale_is_left_alone_with_one_warning()
    {
        using var ads = new FakeScreenAds();
        using var scene = new UIAnimationTestScene(s =>
        {
            // Created directly in the scene and not through Element, so no canvas stands above it.
            var loose = s.Scene.CreateObject("loose");
            loose.AddComponent<RectTransform>();
            loose.AddComponent<AdjustRectForSafeArea>().adjustForBannerAd = true;
            s.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            // In constant pixel mode this factor is the canvas scale itself, so the element inside
            // meets NaN when it converts pixels to units.
            s.Canvas.ScaleFactor = float.NaN;
            s.Element("inside", new Vector2(10, 10)).Owner.AddComponent<AdjustRectForSafeArea>().adjustForBannerAd = true;
        });
        // Several frames run so that a warning repeated at each fitting would show up as more than
        // one line.
        scene.Step(3);
        Assert.Single(scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("loose has no canvas"));
        Assert.Single(scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("inside has the scale factor"));
    }
}
