using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// The daily challenge screen: a tall card with the title and a close button; the player's stars;
/// the day with arrows to step back to seven days ago; the board in a scrolling list with the
/// player's row pinned below it while out of sight; and at the bottom the try control (start,
/// replay after a video, or "no tries left") beside "Copy result". The back key closes it.
/// </summary>
internal static class DailyChallengePopupLayout
{
    public const float RowWidth = 860, RowHeight = 112;

    public static DailyChallengePopup Build(Ui popups)
    {
        var root = popups.PopupRoot<DailyChallengePopup>("daily-popup", out var popup);

        var card = root.Child("card").Anchor(0.5f, 0.5f).Size(980, 1720)
            .Panel(Theme.Card, Theme.CardRadius, raycast: true).Shadow(14, 0.45f);
        card.Child("glow").Top(-200, 900, 520).Picture(Theme.Glow, Theme.Violet.WithAlpha(0.35f), preserveAspect: false);
        card.Child("title").Top(54, 760, 100).Label("DAILY CHALLENGE", 72, Theme.Text).Shadow(5, 0.35f);

        var close = card.Child("close-button").BoxFromRight(34, 34, 104, 104).Panel(Theme.CardInset, 52).Button(() => popup.Hide(true));
        close.Child("x").Fill().Label("X", 56, Theme.TextSoft);
        close.ClickSound();

        // ---- stars and the day
        var stars = card.Child("stars").Top(172, 300, 84).Panel(Theme.CardInset, 42);
        stars.Child("star").Corner(TextAnchor.MiddleLeft, 20, 0, 60, 60).Picture(DailyArt.Star, Theme.Gold);
        var starText = stars.Child("star-text").Fill(left: 96, right: 24).Label("0", 50, Theme.Gold, TextAnchor.MiddleLeft);

        var dateRow = card.Child("date-row").Top(280, 860, 100);
        var prev = DayButton(dateRow, "prev-day-button", "<", TextAnchor.MiddleLeft, popup.PrevDay);
        var next = DayButton(dateRow, "next-day-button", ">", TextAnchor.MiddleRight, popup.NextDay);
        var dateText = dateRow.Child("date").Fill(left: 140, right: 140).Label("Today", 58, Theme.Text);

        // ---- the board
        var view = card.Child("rank-list").Top(400, 900, 900).Panel(Theme.CardInset, 36, raycast: true).With<RectMask>();
        var scroll = view.Object.AddComponent<ScrollRect>();
        var content = view.Child("content").Anchors(0, 1, 1, 1).Pivot(0.5f, 1f).Size(0, 0).At(0, 0);
        content.With<VerticalLayoutGroup>(v =>
        {
            v.Spacing = 10;
            v.Padding = new RectOffset(20, 20, 16, 16);
            v.ChildAlignment = TextAnchor.UpperCenter;
            v.ChildControlWidth = false;
            v.ChildControlHeight = false;
            v.ChildForceExpandWidth = false;
            v.ChildForceExpandHeight = false;
        });
        content.With<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        scroll.Content = content.Rect;
        scroll.Viewport = view.Rect;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var rankLoading = view.Child("rank-loading").Anchor(0.5f, 0.5f).Size(120, 120).Picture(DailyArt.Ring, Theme.TextSoft).With<Spin>();
        var emptyNote = view.Child("rank-empty").Fill(60, 60, 60, 60).Label("", 46, Theme.TextSoft, wrap: true, bold: false).Active(false);
        var empty = view.Object.AddComponent<EmptyBoardNote>();
        empty.content = content.Object;
        empty.loading = rankLoading.Object;
        empty.note = emptyNote.Get<Text>();

        var pinnedHolder = card.Child("self-rank").Top(1312, RowWidth, RowHeight);
        pinnedHolder.Child("edge", e => e.Fill(-5, -5, -5, -5).Panel(Theme.Text.WithAlpha(0.55f), 34));
        var pinned = BuildRow(pinnedHolder.Object);

        // ---- the try control and the shared line
        var controls = card.Child("controls").Top(1470, 900, 170);
        var start = controls.Child("start-challenge-button").Corner(TextAnchor.MiddleLeft, 0, 0, 580, 150).RaisedButton(Theme.Accent);
        var startText = start.Child("caption").Fill(20, 20).Label("Start Challenge", 56, Theme.Text).Shadow(4, 0.3f);
        start.Get<Button>().OnClick.AddListener(popup.StartChallenge);
        start.ClickSound();

        var replay = controls.Child("replay-button").Corner(TextAnchor.MiddleLeft, 0, 0, 580, 150).RaisedButton(Theme.GoldDeep);
        replay.Child("video").Corner(TextAnchor.MiddleLeft, 34, 0, 64, 64).Panel(new Color(0.1f, 0.08f, 0.2f, 0.35f), 32)
            .Child("triangle", t => t.Inset(10).Picture(Theme.Play, Theme.Text));
        var replayText = replay.Child("caption").Fill(left: 110, right: 20).Label("Replay 0/3", 56, Theme.Text).Shadow(4, 0.3f);
        replay.Get<Button>().OnClick.AddListener(popup.Replay);
        replay.ClickSound();

        var noChance = controls.Child("no-chance").Corner(TextAnchor.MiddleLeft, 0, 0, 580, 150)
            .Label("No tries left today.\nCome back tomorrow!", 44, Theme.TextSoft, wrap: true);
        var dataLoading = controls.Child("data-loading").Corner(TextAnchor.MiddleLeft, 230, 0, 110, 110).Picture(DailyArt.Ring, Theme.TextSoft).With<Spin>();

        var copy = controls.Child("copy-result-button").Corner(TextAnchor.MiddleRight, 0, 0, 290, 150).RaisedButton(Theme.Violet);
        var copyText = copy.Child("caption").Fill(16, 16).Label(DailyResult.CopyCaption, 40, Theme.Text, wrap: true).Shadow(4, 0.3f);
        copy.Get<Button>().OnClick.AddListener(popup.CopyResult);
        copy.ClickSound();

        popup.animType = Popup.AnimType.Zoom;
        popup.animDuration = 0.3f;
        popup.animCurve = LevelCompletePopupLayout.Overshoot;
        popup.animContainer = card.Rect;
        popup.canAndroidBackClosePopup = true;
        popup.starText = starText.Get<Text>();
        popup.dateText = dateText.Get<Text>();
        popup.listScrollRect = scroll;
        popup.listContent = content.Object;
        popup.rankItem = RowTemplate();
        popup.selfRankItem = pinned;
        popup.prevDayButton = prev;
        popup.nextDayButton = next;
        popup.startChallengeButton = start.Get<Button>();
        popup.startChallengeText = startText.Get<Text>();
        popup.noChanceText = noChance.Get<Text>();
        popup.replayButton = replay.Get<Button>();
        popup.replayText = replayText.Get<Text>();
        popup.rankLoadingIndicator = rankLoading.Get<Image>();
        popup.dataLoadingIndicator = dataLoading.Get<Image>();
        popup.copyResultButton = copy.Get<Button>();
        popup.copyResultText = copyText.Get<Text>();

        root.Active(false);
        return popup;
    }

