using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// The skins screen ("skins"): over a dimmed screen, a card with the title and a close button,
/// the coin balance, the grid of skin cells (four across), then the buy button (a random locked
/// skin at the price shown) and the rewarded button that pays <c>coinReward</c> coins (greyed
/// while no video is loaded). The back key closes it.
/// </summary>
internal static class SkinsPopupLayout
{
    public const string PopupId = "skins";
    public const float CellSize = 200f;
    const float CellGap = 24f;
    const int Columns = 4;

    public static readonly Color DotColor = Color.FromHex("#FF4D6D");

    public static SkinsPopup Build(Ui popups)
    {
        var root = popups.PopupRoot<SkinsPopup>("skins-popup", out var popup);

        var card = root.Child("card").Anchor(0.5f, 0.5f).Size(980, 1650)
            .Panel(Theme.Card, Theme.CardRadius, raycast: true).Shadow(14, 0.45f);
        card.Child("glow").Top(-200, 900, 560).Picture(Theme.Glow, Theme.Violet.WithAlpha(0.35f), preserveAspect: false);
        card.Child("title").Top(50, 700, 110).Label("SKINS", 92, Theme.Text).Shadow(6, 0.4f);

        var close = card.Child("skins-close-button").Corner(TextAnchor.UpperRight, 40, 44, 104, 104)
            .Panel(Theme.CardInset, 52f).Button(() => popup.Hide(true));
        close.Child("cross").Inset(30).Picture(SkinIcons.Cross, Theme.TextSoft);
        close.ClickSound();

        // ---- the balance
        var balance = card.Child("balance").Top(178, 360, 96).Panel(Theme.CardInset, 48);
        var coinIcon = balance.Child("coin-icon").Corner(TextAnchor.MiddleLeft, 14, 0, 72, 72).Picture(Theme.Coin);
        var coinText = balance.Child("coins").Fill(left: 100, right: 28).Label("0", 52, Theme.Gold, TextAnchor.MiddleLeft);

        // ---- the cells
        float gridWidth = Columns * CellSize + (Columns - 1) * CellGap;
        var grid = card.Child("skin-list").Top(312, gridWidth, 4 * CellSize + 3 * CellGap);
        grid.With<GridLayoutGroup>(g =>
        {
            g.CellSize = new System.Numerics.Vector2(CellSize, CellSize);
            g.Spacing = new System.Numerics.Vector2(CellGap, CellGap);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = Columns;
            g.ChildAlignment = TextAnchor.UpperCenter;
        });

        // ---- buy a random skin
        var buy = card.Child("buy-button").Top(1236, 820, 160).RaisedButton(Theme.Accent);
        buy.Child("shine", shine => shine.Band(10, 52, 26, 26).Panel(Color.White.WithAlpha(0.16f), 26));
        buy.Child("caption").Fill(left: 60, right: 320).Label("UNLOCK RANDOM", 54, Theme.Text, TextAnchor.MiddleLeft).Shadow(4, 0.3f);
        buy.Child("coin-icon").Corner(TextAnchor.MiddleRight, 200, 0, 84, 84).Picture(Theme.Coin);
        var price = buy.Child("price").Corner(TextAnchor.MiddleRight, 50, 0, 150, 100).Label("300", 60, Theme.Text, TextAnchor.MiddleRight).Shadow(4, 0.3f);
        buy.With<ButtonPulse>(p => { p.Amplitude = 0.04f; p.Period = 1.1f; });
        buy.ClickSound();

        // ---- coins for a rewarded video
        var more = card.Child("get-coins-button").Top(1430, 820, 160).RaisedButton(Theme.GoldDeep);
        more.Child("shine", shine => shine.Band(10, 52, 26, 26).Panel(Color.White.WithAlpha(0.16f), 26));
        var play = more.Child("video").Corner(TextAnchor.MiddleLeft, 50, 0, 72, 72).Panel(new Color(0.1f, 0.08f, 0.2f, 0.35f), 36);
        play.Child("triangle").Inset(12).Picture(Theme.Play, Theme.Text);
        more.Child("caption").Fill(left: 150, right: 320).Label("FREE COINS", 54, Theme.Text, TextAnchor.MiddleLeft).Shadow(4, 0.3f);
        var getCoinIcon = more.Child("coin-icon").Corner(TextAnchor.MiddleRight, 200, 0, 84, 84).Picture(Theme.Coin);
        var reward = more.Child("reward").Corner(TextAnchor.MiddleRight, 50, 0, 150, 100).Label("+ 200", 56, Theme.Text, TextAnchor.MiddleRight).Shadow(4, 0.3f);
        more.With<ButtonPulse>(p => { p.Amplitude = 0.04f; p.Period = 1.1f; });

        popup.animType = Popup.AnimType.Zoom;
        popup.animDuration = 0.3f;
        popup.animCurve = LevelCompletePopupLayout.Overshoot;
        popup.animContainer = card.Rect;
        popup.canAndroidBackClosePopup = true;
        popup.listContent = grid.Object;
        popup.skinItem = CellTemplate;
        popup.coinIcon = coinIcon.Get<Image>();
        popup.coinText = coinText.Get<Text>();
        popup.getCoinNumText = reward.Get<Text>();
        popup.getCoinsButton = more.Get<Button>();
        popup.getCoinIcon = getCoinIcon.Get<Image>();
        popup.useCoinNumText = price.Get<Text>();
        popup.useCoinsButton = buy.Get<Button>();
        popup.markSoundId = Sounds.Click;
        buy.Get<Button>().OnClick.AddListener(popup.UnlockRandomSkin);
        more.Get<Button>().OnClick.AddListener(popup.GetCoins);

        root.Active(false);
        return popup;
    }

