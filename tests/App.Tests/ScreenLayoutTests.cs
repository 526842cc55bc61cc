using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Kestrelle.Sdk;
using Quorbit.App.Ads;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Tests;

/// <summary>
/// Every screen and popup of the game at the three window shapes a player meets (the default
/// portrait window, a tall full-HD one and a landscape desktop one), laid out by the real scene
/// with the fonts' real metrics: each text a player can see fits its box, none is too small to
/// read, and every text and button lies inside the window.
/// </summary>
[Collection(GameplayHarness.Collection)]
public sealed class ScreenLayoutTests : IDisposable
{
    /// <summary>The smallest text a player should have to read, in window pixels of font size.</summary>
    const float MinTextPixels = 10f;

    readonly List<(Font Font, IFontMetrics Metrics)> fixedMetrics = new();

    public ScreenLayoutTests()
    {
        // Layout measures with the metrics the window loads; without them text widths are guesses.
        foreach (var font in new[] { Font.Bold, Font.Regular })
        {
            var bytes = Resources.ReadBytes(font.AssetPath) ?? throw new InvalidOperationException("no font file " + font.AssetPath);
            fixedMetrics.Add((font, font.Metrics));
            font.Metrics = new TrueTypeFontMetrics(bytes);
        }
    }

    public void Dispose()
    {
        foreach (var (font, metrics) in fixedMetrics) font.Metrics = metrics;
    }

    static readonly (int Width, int Height)[] Sizes = [(540, 960), (1080, 1920), (1280, 720)];

