using Corvane;
using Corvane.Screens;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using Screen = Corvane.Screens.Screen;

namespace Quorbit.App.Gallery;

/// <summary>
/// The screens card: three small numbered screens on a clipped stage, run by a screen manager.
/// "Next" goes forward (one and two swipe in from the right, three fades in), "Back" goes back
/// the way it came (swipes from the left), "Home" returns to one; the back key goes back too.
/// The card's corner shows the current screen and the back stack.
/// </summary>
internal static class GalleryScreens
{
    static readonly (string Id, string Caption, Color Color, Screen.TransitionInfo.Type Type)[] Pages =
    {
        ("one", "1 · swipe", GalleryTheme.Blue, Screen.TransitionInfo.Type.Swipe),
        ("two", "2 · swipe", GalleryTheme.Pink, Screen.TransitionInfo.Type.Swipe),
        ("three", "3 · fade", GalleryTheme.Green, Screen.TransitionInfo.Type.Fade),
    };

    public static ScreenManager Build(Ui column)
    {
        var card = GalleryTheme.Card(column.Object, "screens", 1270, 190, "Screens");
        var status = card.Child("screens-status").Box(240, 30, 300, 50)
            .Label("one", 28, GalleryTheme.Muted, TextAnchor.MiddleLeft, bold: false).Get<Text>();

        var stage = card.Child("stage").BoxFromRight(36, 24, 400, 142)
            .Panel(GalleryTheme.OnCard(new Color(0.02f, 0.03f, 0.12f, 0.5f)), 28).With<RectMask>();
        var manager = stage.Object.AddComponent<ScreenManager>();
        manager.homeScreenId = Pages[0].Id;
        foreach (var (id, caption, color, type) in Pages)
        {
            var page = stage.Child("screen-" + id).Fill();
            page.Child("face").Inset(10).Panel(color, 22)
                .Child("caption", c => c.Fill().Label(caption, 44, GalleryTheme.FieldInk, TextAnchor.MiddleCenter, bold: true));
            var screen = page.Object.AddComponent<Screen>();
            screen.id = id;
            foreach (var info in new[] { screen.showTransition, screen.hideTransition })
            {
                info.animate = true;
                info.animationType = type;
                info.animationDuration = 0.45f;
                info.animationStyle = UIAnimation.Style.EaseOut;
            }
            manager.screens.Add(screen);
        }

        manager.OnShowingScreen += id =>
        {
            string back = manager.BackStack.Count == 0 ? "" : "  ‹ " + string.Join(" ‹ ", manager.BackStack.Reverse());
            status.Value = id + back;
            Log.Info(Log.Tagged("Gallery", "screen " + id));
        };

        GalleryTheme.PillButton(card.Child("screen-next").Box(44, 96, 150, 76), "Next", GalleryTheme.Green, () =>
        {
            int at = Array.FindIndex(Pages, p => p.Id == manager.CurrentScreenId);
            manager.Show(Pages[(at + 1) % Pages.Length].Id);
        }, fontSize: 32);
        GalleryTheme.PillButton(card.Child("screen-back").Box(208, 96, 150, 76), "Back", GalleryTheme.Slate, manager.Back, fontSize: 32);
        GalleryTheme.PillButton(card.Child("screen-home").Box(372, 96, 150, 76), "Home", GalleryTheme.Blue, manager.Home, fontSize: 32);
        return manager;
    }
}
