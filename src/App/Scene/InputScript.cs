using System.Globalization;
using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// Scripted play: replaces the player's input, frame by frame, with the steps of a script, so a
/// run in the real window can be played by a test or a tool exactly as a player would, through
/// the pointer and the keys. The desktop host hands it each frame's input before the scene steps
/// (<see cref="Apply"/>); when the script ends, the window's own input is back.
/// <para>One step per line; '#' starts a comment. Positions are fractions of the window from its
/// bottom left corner.</para>
/// <code>
/// wait 30                 30 frames with the pointer up
/// drag 90 40              press beside the window's centre and drag 90 degrees counter-clockwise around it in 40 frames
/// click 0.5 0.25          press and release at a point
/// click-on claim-button   press and release on the middle of the named UI element
/// key Right 20            hold a key for 20 frames
/// until popup level_complete 600   wait until the popup is open (at most 600 frames)
/// until no-popup 600      wait until no popup is open
/// until level 2 600       wait until the HUD caption reads "LEVEL 2"
/// until playing 600       wait until a maze takes input (no transition, no popup)
/// until tipping 600       wait until the next maze of the level tips up
/// until shown ad-close-button 600   wait until the named element is on screen
/// autoplay 3600           turn the maze by dragging until the level (or the speed run) is complete (at most 3600 frames)
/// autoplay 3600 maze      the same until the maze in play is cleared
/// shot level-1.png        write this frame to a PNG file (relative paths: beside the script)
/// log                     write the HUD's texts and the coin balance to the log
/// quit                    close the game as the player would
/// </code>
/// Every step writes "[Script] frame F: step" to the log when it starts.
/// </summary>
internal sealed class InputScript
{
    const string Tag = "Script";

    readonly List<(int Line, string[] Words)> steps;
    readonly string folder;
    readonly Dictionary<int, string> screenshots = new();
    readonly InputFrame frame = new();
    IEnumerator<bool>? running;
    int stepIndex = -1;
    int frameNumber;
    float pointerAngle;

    InputScript(List<(int, string[])> steps, string folder)
    {
        this.steps = steps;
        this.folder = folder;
    }

    /// <summary>All steps are done; the host's input is used again.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Screenshots the script asked for, by frame number: a "shot" step adds the frame it runs in,
    /// which the host writes once that frame is drawn.
    /// </summary>
    public IReadOnlyDictionary<int, string> Screenshots => screenshots;

    /// <summary>The ball size and skin the autoplay assumes walls keep from a ball's centre.</summary>
    public static float AutoplayClearance => Tuning.BallSize * 0.5f + 0.012f;

