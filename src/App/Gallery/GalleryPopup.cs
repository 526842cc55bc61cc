using Corvane;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Gallery;

/// <summary>
/// The gallery's demonstration dialog: a dimmed backdrop and a card with a title, a line of text
/// and two buttons. "OK" closes it with the action "ok"; "Cancel", a tap on the backdrop or the
/// back key close it cancelled.
/// </summary>
internal sealed class GalleryPopup : Popup
{
    Text? message;

    /// <summary>The first input item, when it is a text, replaces the message.</summary>
    public override void OnShowing(object[]? inData)
    {
        if (message != null && inData is { Length: > 0 } && inData[0] is string text) message.Value = text;
    }

    /// <summary>A popup laid out under a parent (switched off until shown).</summary>
    public static GalleryPopup Build(SceneObject parent, string name, string title, string text, AnimType animType)
    {
        var root = Ui.Create(name, parent).Fill();
        var popup = root.Object.AddComponent<GalleryPopup>();
        popup.animType = animType;
        popup.animDuration = animType == AnimType.Zoom ? 0.35f : 0.25f;
        popup.canAndroidBackClosePopup = true;
        // Back-out: past full size, then settles.
        popup.animCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3.2f), new Keyframe(0.7f, 1.08f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

        var backdrop = root.Child("backdrop").Fill().Panel(new Color(0.02f, 0.02f, 0.08f, 0.62f), raycast: true);
        backdrop.With<Button>(b =>
        {
            b.Transition = Transition.None;
            b.OnClick.AddListener(() => popup.Hide(true));
        });

        var frame = root.Child("frame").Size(820, 540);
        popup.animContainer = frame.Rect;
        frame.Child("shadow").Fill(0, 0, 16, -16).Panel(GalleryTheme.Shadow, 56);
        var card = frame.Child("card").Fill().Panel(Color.FromHex("#262C5C"), 56, raycast: true);
        card.Child("ribbon").Band(0, 150).Panel(animType == AnimType.Zoom ? GalleryTheme.Pink : GalleryTheme.Blue, 56);
        card.Child("ribbon-base").Band(94, 56).Panel(Color.FromHex("#262C5C"));
        card.Child("title").Band(28, 80, 40, 40).Label(title, 56, GalleryTheme.Ink, TextAnchor.MiddleCenter, bold: true);
        popup.message = card.Child("message").Band(176, 170, 70, 70)
            .Label(text, 36, GalleryTheme.Muted, TextAnchor.MiddleCenter, bold: false, wrap: true).Get<Text>();

        GalleryTheme.PillButton(card.Child("cancel").Box(70, 380, 320, 110), "Cancel", GalleryTheme.Slate, () => popup.Hide(true));
        GalleryTheme.PillButton(card.Child("ok").BoxFromRight(70, 380, 320, 110), "OK", GalleryTheme.Green, () => popup.HideWithAction("ok"));

        root.Active(false);
        return popup;
    }
}