    static Button DayButton(Ui row, string name, string arrow, TextAnchor side, Action onClick)
    {
        var button = row.Child(name).Corner(side, 0, 0, 120, 100).Panel(Theme.CardInset, 40).Button(onClick);
        button.Child("arrow").Fill().Label(arrow, 64, Theme.Text);
        button.ClickSound();
        return button.Get<Button>();
    }

    /// <summary>A row of the board, copied once per entry.</summary>
    public static Prefab RowTemplate() => new("rank-item", o =>
    {
        Ui.Of(o).Size(RowWidth, RowHeight);
        BuildRow(o);
    });

    /// <summary>
    /// The parts of a row: one background per kind of place, the rank, the name (a button on the
    /// player's own row, with a pencil), the time, and the stars the place earns.
    /// </summary>
    static RankItem BuildRow(SceneObject holder)
    {
        var row = Ui.Of(holder);
        Image Background(string name, Color color) => row.Child(name).Fill().Panel(color, 30).Get<Image>();
        var item = holder.AddComponent<RankItem>();
        item.background1 = Background("background-1", DailyArt.First);
        item.background2 = Background("background-2", DailyArt.Second);
        item.background3 = Background("background-3", DailyArt.Third);
        item.background4 = Background("background-4", DailyArt.Row);
        item.backgroundSelf = Background("background-self", DailyArt.Self);

        // White texts on the light gold and silver of the first places read through a dark outline;
        // the gold stars sit on a dark badge of their own, as on the screen's star count.
        item.rankText = row.Child("rank").Corner(TextAnchor.MiddleLeft, 10, 0, 110, 90).Label("1", 48, Theme.Text).Outline(2.5f, 0.5f).Get<Text>();
        var name = row.Child("name-button").Corner(TextAnchor.MiddleLeft, 118, 0, 400, 96).Panel(Color.Clear, 0, raycast: true).Button(item.OnClickName);
        item.nameButton = name.Get<Button>();
        item.nameText = name.Child("name").Fill(right: 52).Label("Player", 44, Theme.Text, TextAnchor.MiddleLeft).Outline(2.5f, 0.5f).Get<Text>();
        // A long name (up to 16 letters) shrinks to stay clear of the time.
        item.nameText.BestFit = true;
        item.nameText.MinSize = 28;
        item.nameText.MaxSize = 44;
        item.editIcon = name.Child("edit").Corner(TextAnchor.MiddleRight, 4, 0, 48, 48).Picture(DailyArt.Pencil, Theme.Text).Get<Image>();
        item.timeText = row.Child("time").Corner(TextAnchor.MiddleRight, 198, 0, 150, 90).Label("0s", 44, Theme.Text, TextAnchor.MiddleRight).Outline(2.5f, 0.5f).Get<Text>();
        row.Child("stars-badge").Corner(TextAnchor.MiddleRight, 8, 0, 182, 76).Panel(Theme.CardInset.WithAlpha(0.85f), 38);
        item.starIcon = row.Child("star").Corner(TextAnchor.MiddleRight, 128, 0, 52, 52).Picture(DailyArt.Star, Theme.Gold).Get<Image>();
        item.starText = row.Child("stars").Corner(TextAnchor.MiddleRight, 16, 0, 110, 90).Label("+ 0", 38, Theme.Gold, TextAnchor.MiddleLeft).Shadow(3, 0.3f).Get<Text>();
        return item;
    }
}

/// <summary>
/// Says why the board is empty instead of leaving a blank panel: the leaderboard could not be
/// reached (then no try can start either), or nobody has a time on the day shown yet.
/// </summary>
internal sealed class EmptyBoardNote : Component
{
    public const string Unreachable = "The leaderboard cannot be reached right now. Check your connection and open this screen again.";
    public const string NoTimes = "No times on this day yet.";

    public SceneObject? content, loading;
    public Text? note;

    protected override void OnLateUpdate()
    {
        if (note == null || content == null) return;
        bool empty = loading is not { ActiveSelf: true } && !AnyShown(content.Children);
        string text = !empty ? "" : ServerManager.Instance is { IsConnected: true } ? NoTimes : Unreachable;
        if (note.Value != text) note.Value = text;
        if (note.Owner.ActiveSelf != empty) note.Owner.SetActive(empty);
    }

    static bool AnyShown(IReadOnlyList<SceneObject> rows)
    {
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].ActiveSelf) return true;
        return false;
    }
}
