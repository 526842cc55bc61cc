using Corvane;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// A banner under the level caption that tells the player when the progress is not being kept:
/// the save on disk could not be read (and is left alone), or saving fails. It follows the save
/// manager's <see cref="SaveManager.Problem"/> and goes when the problem does.
/// </summary>
internal sealed class SaveNotice : Component
{
    /// <summary>A deep red, so it reads as trouble over any backdrop.</summary>
    static readonly Color Warning = Color.FromHex("#9E1C2BE6");

    SceneObject? banner;
    Text? label;
    string? shown;

    public static SaveNotice Build(Ui canvas)
    {
        var holder = canvas.Child("save-notice").Fill();
        var banner = holder.Child("save-notice-banner").Top(360, 940, 190)
            .Panel(Warning, Theme.PillRadius).Shadow(6, 0.3f);
        var label = banner.Child("save-notice-text").Fill(left: 40, right: 40, top: 16, bottom: 16)
            .Label("", 38, Theme.Text, TextAnchor.MiddleCenter, bold: true, wrap: true);
        banner.Active(false);
        var notice = holder.Object.AddComponent<SaveNotice>();
        notice.banner = banner.Object;
        notice.label = label.Get<Text>();
        return notice;
    }

    /// <summary>The text on screen; null while the banner is hidden (tests).</summary>
    internal string? Shown => shown;

    protected override void OnUpdate()
    {
        var problem = SaveManager.Exists() ? SaveManager.Instance?.Problem : null;
        if (problem == shown) return;
        shown = problem;
        if (label != null) label.Value = problem ?? "";
        banner?.SetActive(problem != null);
    }
}