    /// <summary>A cell of the skins screen: tapping it wears an owned skin, or offers a locked one for trying.</summary>
    public static readonly Prefab CellTemplate = new("skin-item", root =>
    {
        var item = root.AddComponent<SkinItem>();
        var parts = Cell(Ui.Of(root), () => item.OnClick());
        item.select = parts.Select;
        item.lockIcon = parts.Lock;
        item.starLockIcon = parts.StarLock;
        item.starRequirementText = parts.StarRequirement;
        item.previewMask = parts.PreviewMask;
        item.preview = parts.Preview;
        item.dot = parts.Dot;
    });

    public sealed record CellParts(Image Select, Image Lock, Image StarLock, Text StarRequirement, Image PreviewMask, Image Preview, Image Dot);

    /// <summary>
    /// The parts of a skin cell, sized by its parent: a selection ring behind the face, the face
    /// (taking the tap when <paramref name="onClick"/> is given), the thumbnail in its holder, the
    /// padlock of a coin skin, the star and requirement of a star skin, and the dot of a skin to wear.
    /// </summary>
    public static CellParts Cell(Ui cell, Action? onClick)
    {
        cell.Size(CellSize, CellSize);
        var select = cell.Child("select").Fill(-10, -10, -10, -10).Panel(Theme.Accent, 50);
        var face = cell.Child("face").Fill().Panel(Theme.CardInset, 40, raycast: onClick != null);
        if (onClick != null)
        {
            face.Button(onClick);
            face.ClickSound();
        }
        var mask = face.Child("preview-mask").Inset(8).Panel(Color.Clear, 32);
        var preview = mask.Child("preview").Fill().Panel(Color.White);
        preview.Get<Image>().PreserveAspect = true;
        var padlock = face.Child("lock-icon").Anchor(0.5f, 0.5f).Size(92, 92).Picture(SkinIcons.Padlock, Theme.TextDim);
        var starLock = face.Child("star-lock-icon").Anchor(0.5f, 0.5f).Size(96, 96).At(0, 22).Picture(SkinIcons.Star, Theme.Gold);
        var requirement = starLock.Child("star-requirement").Anchor(0.5f, 0f).Size(180, 64).At(0, -40).Label("0", 46, Theme.Gold).Outline(3f, 0.4f);
        var dot = cell.Child("dot").Corner(TextAnchor.UpperRight, -6, -6, 44, 44).Panel(Color.White, 22);
        dot.Child("fill").Inset(5).Panel(DotColor, 17);
        return new CellParts(select.Get<Image>(), padlock.Get<Image>(), starLock.Get<Image>(), requirement.Get<Text>(),
            mask.Get<Image>(), preview.Get<Image>(), dot.Get<Image>());
    }
}