    /// <summary>Reads a script file; null (with an error line) when it cannot be read or has a bad step.</summary>
    public static InputScript? Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path), Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error(Log.Tagged(Tag, "Cannot use the script " + path + ": " + e.Message + "; playing without it."));
            return null;
        }
    }

    /// <summary>Parses a script; throws <see cref="FormatException"/> naming the line of a bad step.</summary>
    public static InputScript Parse(string text, string folder = ".")
    {
        var steps = new List<(int, string[])>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            if (Check(words) is { } problem) throw new FormatException($"line {i + 1}: {problem}");
            steps.Add((i + 1, words));
        }
        return new InputScript(steps, folder);
    }

    static string? Check(string[] w)
    {
        bool Int(int at) => w.Length > at && int.TryParse(w[at], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0;
        bool Num(int at) => w.Length > at && float.TryParse(w[at], NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        return w[0] switch
        {
            "wait" => w.Length == 2 && Int(1) ? null : "wait FRAMES",
            "drag" => w.Length == 3 && Num(1) && Int(2) && int.Parse(w[2], CultureInfo.InvariantCulture) > 0 ? null : "drag DEGREES FRAMES",
            "click" => w.Length == 3 && Num(1) && Num(2) ? null : "click X Y",
            "click-on" => w.Length == 2 ? null : "click-on NAME",
            "key" => w.Length == 3 && Enum.TryParse<Key>(w[1], out _) && Int(2) ? null : "key NAME FRAMES",
            "until" => w.Length >= 3 && Int(w.Length - 1) && w[1] switch
            {
                "popup" or "level" or "shown" => w.Length == 4,
                "no-popup" or "playing" or "tipping" => w.Length == 3,
                _ => false,
            } ? null : "until popup ID FRAMES | until no-popup FRAMES | until level N FRAMES | until playing FRAMES | until tipping FRAMES | until shown NAME FRAMES",
            "autoplay" => (w.Length == 2 || (w.Length == 3 && w[2] == "maze")) && Int(1) ? null : "autoplay FRAMES [maze]",
            "shot" => w.Length == 2 && w[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : "shot FILE.png",
            "log" or "quit" => w.Length == 1 ? null : w[0],
            _ => $"unknown step '{w[0]}'",
        };
    }

    // ---------------------------------------------------------------- frame

    /// <summary>
    /// Puts the script's input for frame <paramref name="number"/> (counted from 0) into
    /// <paramref name="input"/>, which holds what the window gave; called once per frame before
    /// the scene steps. After the last step it leaves the input alone.
    /// </summary>
    public void Apply(InputFrame input, int number)
    {
        if (Finished) return;
        frameNumber = number;
        while (true)
        {
            if (running == null)
            {
                if (++stepIndex >= steps.Count)
                {
                    Finished = true;
                    Log.Info(Log.Tagged(Tag, "frame " + number + ": end of script"));
                    return;
                }
                var (_, words) = steps[stepIndex];
                Log.Info(Log.Tagged(Tag, "frame " + number + ": " + string.Join(' ', words)));
                running = Run(words).GetEnumerator();
            }
            if (running.MoveNext()) break;
            running = null;
        }
        input.PointerPressed = frame.PointerPressed;
        input.PointerPosition = frame.PointerPosition;
        input.HasPointer = true;
        input.KeysHeld.Clear();
        input.KeysHeld.UnionWith(frame.KeysHeld);
        input.Wheel = 0f;
        input.TypedText = "";
    }

    IEnumerable<bool> Run(string[] w)
    {
        static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
        static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        switch (w[0])
        {
            case "wait": return Wait(I(w[1]));
            case "drag": return Drag(F(w[1]), I(w[2]));
            case "click": return Click(new Vector2(F(w[1]) * Screen.Width, F(w[2]) * Screen.Height));
            case "click-on": return ClickOn(w[1]);
            case "key": return HoldKey(Enum.Parse<Key>(w[1]), I(w[2]));
            case "until": return Until(w, I(w[^1]));
            case "autoplay": return Autoplay(I(w[1]), w.Length == 3);
            case "log": LogState(); return Array.Empty<bool>();
            case "shot": screenshots[frameNumber] = Path.Combine(folder, w[1]); return Array.Empty<bool>();
            case "quit": Os.Current.Quit(); return Wait(int.MaxValue);
            default: return Array.Empty<bool>();
        }
    }

    IEnumerable<bool> Wait(int frames)
    {
        frame.PointerPressed = false;
        for (int i = 0; i < frames; i++) yield return true;
    }

    IEnumerable<bool> Click(Vector2 at)
    {
        frame.PointerPosition = at;
        frame.PointerPressed = true;
        yield return true;
        frame.PointerPressed = false;
        yield return true;
    }

    IEnumerable<bool> ClickOn(string name)
    {
        var target = Scene.Current?.Find(name)?.GetComponent<RectTransform>();
        if (target == null)
        {
            Log.Error(Log.Tagged(Tag, "no active UI element named " + name + " to click"));
            yield break;
        }
        foreach (var f in Click(Ui.ScreenCentre(target))) yield return f;
    }

    IEnumerable<bool> HoldKey(Key key, int frames)
    {
        frame.PointerPressed = false;
        frame.KeysHeld.Add(key);
        for (int i = 0; i < frames; i++) yield return true;
        frame.KeysHeld.Remove(key);
        yield return true;
    }

    /// <summary>Where the pointer is at an angle (degrees, counter-clockwise from the right) on a circle around the window's centre.</summary>
    static Vector2 AroundCentre(float degrees)
    {
        float r = 0.3f * Math.Min(Screen.Width, Screen.Height);
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return Screen.Center + new Vector2(cos, sin) * r;
    }

    IEnumerable<bool> Drag(float degrees, int frames)
    {
        frame.PointerPosition = AroundCentre(pointerAngle);
        frame.PointerPressed = true;
        yield return true;
        for (int i = 0; i < frames; i++)
        {
            pointerAngle += degrees / frames;
            frame.PointerPosition = AroundCentre(pointerAngle);
            yield return true;
        }
        frame.PointerPressed = false;
        yield return true;
    }

    IEnumerable<bool> Until(string[] w, int frames)
    {
        frame.PointerPressed = false;
        Func<bool> condition = w[1] switch
        {
            "popup" => () => PopupOpen(w[2]),
            "no-popup" => () => !PopupManager.AnyOpen,
            "level" => () => GameManager.Instance?.levelNumberText?.Value == "LEVEL " + w[2],
            "tipping" => () => GameManager.Instance is { IsAnimating: true },
            "shown" => () => Scene.Current?.Find(w[2]) != null,
            _ => Playing,
        };
        for (int i = 0; i < frames; i++)
        {
            if (condition()) yield break;
            yield return true;
        }
        Log.Warning(Log.Tagged(Tag, "frame " + frameNumber + ": gave up waiting for " + string.Join(' ', w[1..^1])));
    }

    static bool PopupOpen(string id)
    {
        if (!PopupManager.Exists()) return false;
        var manager = PopupManager.Instance!;
        var popup = manager.popupInfos.FirstOrDefault(p => p.popupId == id)?.popup;
        return popup != null && popup.IsShowing && manager.ActivePopups.Contains(popup);
    }

    static bool Playing()
    {
        var game = GameManager.Instance;
        return game != null && game.IsLevelActive && !game.IsAnimating && !PopupManager.AnyOpen;
    }

    void LogState()
    {
        var game = GameManager.Instance;
        if (game == null) return;
        Log.Info(Log.Tagged(Tag, "frame " + frameNumber + ": " + game.levelNumberText?.Value + " | " + game.scoreText?.Value
            + " | " + game.ballsLeftText?.Value + " | COINS " + game.Coins));
    }

    // ---------------------------------------------------------------- autoplay

    /// <summary>
    /// Plays the level in play as a patient player: it picks the ball nearest to the way out and
    /// turns the maze, by dragging around the window's centre at up to a turn a second, so that
    /// gravity points along that ball's way out. When that ball makes no headway for a while the
    /// drag rocks the maze to shake it loose. Ends when the level-complete popup opens, or with
    /// <paramref name="oneMaze"/> as soon as the maze in play is cleared.
    /// </summary>
    IEnumerable<bool> Autoplay(int frames, bool oneMaze)
    {
        const float maxTurnPerFrame = 6f;
        MazeField? field = null;
        SceneObject? fieldOf = null;
        Sphere? leader = null;
        float best = float.PositiveInfinity;
        int sinceProgress = 0;

        for (int i = 0; i < frames; i++)
        {
            if (PopupOpen(LevelCompletePopupLayout.PopupId) || PopupOpen(GameManager.SpeedLevelCompletePopupId)) break;
            var game = GameManager.Instance;
            if (oneMaze && game is { IsAnimating: true }) break;
            if (game == null || !Playing() || game.ActiveSpheres.Count == 0)
            {
                frame.PointerPressed = false;
                leader = null;
                yield return true;
                continue;
            }

            var main = game.ActiveMainLevelObject;
            if (fieldOf != main || field == null)
            {
                field = new MazeField(MazeField.WallOutlines(main), AutoplayClearance, 0.04f);
                fieldOf = main;
                leader = null;
            }

            var toMain = main.Transform.WorldToLocal;
            Sphere? nearest = null;
            float nearestDistance = float.PositiveInfinity;
            Vector2 nearestAt = default;
            foreach (var sphere in game.ActiveSpheres)
            {
                var p = Vector3.Transform(sphere.Transform.Position, toMain);
                float d = field.DistanceAt(new Vector2(p.X, p.Y));
                if (nearest == null || d < nearestDistance) { nearest = sphere; nearestDistance = d; nearestAt = new Vector2(p.X, p.Y); }
            }
            if (nearest != leader)
            {
                leader = nearest;
                best = nearestDistance;
                sinceProgress = 0;
            }
            else if (nearestDistance < best - 0.05f)
            {
                best = nearestDistance;
                sinceProgress = 0;
            }
            else sinceProgress++;

            var down = field.Downhill(nearestAt, 0.6f);
            float delta = 0f;
            if (down != Vector2.Zero)
            {
                var right = main.Transform.Right;
                float current = MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
                float wanted = -90f - MathF.Atan2(down.Y, down.X) * 180f / MathF.PI;
                delta = Wrap(wanted - current);
            }
            // Rock the maze when the leader is stuck.
            if (sinceProgress > 45) delta += 40f * MathF.Sin(sinceProgress * 0.25f);
            delta = Math.Clamp(delta, -maxTurnPerFrame, maxTurnPerFrame);

            if (!frame.PointerPressed)
            {
                frame.PointerPosition = AroundCentre(pointerAngle);
                frame.PointerPressed = true;
                yield return true;
                continue;
            }
            pointerAngle += delta;
            frame.PointerPosition = AroundCentre(pointerAngle);
            yield return true;
        }
        frame.PointerPressed = false;
        yield return true;
    }

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
