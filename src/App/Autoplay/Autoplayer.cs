using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Autoplay;

/// <summary>
/// Plays the game as a person at the mouse does. Each frame it looks at the screen's state (the
/// maze in play, where its balls are, which popup is open), and writes the mouse for the next
/// frame: a drag around the screen centre that turns the maze towards the planner's aim, or a
/// click on a popup's button. It never touches the game's state; every gate of the level flow
/// (transitions, popups, the countdown) holds it back as it holds back a player.
/// </summary>
internal sealed class Autoplayer
{
    /// <summary>Fastest turn of the maze, degrees per second: a brisk flick of the wrist.</summary>
    public const float MaxTurnSpeed = 540f;
    /// <summary>Seconds between two looks at the balls.</summary>
    public const float LookInterval = 0.1f;
    /// <summary>Seconds a popup is left to settle (its fade-in) before the player reads and clicks it.</summary>
    public const float PopupReadSeconds = 0.6f;

    static readonly string[] ClaimNames = { "claim", "normal", "continue", "ok", "next", "collect" };
    static readonly string[] DismissNames = { "close", "no", "later", "skip", "cancel", "back", "exit", "x" };

    readonly PointerHand hand = new();
    SteeringPlanner? planner;
    LevelData? plannedMaze;
    SceneObject? plannedBody;
    float mazeAngle;
    float sinceLook = LookInterval;
    float target = float.NaN;
    Popup? seenPopup;
    float popupTime;
    float publisherPopupTime;
    float sinceClick;
    readonly List<Vector2> ballPoints = new();
    readonly List<Vector2> ballSpeeds = new();
    Dictionary<Sphere, Vector2> lastSeen = new(), seen = new();
    float traceTime;

    /// <summary>When set, a line about the planner's view every two seconds of play.</summary>
    public TextWriter? Trace { get; set; }

    public Autoplayer()
    {
        hand.IsFree = IsFree;
    }

    /// <summary>Whether the player answers popups; off, it leaves them on screen (the end of a watched run).</summary>
    public bool AnswerPopups { get; set; } = true;

    /// <summary>Looks at the game and writes the mouse for the next frame.</summary>
    public void Think(InputFrame frame, float dt)
    {
        frame.KeysHeld.Clear();
        sinceClick += dt;
        var game = GameManager.Instance;
        if (game == null)
        {
            hand.Release();
            hand.WriteTo(frame);
            return;
        }

        if (OpenPopup() is { } popup)
        {
            HandlePopup(popup, frame, dt);
            hand.WriteTo(frame);
            return;
        }
        seenPopup = null;

        if (Kestrelle.Sdk.SdkManager.Instance?.HasModalPopup() == true)
        {
            HandlePublisherPopup(frame, dt);
            hand.WriteTo(frame);
            return;
        }
        publisherPopupTime = 0f;

        var body = GameView.MazeBody(game);
        var data = GameView.Maze(game);
        if (!GameView.Steerable(game) || body == null || data == null)
        {
            hand.Release();
            hand.WriteTo(frame);
            return;
        }

        if (!ReferenceEquals(data, plannedMaze) || !ReferenceEquals(body, plannedBody))
            StartMaze(game, data, body);

        ReadMazeAngle(body);
        sinceLook += dt;
        if (sinceLook >= LookInterval && planner != null)
        {
            ballPoints.Clear();
            ballSpeeds.Clear();
            foreach (var (sphere, p) in GameView.Balls(game))
            {
                ballPoints.Add(p);
                // What the eye sees between two looks: where the ball was, where it is.
                var v = lastSeen.TryGetValue(sphere, out var was) ? (p - was) / sinceLook : Vector2.Zero;
                ballSpeeds.Add(v);
                seen[sphere] = p;
            }
            (lastSeen, seen) = (seen, lastSeen);
            seen.Clear();
            target = planner.Plan(ballPoints, mazeAngle, sinceLook, ballSpeeds);
            sinceLook = 0f;
            traceTime += LookInterval;
            if (Trace != null && traceTime >= 2f)
            {
                traceTime = 0f;
                Trace.WriteLine($"  {planner.Steering} total {planner.CurrentTotal:0} angle {mazeAngle:0} target {target:0}: {planner.DescribeHeaps()}");
            }
        }

        if (!float.IsNaN(target))
        {
            float error = target - mazeAngle;
            float step = Math.Clamp(error, -MaxTurnSpeed * dt, MaxTurnSpeed * dt);
            float multiplier = MathF.Abs(game.rotationMultiplier) > 1e-3f ? game.rotationMultiplier : 1f;
            if (MathF.Abs(error) > 0.5f || hand.Dragging) hand.Turn(step / multiplier);
        }
        hand.WriteTo(frame);
    }

