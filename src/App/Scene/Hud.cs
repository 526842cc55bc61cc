using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// The game screen over the maze. From the top: the coin balance (left), the skins button with
/// its dot and the settings button (right), below them, once unlocked, the daily challenge's
/// stopwatch with its hint dot; the level caption with a row of notches, one per maze; the
/// floating "+n" texts over the maze; and two pills at the bottom, the score and the balls left. The speed-run group
/// (countdown and time) sits in the same places and is hidden outside the speed run.
/// </summary>
internal static class Hud
{
    public sealed class Parts
    {
        public required Text LevelNumber { get; init; }
        public required Text Score { get; init; }
        public required Text BallsLeft { get; init; }
        public required RectTransform ScoreTexts { get; init; }
        public required RectTransform Notches { get; init; }
        public required SceneObject LevelUi { get; init; }
        public required SceneObject SpeedRunUi { get; init; }
        public required Text CountDown { get; init; }
        public required Text LevelTime { get; init; }
        /// <summary>The coin icon of the balance: where flying coins end.</summary>
        public required SceneObject CoinIcon { get; init; }
        public required Text Coins { get; init; }
        public required Button Settings { get; init; }
        public required Button SkinsButton { get; init; }
        /// <summary>The skins button's dot: something new can be bought or worn.</summary>
        public required Image SkinsDot { get; init; }
        /// <summary>Opens the daily challenge; shown once it is unlocked, with a dot until first opened.</summary>
        public required Button Daily { get; init; }
        public required Image DailyDot { get; init; }
    }

    public static Parts Build(Ui canvas, Action openSettings, Action openSkins, Action? openDaily = null)
    {
        var root = canvas.Child("hud").Fill();

        // Floating score texts go under everything else of the HUD.
        var scoreTexts = root.Child("ball-score-texts").Fill();

        // ---- top bar: coins and settings
        var coinPill = root.Child("coin-pill").Corner(TextAnchor.UpperLeft, 40, 44, 300, 96)
            .Panel(Theme.Pill, Theme.PillRadius).Shadow(6, 0.3f).Rim();
        var coinIcon = coinPill.Child("coin-icon").Corner(TextAnchor.MiddleLeft, 14, 0, 72, 72).Picture(Theme.Coin);
        var coins = coinPill.Child("coins").Fill(left: 100, right: 24).Label("0", 52, Theme.Gold, TextAnchor.MiddleLeft);

        var settings = root.Child("settings-button").Corner(TextAnchor.UpperRight, 40, 40, 104, 104)
            .Panel(Theme.Pill, 52f).Shadow(6, 0.3f).Rim().Button(openSettings);
        settings.Child("gear").Inset(22).Picture(Theme.Gear, Theme.TextSoft);

        // ---- the skins screen, left of the settings, with its dot
        var skins = root.Child("skins-button").Corner(TextAnchor.UpperRight, 168, 40, 104, 104)
            .Panel(Theme.Pill, 52f).Shadow(6, 0.3f).Rim().Button(openSkins);
        skins.Child("balls").Inset(16).Picture(SkinIcons.Balls);
        var skinsDot = skins.Child("skins-dot").Corner(TextAnchor.UpperRight, -4, -4, 40, 40).Panel(Color.White, 20);
        skinsDot.Child("fill").Inset(5).Panel(SkinsPopupLayout.DotColor, 15);
        skinsDot.Active(false);

        // ---- level caption and notches
        var levelUi = root.Child("level-ui").Fill();
        // The daily challenge opens from the levels, not during its own run.
        var daily = levelUi.Child("daily-challenge-button").Corner(TextAnchor.UpperRight, 40, 168, 104, 104)
            .Panel(Theme.Pill, 52f).Shadow(6, 0.3f).Rim().Button(openDaily ?? (() => { })).ClickSound();
        daily.Child("stopwatch").Inset(20).Picture(DailyArt.Stopwatch, Theme.Gold);
        var dailyDot = daily.Child("daily-challenge-dot").Corner(TextAnchor.UpperRight, -4, -4, 34, 34).Panel(DailyArt.Dot, 17f);
        daily.Active(false);
        var levelNumber = levelUi.Child("level-number").Top(168, 900, 120)
            .Label("LEVEL 1", 96, Theme.Text).Outline(4f, 0.5f).Shadow(6f, 0.35f);
        // The notches count the mazes in both modes.
        var notches = root.Child("level-notches").Top(300, 900, 44).Row(18);

        var scorePill = levelUi.Child("score-pill").Corner(TextAnchor.LowerLeft, 40, 56, 480, 108)
            .Panel(Theme.Pill, Theme.PillRadius).Shadow(6, 0.3f).Rim();
        var score = scorePill.Child("score").Fill(left: 36, right: 24).Label("SCORE: 0", 46, Theme.Text, TextAnchor.MiddleLeft);

        // ---- speed run: countdown in the middle, time where the caption is
        var speedUi = root.Child("speed-run-ui").Fill();
        var levelTime = speedUi.Child("level-time").Top(168, 900, 120).Label("0.00", 96, Theme.Text).Outline(4f, 0.5f).Shadow(6f, 0.35f);
        var countDown = speedUi.Child("count-down").Anchor(0.5f, 0.5f).Size(960, 600).Label("", 220, Theme.Text, wrap: true).Outline(6f, 0.5f).With<PopIn>();
        speedUi.Active(false);

        var ballsPill = root.Child("balls-pill").Corner(TextAnchor.LowerRight, 40, 56, 480, 108)
            .Panel(Theme.Pill, Theme.PillRadius).Shadow(6, 0.3f).Rim();
        var ballsLeft = ballsPill.Child("balls-left").Fill(left: 24, right: 36).Label("BALLS LEFT: 0", 46, Theme.Text, TextAnchor.MiddleRight);

        coinPill.Object.AddComponent<CoinCounter>().Bind(coins.Get<Text>(), coinIcon.Object);

        return new Parts
        {
            LevelNumber = levelNumber.Get<Text>(),
            Score = score.Get<Text>(),
            BallsLeft = ballsLeft.Get<Text>(),
            ScoreTexts = scoreTexts.Rect,
            Notches = notches.Rect,
            LevelUi = levelUi.Object,
            SpeedRunUi = speedUi.Object,
            CountDown = countDown.Get<Text>(),
            LevelTime = levelTime.Get<Text>(),
            CoinIcon = coinIcon.Object,
            Coins = coins.Get<Text>(),
            Settings = settings.Get<Button>(),
            SkinsButton = skins.Get<Button>(),
            SkinsDot = skinsDot.Get<Image>(),
            Daily = daily.Get<Button>(),
            DailyDot = dailyDot.Get<Image>(),
        };
    }
}

