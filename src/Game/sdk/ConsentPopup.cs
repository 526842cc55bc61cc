using Quorbit.Engine.UI;

namespace Kestrelle.Sdk;

/// <summary>
/// The publisher's consent dialog: a title, three paragraphs and four buttons (close, privacy
/// policy, agree, disagree). Its wording and the buttons' actions come with the scene.
/// </summary>
public sealed class ConsentPopup : Popup
{
    public Text? title;
    public Text? text1;
    public Text? text2;
    public Text? text3;
    public Button? closeButton;
    public Button? privacyButton;
    public Button? agreeButton;
    public Button? disagreeButton;
}