    void StartMaze(GameManager game, LevelData data, SceneObject body)
    {
        plannedMaze = data;
        lastSeen.Clear();
        plannedBody = body;
        var map = MazeMap.Build(data, MazeSizes.Of(game));
        planner = map != null ? new SteeringPlanner(map) : null;
        mazeAngle = GameView.Turn(body);
        target = float.NaN;
        sinceLook = LookInterval;
    }

    /// <summary>The maze's turn about its axis, followed through whole turns.</summary>
    void ReadMazeAngle(SceneObject body)
    {
        mazeAngle += SteeringPlanner.Wrap(GameView.Turn(body) - mazeAngle);
    }

    // ---------------------------------------------------------------- popups

    static Popup? OpenPopup()
    {
        if (!PopupManager.Exists()) return null;
        var popups = PopupManager.Instance!.ActivePopups;
        for (int i = popups.Count - 1; i >= 0; i--)
            if (popups[i] is { IsShowing: true } p) return p;
        return popups.Count > 0 ? popups[^1] : null;
    }

    void HandlePopup(Popup popup, InputFrame frame, float dt)
    {
        hand.Release();
        if (!ReferenceEquals(popup, seenPopup))
        {
            seenPopup = popup;
            popupTime = 0f;
        }
        popupTime += dt;
        if (!AnswerPopups || !popup.IsShowing || popupTime < PopupReadSeconds || hand.Busy || sinceClick < PopupReadSeconds) return;

        var button = popup is LevelCompletePopup complete ? ClaimButton(complete) : DismissButton(popup);
        if (button != null && ScreenCentre(button) is { } pixel && Hits(pixel, button.Owner))
        {
            hand.Click(pixel);
            sinceClick = 0f;
            return;
        }
        if (button == null && popupTime > 3f && sinceClick > 1f)
        {
            // No button to press: the back key, as a player would try.
            frame.KeysHeld.Add(Key.Escape);
            sinceClick = 0f;
        }
    }

    // The publisher's popups (the rating window after the third level, say) hold back play input
    // while they are up; a player who only wants to play answers them with the back key ("later").
    void HandlePublisherPopup(InputFrame frame, float dt)
    {
        hand.Release();
        publisherPopupTime += dt;
        if (!AnswerPopups || publisherPopupTime < PopupReadSeconds || sinceClick < PopupReadSeconds) return;
        frame.KeysHeld.Add(Key.Escape);
        sinceClick = 0f;
        publisherPopupTime = 0f;
    }

    static Button? ClaimButton(LevelCompletePopup popup)
    {
        var candidates = popup.Owner.GetComponentsInChildren<Button>(false)
            .Where(b => !ReferenceEquals(b, popup.getMoreCoinsButton) && b.IsInteractable())
            .ToList();
        return Preferred(candidates, ClaimNames) ?? candidates.FirstOrDefault();
    }

    static Button? DismissButton(Popup popup)
    {
        var candidates = popup.Owner.GetComponentsInChildren<Button>(false).Where(b => b.IsInteractable()).ToList();
        return Preferred(candidates, DismissNames);
    }

    static Button? Preferred(List<Button> buttons, string[] names)
    {
        var words = buttons.Select(b => b.Owner.Name.ToLowerInvariant().Split('-', '_', ' ')).ToArray();
        foreach (var name in names)
            for (int i = 0; i < buttons.Count; i++)
                if (words[i].Contains(name)) return buttons[i];
        return null;
    }

    /// <summary>The window pixel at the centre of a button's rectangle.</summary>
    static Vector2? ScreenCentre(Button button) =>
        button.Owner.GetComponent<RectTransform>() is { } rect ? Ui.ScreenCentre(rect) : null;

    /// <summary>Whether what the pointer would press at a pixel is the object or something inside it.</summary>
    static bool Hits(Vector2 pixel, SceneObject target)
    {
        var router = EventRouter.Current;
        if (router == null) return false;
        for (var o = router.Raycast(pixel)?.Owner; o != null; o = o.Parent)
            if (ReferenceEquals(o, target)) return true;
        return false;
    }

    static bool IsFree(Vector2 pixel) => EventRouter.Current?.Raycast(pixel) == null;
}
