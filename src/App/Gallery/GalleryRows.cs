using System.Globalization;
using System.Numerics;
using Corvane;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Gallery;

/// <summary>One row of the gallery's lists. Its captions are made once, so placing a row builds no text.</summary>
internal sealed record GalleryEntry(int Index, string Number, string Title, string Subtitle, string Detail, Color Accent)
{
    static readonly Color[] Accents = { GalleryTheme.Green, GalleryTheme.Blue, GalleryTheme.Pink, GalleryTheme.Gold, GalleryTheme.Violet };
    static readonly string[] Stars = { "no stars", "1 star", "2 stars", "3 stars" };

    public static List<GalleryEntry> Make(int count, string titlePrefix)
    {
        var list = new List<GalleryEntry>(count);
        for (int i = 0; i < count; i++)
        {
            int n = i + 1;
            int seconds = 25 + (n * 37) % 95;
            string time = string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
            list.Add(new GalleryEntry(
                i,
                n.ToString(CultureInfo.InvariantCulture),
                titlePrefix + " " + n.ToString("N0", CultureInfo.InvariantCulture),
                "Best " + time + "  ·  " + Stars[(n * 7) % 4],
                string.Create(CultureInfo.InvariantCulture, $"{15 + (n % 10) * 15} balls · best {time} · {(n * 13) % 100} coins"),
                Accents[i % Accents.Length]));
        }
        return list;
    }
}

/// <summary>Shared look of a list row: a rounded plate with a numbered badge, a title and a subtitle.</summary>
internal static class GalleryRowLayout
{
    public const float Height = 104f;
    static readonly Color PlateEven = Color.FromHex("#2A3060");
    static readonly Color PlateOdd = Color.FromHex("#252A55");

    /// <summary>Builds a row's root: stretched across its placeholder, with a button on its plate.</summary>
    public static void Build(SceneObject root, out Image plate, out Image badge, out Text number, out Text title, out Text subtitle)
    {
        var node = Ui.Of(root);
        node.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        node.Rect.SizeDelta = new Vector2(0, Height);
        var face = node.Child("plate").Fill(8, 8, 6, 6).Panel(PlateEven, 26, raycast: true);
        plate = face.Get<Image>();
        var header = face.Child("header").Band(0, Height - 12);
        var badgeNode = header.Child("badge").Box(16, 14, 64, 64).Panel(GalleryTheme.Green, 32);
        badge = badgeNode.Get<Image>();
        number = badgeNode.Child("number").Fill().Label("", 26, GalleryTheme.FieldInk, TextAnchor.MiddleCenter, bold: true).Get<Text>();
        number.BestFit = true;
        number.MinSize = 16;
        number.MaxSize = 28;
        title = header.Child("title").Fill(96, 16, 10, 44).Label("", 34, GalleryTheme.Ink, TextAnchor.MiddleLeft, bold: true).Get<Text>();
        subtitle = header.Child("subtitle").Fill(96, 16, 48, 8).Label("", 26, GalleryTheme.Muted, TextAnchor.MiddleLeft, bold: false).Get<Text>();
        face.Object.AddComponent<Button>();
    }

    public static void Show(GalleryEntry entry, Image plate, Image badge, Text number, Text title, Text subtitle)
    {
        plate.Color = entry.Index % 2 == 0 ? PlateEven : PlateOdd;
        badge.Color = entry.Accent;
        number.Value = entry.Number;
        title.Value = entry.Title;
        subtitle.Value = entry.Subtitle;
    }
}

/// <summary>A row of the recycled list: tapping it reports its entry.</summary>
internal sealed class GalleryListRow : RecyclableListItem<GalleryEntry>
{
    Image plate = null!, badge = null!;
    Text number = null!, title = null!, subtitle = null!;

    public static readonly Prefab Template = new("recycled-row", root =>
    {
        var row = root.AddComponent<GalleryListRow>();
        GalleryRowLayout.Build(root, out row.plate, out row.badge, out row.number, out row.title, out row.subtitle);
        row.uiButton = root.Find("plate")!.GetComponent<Button>();
    });

    public override void Initialize(GalleryEntry dataObject) { }

    public override void Setup(GalleryEntry dataObject) =>
        GalleryRowLayout.Show(dataObject, plate, badge, number, title, subtitle);
}

/// <summary>A row of the expandable list: tapping it opens a details strip below its header, tapping again closes it.</summary>
internal sealed class GalleryExpandRow : ExpandableListItem<GalleryEntry>
{
    public const float ExtraHeight = 132f;

    Image plate = null!, badge = null!;
    Text number = null!, title = null!, subtitle = null!;
    SceneObject details = null!;
    Text detailText = null!;

    public static readonly Prefab Template = new("expandable-row", root =>
    {
        var row = root.AddComponent<GalleryExpandRow>();
        GalleryRowLayout.Build(root, out row.plate, out row.badge, out row.number, out row.title, out row.subtitle);
        var face = Ui.Of(root.Find("plate")!);
        var strip = face.Child("details").Band(GalleryRowLayout.Height - 8, ExtraHeight - 16, 18, 18).Panel(new Color(1, 1, 1, 0.07f), 20);
        row.detailText = strip.Child("text").Fill(24, 24, 8, 8).Label("", 28, GalleryTheme.Ink, TextAnchor.MiddleLeft, bold: false, wrap: true).Get<Text>();
        strip.Child("hint").Band(ExtraHeight - 62, 40, 24, 24).Label("Tap to close", 24, GalleryTheme.Muted, TextAnchor.MiddleRight, bold: false, wrap: true);
        row.details = strip.Object;
        row.details.SetActive(false);
        face.Get<Button>().OnClick.AddListener(row.OnTapped);
    });

    public override void Initialize(GalleryEntry dataObject) { }

    public override void Setup(GalleryEntry dataObject, bool isExpanded)
    {
        GalleryRowLayout.Show(dataObject, plate, badge, number, title, subtitle);
        detailText.Value = dataObject.Detail;
        details.SetActive(isExpanded);
    }

    public override void Collapsed() => details.SetActive(IsExpanded);

    /// <summary>The strip opens as soon as the handler marks the row expanded (by a tap or from code).</summary>
    protected override void OnUpdate()
    {
        if (IsExpanded && !details.ActiveSelf) details.SetActive(true);
    }

    void OnTapped()
    {
        if (ExpandableListHandler is not { IsExpandingOrCollapsing: false }) return;
        if (IsExpanded) Collapse();
        else Expand(ExtraHeight);
    }
}
