using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Screens;

/// <summary>
/// Switches between the screens of a scene and keeps the way back: going forward pushes the
/// screen left on the back stack, <see cref="Back"/> pops it. The back key closes the top popup
/// first; with none open it goes back a screen, and on the home screen it asks to leave the
/// game (<see cref="exitGame"/>). When it first runs every screen is initialised and hidden, then
/// the home screen shown without animation.
/// </summary>
public class ScreenManager : Component
{
    const string Tag = "ScreenController";

    public string homeScreenId = "";
    public List<Screen> screens = new();
    /// <summary>What the back key does on the home screen (the publisher layer's exit flow); nothing when unset.</summary>
    public Action? exitGame;

    List<string> backStack = new();
    Screen? currentScreen;

    /// <summary>Handlers taking the id left and the id shown.</summary>
    public event Action<string, string>? OnSwitchingScreens;

    /// <summary>Handlers taking the id shown.</summary>
    public event Action<string>? OnShowingScreen;

    public string HomeScreenId => homeScreenId;

    /// <summary>The current screen's id; none before the first screen is shown.</summary>
    public string? CurrentScreenId => currentScreen?.Id;

    /// <summary>The ids to go back to, the last one first.</summary>
    public IReadOnlyList<string> BackStack => backStack;

    protected override void OnStart()
    {
        backStack = new List<string>();
        foreach (var screen in screens)
        {
            if (screen.GetComponent<CanvasGroup>() == null) screen.AddComponent<CanvasGroup>();
            screen.Initialize();
            screen.Owner.SetActive(true);
            screen.Hide(false, true);
        }
        Show(homeScreenId, false, true);
    }

    protected override void OnUpdate()
    {
        if (!Input.BackPressed) return;
        if (PopupManager.Exists() && PopupManager.Instance!.CloseActivePopup()) return;
        if (currentScreen != null && currentScreen.Id == homeScreenId) exitGame?.Invoke();
        else Back();
    }

    /// <summary>Shows a screen going forward; nothing when it is the current one.</summary>
    public void Show(string screenId)
    {
        if (currentScreen != null && currentScreen.Id == screenId) return;
        Show(screenId, false, false);
    }

    internal void Show(string screenId, bool back, bool immediate)
    {
        Log.Info(Log.Tagged(Tag, "Showing screen " + screenId));
        var screen = GetScreenById(screenId);
        if (screen == null)
        {
            Log.Error(Log.Tagged(Tag, "Could not find screen with the given screenId: " + screenId));
            return;
        }
        if (currentScreen != null)
        {
            currentScreen.Hide(back, immediate);
            if (!back) backStack.Add(currentScreen.Id);
            OnSwitchingScreens?.Invoke(currentScreen.Id, screenId);
        }
        screen.Show(back, immediate);
        currentScreen = screen;
        OnShowingScreen?.Invoke(screenId);
    }

    /// <summary>Back to the screen left last; a warning when there is none.</summary>
    public void Back()
    {
        if (backStack.Count == 0)
        {
            Log.Warning(Log.Tagged(Tag, "There is no screen on the back stack to go back to."));
            return;
        }
        string id = backStack[^1];
        backStack.RemoveAt(backStack.Count - 1);
        Show(id, true, false);
    }

    /// <summary>Back to the last visit of <paramref name="screenId"/> on the stack; home when it is not there.</summary>
    public void BackTo(string screenId)
    {
        while (backStack.Count > 0 && backStack[^1] != screenId) backStack.RemoveAt(backStack.Count - 1);
        if (backStack.Count == 0) Home();
        else Back();
    }

    /// <summary>The home screen, entering as a step back; the back stack is emptied.</summary>
    public void Home()
    {
        if (currentScreen != null && currentScreen.Id == homeScreenId) return;
        Show(homeScreenId, true, false);
        ClearBackStack();
    }

    public void ClearBackStack() => backStack.Clear();

    internal Screen? GetScreenById(string id)
    {
        foreach (var screen in screens)
            if (screen.id == id) return screen;
        Log.Error(Log.Tagged("ScreenTransitionController", "No Screen exists with the id " + id));
        return null;
    }
}