    static readonly string[] ScreenNames =
    [
        "game", "unreadable-save", "settings", "level-complete", "level-complete-more-balls", "daily", "daily-long-name", "daily-unreachable",
        "change-name", "network-error", "speed-countdown", "speed-complete", "skins", "try-skin",
        "exit", "more-games", "rate", "rate-in-store", "support", "rating-stars", "rating-store", "rating-feedback", "consent",
        "banner", "interstitial", "rewarded", "skins+banner", "daily+banner",
    ];

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in ScreenNames)
            foreach (var (w, h) in Sizes) data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryTextFitsItsBoxIsReadableAndLiesInsideTheWindow(string screen, int width, int height)
    {
        using var game = new GameplayHarness();
        // From the sixth level on the daily challenge's button is on the game screen; a long
        // player has a six-figure balance.
        DailyChallengeSceneTests.SaveAtLevel(game.Folder, 5);
        var save = Path.Combine(game.Folder, "save.json");
        File.WriteAllText(save, File.ReadAllText(save).Replace("\"coins\":0", "\"coins\":123456"));
        if (screen == "unreadable-save")
        {
            File.Delete(save);
            Directory.CreateDirectory(save);
        }
        var parts = game.Start(width: width, height: height,
            server: screen == "daily-unreachable" ? "http://127.0.0.1:9" : AppSettings.OfflineServer);
        game.Step(5);
        Assert.Equal(screen == "unreadable-save" ? 0 : 123456, parts.Game.Coins);
        if (screen.EndsWith("+banner", StringComparison.Ordinal))
        {
            parts.Ads.Overlay.ShowBanner(game, new HouseAd { Id = "b1", Kind = "banner", AppName = "Petal Forge", Tagline = "Grow a garden of glass flowers." },
                MobileAdsSettings.BannerSize.SmartBanner, MobileAdsSettings.BannerPosition.Bottom);
            screen = screen[..^"+banner".Length];
        }
        Open(screen, parts, game);
        // Popups zoom in over a third of a second; the board and the ads fill in the meantime.
        game.Step(60);

        var problems = new List<string>();
        var drawn = new List<(SceneObject Group, Text Text, (Vector2 Min, Vector2 Max) Box)>();
        int texts = 0;
        foreach (var canvas in Canvases(parts.Scene))
        {
            foreach (var text in canvas.GetComponentsInChildren<Text>())
            {
                if (!Seen(text)) continue;
                texts++;
                var box = Check(text, width, height, problems);
                drawn.Add((Group(text.Owner, canvas), text, box));
                CheckContrast(canvas, text, (box.Min + box.Max) * 0.5f, problems);
            }
            foreach (var button in canvas.GetComponentsInChildren<Button>())
            {
                if (!button.Owner.ActiveInHierarchy || !button.Interactable || Alpha(button.Owner) < 0.05f || Hidden(button.Owner)) continue;
                var (min, max) = ScreenBox(button.Owner.GetComponent<RectTransform>()!, null);
                if (!Inside(min, max, width, height))
                    problems.Add($"button {NameOf(button.Owner)} at {min}..{max} is not wholly inside the window");
            }
        }
        // The banner covers the bottom of the window: no card of a popup reaches under it.
        if (parts.Ads.Overlay.BannerShowing)
        {
            var (_, bannerTop) = ScreenBox(parts.Scene.Find("banner-strip")!.GetComponent<RectTransform>()!, null);
            foreach (var layer in new[] { "popup-canvas", "sdk-canvas" })
                foreach (var rect in parts.Scene.Find(layer)!.GetComponentsInChildren<RectTransform>())
                {
                    if (rect.Owner.Name != "card" || Alpha(rect.Owner) < 0.05f) continue;
                    var (cardBottom, _) = ScreenBox(rect, null);
                    if (cardBottom.Y < bannerTop.Y - 0.5f)
                        problems.Add($"the card {NameOf(rect.Owner)} reaches {bannerTop.Y - cardBottom.Y:0} px under the banner");
                }
        }

        // Two texts of one screen or popup never print over each other.
        for (int i = 0; i < drawn.Count; i++)
            for (int j = i + 1; j < drawn.Count; j++)
            {
                var (ga, ta, a) = drawn[i];
                var (gb, tb, b) = drawn[j];
                if (ga != gb) continue;
                (a, b) = (Clipped(ta.Owner, a), Clipped(tb.Owner, b));
                float across = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
                float up = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
                if (across > 2f && up > 2f)
                    problems.Add($"\"{ta.Value}\" ({NameOf(ta.Owner)}) and \"{tb.Value}\" ({NameOf(tb.Owner)}) print over each other");
            }
        Assert.True(texts > 0, "nothing to see on " + screen);
        Assert.True(problems.Count == 0, $"{screen} at {width}x{height}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void TheMoreGamesCardIsAsTallAsItsListUpToTheTallestCard(int apps)
    {
        using var game = new GameplayHarness();
        var parts = game.Start();
        game.Step(3);
        var popup = parts.Publisher.Canvas.moreGamesPopup!;
        popup.SetAppInfos(Enumerable.Range(1, apps).Select(i => new AppInfo { name = "Game " + i, description = "A game.", status = "Puzzle" }).ToList());
        popup.Show();
        game.Step(40);

        var card = popup.Owner.GetComponentsInChildren<RectTransform>().First(r => r.Owner.Name == "card");
        var view = popup.listContent!.Parent!.GetComponent<RectTransform>()!;
        var rows = popup.listContent.Children.Where(c => c.ActiveSelf).Select(c => ScreenBox(c.GetComponent<RectTransform>()!, null)).ToList();
        Assert.Equal(apps, rows.Count);
        var (viewMin, viewMax) = ScreenBox(view, null);
        float pixelsPerUnit = (viewMax.Y - viewMin.Y) / view.Rect.Height;
        float below = rows.Min(r => r.Min.Y) - viewMin.Y;
        if (apps == 3)
        {
            // Every row shows, and under the last one there is only the list's margin.
            Assert.True(rows.All(r => r.Min.Y >= viewMin.Y && r.Max.Y <= viewMax.Y), "a row of a short list is out of view");
            Assert.InRange(below / pixelsPerUnit, 0f, 40f);
            Assert.True(card.Rect.Height < 1500f);
        }
        else
        {
            // The tallest card, and the list goes on below its view.
            Assert.Equal(1500f, card.Rect.Height, 0.5f);
            Assert.True(below < 0f, "a long list does not scroll");
        }
    }

    static void Open(string screen, MainScene.Parts parts, GameplayHarness game)
    {
        var popups = parts.Popups;
        var sdk = parts.Publisher.Sdk;
        var canvas = parts.Publisher.Canvas;
        var overlay = parts.Ads.Overlay;
        var ad = new HouseAd { Id = "a1", Kind = "interstitial", AppName = "Lumen Drift", Tagline = "Steer a spark of light through a field of mirrors." };
        var callbacks = new FullWindowCallbacks { Opened = () => { }, Clicked = () => { }, Closed = () => { } };
        switch (screen)
        {
            case "game":
            case "unreadable-save":
                break;
            case "settings": popups.Show(MainScene.SettingsPopupId); break;
            case "level-complete": popups.Show(LevelCompletePopupLayout.PopupId, [6, 1234567, 0, 17], null); break;
            case "level-complete-more-balls": popups.Show(LevelCompletePopupLayout.PopupId, [6, 1234567, 15, 17], null); break;
            case "daily":
            case "daily-unreachable":
                popups.Show(DailyChallengePopup.PopupId);
                // The board, or the refusal, which comes over the network in real time: the wait is
                // in real time too, since a loaded machine can run ten minutes of headless frames
                // before a refused connection is reported.
                game.Step(2);
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (parts.Daily.rankLoadingIndicator!.Owner.ActiveSelf && waited.Elapsed < TimeSpan.FromSeconds(60)) game.Step(1);
                Assert.False(parts.Daily.rankLoadingIndicator.Owner.ActiveSelf, "the board never finished loading");
                break;
            case "daily-long-name":
                // The longest name a player can take, in the widest letters (offline, a name sticks
                // once today's first run is in: before it the offline player is always the same one).
                parts.Server.StartFinishLevel(500f);
                game.Step(90);
                popups.Show(DailyChallengePopup.PopupId);
                game.Step(90);
                parts.Server.StartRoutine(parts.Server.ChangePlayerName(new string('W', ChangeNamePopup.MaxNameLength)));
                game.Step(150);
                break;
            case "change-name":
                popups.Show(DailyChallengePopup.PopupId);
                game.Step(30);
                popups.Show(DailyChallengePopup.ChangeNamePopupId);
                break;
            case "network-error": popups.Show(DailyChallengePopup.NetworkErrorPopupId); break;
            case "speed-countdown":
                parts.Game.SwitchGameMode(GameManager.GameMode.SpeedRun);
                Assert.True(game.StepUntil(() => parts.Hud.CountDown.Value.Length > 3, 300), "no countdown");
                break;
            case "speed-complete": popups.Show(GameManager.SpeedLevelCompletePopupId, [166.27019f, 22], null); break;
            case "skins": popups.Show(SkinsPopupLayout.PopupId); break;
            case "try-skin": popups.Show(TrySkinPopupLayout.PopupId, [parts.Game.skinInfos[5]], null); break;
            case "exit": game.Host!.PressKey(Key.Escape); break;
            case "more-games":
                canvas.moreGamesPopup!.SetAppInfos(
                [
                    new AppInfo { name = "Lumen Drift", description = "Steer a spark of light through a field of mirrors.", status = "NEW", bannerStyle = 1 },
                    new AppInfo { name = "Tidal Knots", description = "Untie the harbour's ropes before the tide comes in.", status = "HOT", bannerStyle = 2 },
                    new AppInfo { name = "Petal Forge", description = "Grow a garden of glass flowers, one kiln at a time.", status = "Puzzle" },
                ]);
                canvas.moreGamesPopup.Show();
                break;
            case "rate": sdk.ShowRatePopup(); break;
            case "rate-in-store": sdk.ShowRateInStorePopup(); break;
            case "support": sdk.ShowSupportPopup(); break;
            case "rating-stars":
            case "rating-store":
            case "rating-feedback":
                // The rating prompt's window, on each of its three panels.
                var prompt = parts.Publisher.RateGame;
                prompt.Owner.SetActive(true);
                prompt.modalPanel!.Hold(prompt, () => { });
                (screen switch { "rating-stars" => prompt.mainPanel, "rating-store" => prompt.ratingMarketPanel, _ => prompt.feedBackPanel })!.SetActive(true);
                break;
            case "consent": sdk.ShowConsentPopup(); break;
            case "banner": overlay.ShowBanner(game, ad with { Kind = "banner" }, MobileAdsSettings.BannerSize.SmartBanner, MobileAdsSettings.BannerPosition.Bottom); break;
            case "interstitial": overlay.ShowFullWindow(ad, false, callbacks); break;
            case "rewarded": overlay.ShowFullWindow(ad with { Kind = "rewarded" }, true, callbacks); break;
            default: throw new ArgumentException("no such screen: " + screen);
        }
    }

    static IEnumerable<SceneObject> Canvases(Scene scene) =>
        new[] { "hud-canvas", "popup-canvas", "coin-canvas", "sdk-canvas", "ad-canvas" }.Select(n => scene.Find(n)!);

    /// <summary>A text the player can see: switched on, not empty, not faded out, not scrolled out of its list's view.</summary>
    static bool Seen(Text text) =>
        text.Owner.ActiveInHierarchy && text.Enabled && text.Value.Trim().Length > 0 && text.Color.A > 0.05f
        && Alpha(text.Owner) > 0.05f && !Hidden(text.Owner);

    static float Alpha(SceneObject o)
    {
        float alpha = 1f;
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { } group)
            {
                alpha *= group.Alpha;
                if (group.IgnoreParentGroups) break;
            }
        return alpha;
    }

    /// <summary>The part of a box that the scrolling lists an element is in let through.</summary>
    static (Vector2 Min, Vector2 Max) Clipped(SceneObject o, (Vector2 Min, Vector2 Max) box)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<RectMask>() == null) continue;
            var (vmin, vmax) = ScreenBox(p.GetComponent<RectTransform>()!, null);
            box = (Vector2.Max(box.Min, vmin), Vector2.Min(box.Max, vmax));
        }
        return box;
    }

    /// <summary>Lies wholly outside the view of a scrolling list it is in.</summary>
    static bool Hidden(SceneObject o)
    {
        var rect = o.GetComponent<RectTransform>();
        if (rect == null) return false;
        var (min, max) = ScreenBox(rect, null);
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<RectMask>() == null) continue;
            var (vmin, vmax) = ScreenBox(p.GetComponent<RectTransform>()!, null);
            if (max.X <= vmin.X || min.X >= vmax.X || max.Y <= vmin.Y || min.Y >= vmax.Y) return true;
        }
        return false;
    }

    /// <summary>The screen or popup a text belongs to: the element right under its canvas, or under the game's popup layer.</summary>
    static SceneObject Group(SceneObject o, SceneObject canvas)
    {
        var group = o;
        while (group.Parent != null && group.Parent != canvas && group.Parent.Name != "popups") group = group.Parent;
        return group;
    }

    /// <summary>Adds what is wrong with a text to <paramref name="problems"/>; returns the window pixels its lines cover.</summary>
    static (Vector2 Min, Vector2 Max) Check(Text text, int width, int height, List<string> problems)
    {
        var rect = text.RectTransform;
        var box = rect.Rect;
        string name = $"\"{text.Value.Replace("\n", " ")}\" ({NameOf(text.Owner)})";
        const float slack = 1f;
        // The lines as drawn, at the size drawn (a label that shrinks to fit has its own).
        float lineWidth = 0;
        foreach (var line in text.Lines) lineWidth = MathF.Max(lineWidth, line.Width);
        float linesHeight = MathF.Max(text.Lines.Count, 1) * text.LineHeight;
        if (lineWidth > box.Width + slack)
            problems.Add($"{name} is {lineWidth:0} wide in a box {box.Width:0} wide");
        // Lines a wrapped label had to drop count too.
        float needed = text.BestFit ? linesHeight : text.PreferredHeight;
        if (needed > box.Height + slack)
            problems.Add($"{name} is {needed:0} high in a box {box.Height:0} high");

        // Where the lines are drawn: the widest line and the lines' height, placed as aligned.
        float x0 = Column(text.Alignment) switch
        {
            0 => box.XMin,
            2 => box.XMax - lineWidth,
            _ => (box.XMin + box.XMax - lineWidth) * 0.5f,
        };
        float y0 = Row(text.Alignment) switch
        {
            0 => box.YMax - linesHeight,
            2 => box.YMin,
            _ => (box.YMin + box.YMax - linesHeight) * 0.5f,
        };
        var (min, max) = ScreenBox(rect, (new Vector2(x0, y0), new Vector2(x0 + lineWidth, y0 + linesHeight)));
        if (!Inside(min, max, width, height))
            problems.Add($"{name} is drawn at {min}..{max}, not wholly inside the window");

        var (o, _) = ScreenBox(rect, (Vector2.Zero, Vector2.Zero));
        var (up, _) = ScreenBox(rect, (Vector2.UnitY, Vector2.UnitY));
        float pixels = text.ResolvedFontSize * Vector2.Distance(o, up);
        if (pixels < MinTextPixels)
            problems.Add($"{name} is {pixels:0.0} px high, below {MinTextPixels} px");
        return (min, max);
    }

    /// <summary>The least contrast (as the web's accessibility guidelines count it for large text) of a text with the panel it sits on.</summary>
    const float MinContrast = 3f;

    /// <summary>
    /// A text on a panel stands out from it: its colour against the plain panels drawn before it
    /// under its middle, blended in drawing order. Texts with an outline carry their own edge, and
    /// texts straight over the maze (no panel under them) are left out.
    /// </summary>
    static void CheckContrast(SceneObject canvas, Text text, Vector2 at, List<string> problems)
    {
        if (text.Owner.GetComponent<Shadow>() != null) return;
        var layers = new List<Color>();
        bool reached = false;
        void Walk(SceneObject o, float alpha)
        {
            if (reached || !o.ActiveSelf) return;
            if (o == text.Owner) { reached = true; return; }
            if (o.GetComponent<CanvasGroup>() is { } group) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            if (o.GetComponent<Image>() is { Enabled: true, Sprite: null } panel && alpha > 0.01f)
            {
                var (min, max) = ScreenBox(panel.RectTransform, null);
                if (at.X >= min.X && at.X <= max.X && at.Y >= min.Y && at.Y <= max.Y)
                    layers.Add(panel.DrawColor.WithAlpha(panel.DrawColor.A * alpha));
            }
            foreach (var child in o.Children) Walk(child, alpha);
        }
        Walk(canvas, 1f);
        float cover = 1f;
        foreach (var layer in layers) cover *= 1f - layer.A;
        if (1f - cover < 0.6f) return;
        // What lies under the panels is dark in every skin where it shows through.
        var back = Color.FromHex("#101030");
        foreach (var layer in layers) back = Color.Lerp(back, layer.WithAlpha(1f), layer.A);
        var ink = Color.Lerp(back, text.DrawColor.WithAlpha(1f), text.DrawColor.A * Alpha(text.Owner));
        float contrast = Contrast(ink, back);
        if (contrast < MinContrast)
            problems.Add($"\"{text.Value}\" ({NameOf(text.Owner)}) has a contrast of {contrast:0.0} with its panel, below {MinContrast}");
    }

    static float Contrast(Color a, Color b)
    {
        static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>0 upper, 1 middle, 2 lower.</summary>
    static int Row(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 2,
        _ => 1,
    };

    /// <summary>0 left, 1 centre, 2 right.</summary>
    static int Column(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 2,
        _ => 1,
    };

    /// <summary>The window pixels (y up) of a part of an element given in its local units, or of the whole element.</summary>
    static (Vector2 Min, Vector2 Max) ScreenBox(RectTransform rect, (Vector2 Min, Vector2 Max)? local)
    {
        var r = rect.Rect;
        var (a, b) = local ?? (new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax));
        var camera = rect.Canvas?.EventCamera;
        var m = rect.Transform.LocalToWorld;
        Vector2 P(float x, float y) => RectTransformUtility.WorldToScreenPoint(camera, Vector3.Transform(new Vector3(x, y, 0), m));
        var c = new[] { P(a.X, a.Y), P(a.X, b.Y), P(b.X, a.Y), P(b.X, b.Y) };
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    static bool Inside(Vector2 min, Vector2 max, int width, int height) =>
        min.X >= -0.5f && min.Y >= -0.5f && max.X <= width + 0.5f && max.Y <= height + 0.5f;

    static string NameOf(SceneObject o)
    {
        var names = new List<string>();
        for (var p = o; p != null && names.Count < 3; p = p.Parent) names.Insert(0, p.Name);
        return string.Join("/", names);
    }
}