/// <summary>
/// The coin balance of the HUD. It follows the controller's balance: a rise is counted up while
/// the flying coins arrive (they leave about a second after the claim), a fall shows at once; the
/// icon gives a little bounce as the count moves.
/// </summary>
internal sealed class CoinCounter : Component
{
    /// <summary>Seconds from a rise to the first coins landing, and the time the count takes to catch up.</summary>
    public float countDelay = 1.05f, countDuration = 0.6f;

    Text? label;
    SceneObject? icon;
    GameManager? game;
    int shown, from, target;
    float sinceChange = float.PositiveInfinity;
    Action? changed;

    public void Bind(Text text, SceneObject coinIcon)
    {
        label = text;
        icon = coinIcon;
    }

    protected override void OnStart()
    {
        game = GameManager.Instance;
        shown = target = game?.Coins ?? 0;
        Show();
        if (game != null)
        {
            changed ??= OnCoinsChanged;
            game.OnCoinsChanged += changed;
        }
    }

    protected override void OnDestroyed()
    {
        if (game != null && changed != null) game.OnCoinsChanged -= changed;
    }

    void OnCoinsChanged()
    {
        if (game == null) return;
        int now = game.Coins;
        if (now < target)
        {
            // Spending shows at once.
            shown = target = now;
            sinceChange = float.PositiveInfinity;
            Show();
            return;
        }
        from = shown;
        target = now;
        sinceChange = 0f;
    }

    protected override void OnUpdate()
    {
        if (shown == target || float.IsPositiveInfinity(sinceChange)) return;
        sinceChange += Time.DeltaTime;
        float t = (sinceChange - countDelay) / countDuration;
        if (t <= 0f) return;
        int next = t >= 1f ? target : from + (int)MathF.Round((target - from) * t);
        if (next == shown) return;
        shown = next;
        Show();
        if (icon != null)
        {
            float bounce = 1f + 0.18f * MathF.Sin(Math.Clamp(t, 0f, 1f) * MathF.PI);
            icon.Transform.LocalScale = new System.Numerics.Vector3(bounce, bounce, 1f);
        }
        if (shown == target && icon != null) icon.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    void Show()
    {
        if (label != null) label.Value = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
