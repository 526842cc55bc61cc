using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane;

/// <summary>
/// A list row with a button that reports its index and data object when clicked.
/// </summary>
public abstract class ClickableListItem : UIComponent
{
    /// <summary>The row's button; the one on the row's object when not set.</summary>
    public Button? uiButton;

    public int Index { get; set; }
    public object? Data { get; set; }
    /// <summary>Called with the row's index and data when its button is clicked.</summary>
    public Action<int, object?>? OnListItemClicked { get; set; }

    protected override void OnStart()
    {
        uiButton ??= GetComponent<Button>();
        uiButton?.OnClick.AddListener(OnButtonClicked);
    }

    public void OnButtonClicked()
    {
        if (OnListItemClicked != null) OnListItemClicked(Index, Data);
        else Log.Warning(Log.Tagged("ClickableListItem", "OnListItemClicked has not been set on object " + Owner.Name));
    }
}
