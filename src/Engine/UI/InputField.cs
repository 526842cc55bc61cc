/*
 * Holds an editable line of text, its caret and its selection, and turns each frame's key state
 * into edits of them. Gaining focus sets up the selection; while focused, the per-frame update
 * polls the keys, and typing, pasting, cutting and deleting all become a replacement of the
 * selected range. That replacement and outside assignments of the value meet in one setter, which
 * caps the length, clamps caret and anchor, refreshes the label and placeholder, then notifies
 * listeners. Focus normally passes through the scene's event router, which calls back into the
 * select and deselect handlers.
 */
using System.Text;

namespace Quorbit.Engine.UI;

/// <summary>
/// Chooses which characters typing and pasting may insert; a value assigned from code is not
/// filtered by it.
/// </summary>
public enum ContentType { Standard, IntegerNumber, Alphanumeric }

/// <summary>
/// A one-line text entry. A click gives it the keyboard focus (a click elsewhere takes it away);
/// while focused it takes typed characters, Backspace and Delete, Left, Right, Home and End
/// (with Shift to select), Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V; Enter submits and leaves the
/// field, Escape leaves it. <see cref="CharacterLimit"/> caps the length (0: no cap). The text is
/// shown by <see cref="TextComponent"/>; <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Seconds a key is held before it repeats, then seconds between repeats (0.04, so up to 25 a
    /// second).
    /// </summary>
    const float RepeatDelay = 0.45f, RepeatInterval = 1f / 25f;

    /// <summary>
    /// Not null: SetText turns null into an empty string.
    /// </summary>
    string value = "";
    Text? textComponent;
    Graphic? placeholder;
    /// <summary>
    /// Both are indices between characters, 0 to value.Length, and the selection is the range
    /// between them in either order. Code that shortens the value must clamp both, as SetText does,
    /// or Substring in Insert would throw.
    /// </summary>
    int caret, anchor;
    float blinkStart, repeatTimer;
    /// <summary>
    /// The one key whose repeat is being timed; Backspace, Delete, Left and Right share it and the
    /// timer, so a newly pressed one takes over from the last.
    /// </summary>
    Key repeatKey;
    bool pressWhileFocused;
    readonly StringBuilder edit = new();

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Enter was pressed: called with the text.</summary>
    public UiEvent<string> OnSubmit { get; } = new();
    /// <summary>The field lost the focus (after a submit too): called with the text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; } = ContentType.Standard;
    public bool ReadOnly { get; set; }
    /// <summary>Select the whole text when the field gets the focus.</summary>
    public bool SelectAllOnFocus { get; set; } = true;
    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 3f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.25f, 1);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            // Cuts the old label's link back only while it still points here, so a label since
            // given to another field keeps its new owner.
            if (textComponent != null && textComponent.inputField == this) textComponent.inputField = null;
            textComponent = value;
            if (value != null)
            {
                value.clipToRect = true;
                value.inputField = this;
            }
            Refresh();
        }
    }

    public Graphic? Placeholder { get => placeholder; set { placeholder = value; Refresh(); } }

    public bool IsFocused { get; private set; }

    public string Value
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string text) => SetText(text, false);

    /// <summary>Caret index (0 before the first character).</summary>
    public int CaretPosition
    {
        get => caret;
        // Inside the setter, value is the incoming index and this.value the text. Moving the caret
        // this way also drops the selection.
        set { caret = Math.Clamp(value, 0, this.value.Length); anchor = caret; ResetBlink(); }
    }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchorPosition
    {
        get => anchor;
        set { anchor = Math.Clamp(value, 0, this.value.Length); }
    }

    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public bool HasSelection => caret != anchor;

    /// <summary>Whether the caret is drawn this frame (focused and in the visible half of a blink).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused || HasSelection) return false;
            if (CaretBlinkRate <= 0) return true;
            // Counts blinks since the last reset. At 0.85 a second a blink lasts about 1.18 s and
            // the caret shows for the first 0.59 s, so resetting the start makes it visible at
            // once.
            double t = (Time.UnscaledTime - blinkStart) * CaretBlinkRate;
            return t - Math.Floor(t) < 0.5;
        }
    }

    /// <summary>Takes the keyboard focus.</summary>
    public void ActivateInputField()
    {
        // Without a scene there is no router to ask, so the field selects itself.
        if (Scene != null) EventRouter.For(Scene).SetFocus(this);
        else OnSelect();
    }

    /// <summary>Gives the keyboard focus up.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        if (Scene?.GetSystem<EventRouter>() is { } router && router.Focused == this) router.SetFocus(null);
        else OnDeselect();
    }

    public void SelectAll()
    {
        anchor = 0;
        caret = value.Length;
    }

    public void OnSelect()
    {
        if (IsFocused) return;
        IsFocused = true;
        if (SelectAllOnFocus) SelectAll();
        else CaretPosition = value.Length;
        repeatKey = Key.None;
        ResetBlink();
        Refresh();
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        // Cleared before the listeners run, so one that calls DeactivateInputField returns at once
        // instead of ending the edit twice.
        IsFocused = false;
        anchor = caret;
        Refresh();
        OnEndEdit.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // A click whose press found the field unfocused leaves the caret alone, so the selection
        // made on gaining focus survives it.
        if (!pressWhileFocused || !IsFocused || textComponent == null) return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.RectTransform, e.Position, e.EventCamera, out var local))
            CaretPosition = textComponent.GetCharacterIndexAt(local);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        pressWhileFocused = IsFocused;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Refresh();
    }

    protected override void OnDisabled()
    {
        // Gives up focus first, so a focused field that is disabled still raises OnEndEdit.
        DeactivateInputField();
        base.OnDisabled();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        HandleKeys();
    }

    void HandleKeys()
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

        if (Input.GetKeyDown(Key.Enter))
        {
            // Listeners run while the field is still focused; OnEndEdit follows with whatever
            // value they left.
            OnSubmit.Invoke(value);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }

        if (ctrl)
        {
            if (Input.GetKeyDown(Key.A)) SelectAll();
            if (Input.GetKeyDown(Key.C) && HasSelection) Input.ClipboardWriter(value.Substring(SelectionStart, SelectionEnd - SelectionStart));
            if (Input.GetKeyDown(Key.X) && HasSelection && !ReadOnly)
            {
                Input.ClipboardWriter(value.Substring(SelectionStart, SelectionEnd - SelectionStart));
                Insert("");
            }
            if (Input.GetKeyDown(Key.V) && !ReadOnly) Insert(Input.ClipboardReader() ?? "");
        }
        else if (Input.TypedText.Length > 0 && !ReadOnly)
        {
            Insert(Input.TypedText);
        }

        if (Repeats(Key.Backspace) && !ReadOnly)
        {
            // With no selection, the anchor steps back to select one character, which Insert then
            // removes: "abc" with caret 2 selects 1 to 2 and becomes "ac" with caret 1.
            if (HasSelection) Insert("");
            else if (caret > 0) { anchor = caret - 1; Insert(""); }
        }
        if (Repeats(Key.Delete) && !ReadOnly)
        {
            if (HasSelection) Insert("");
            else if (caret < value.Length) { anchor = caret + 1; Insert(""); }
        }
        // Without Shift, an arrow collapses a selection to its near end: for 2 to 5, Left goes to
        // 2 and Right to 5.
        if (Repeats(Key.Left)) MoveCaret(HasSelection && !shift ? SelectionStart : caret - 1, shift);
        if (Repeats(Key.Right)) MoveCaret(HasSelection && !shift ? SelectionEnd : caret + 1, shift);
        if (Input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(Key.End)) MoveCaret(value.Length, shift);
    }

    /// <summary>A key press, then repeats while it stays held.</summary>
    bool Repeats(Key key)
    {
        if (Input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatTimer = RepeatDelay;
            return true;
        }
        // Polling any other key leaves the timer alone, so it counts down once per frame, for the
        // held key.
        if (repeatKey != key) return false;
        if (!Input.GetKey(key)) { repeatKey = Key.None; return false; }
        repeatTimer -= Time.UnscaledDeltaTime;
        if (repeatTimer > 0) return false;
        // Adding keeps the overshoot, so the average rate holds: 0.01 s left and a 0.016 s frame
        // give -0.006, then 0.034.
        repeatTimer += RepeatInterval;
        return true;
    }

    void MoveCaret(int to, bool select)
    {
        caret = Math.Clamp(to, 0, value.Length);
        if (!select) anchor = caret;
        ResetBlink();
        Refresh();
    }

    /// <summary>Replaces the selection with text (filtered, cut to the character limit) and puts the caret after it.</summary>
    void Insert(string typed)
    {
        int start = SelectionStart, end = SelectionEnd;
        edit.Clear();
        // The selected characters make room for new ones: limit 10, length 8 and 3 selected leave
        // 5. If the limit was lowered below the length, room can be negative and nothing is added.
        int room = CharacterLimit > 0 ? CharacterLimit - (value.Length - (end - start)) : int.MaxValue;
        foreach (var raw in typed)
        {
            if (edit.Length >= room) break;
            char c = raw == '\n' || raw == '\r' || raw == '\t' ? ' ' : raw;
            // The index is where the character would land, so a minus sign passes only at the very
            // start of the text.
            if (!Accepts(c, start + edit.Length)) continue;
            edit.Append(c);
        }
        if (edit.Length == 0 && start == end) return;
        var inserted = edit.ToString();
        // Set before SetText, so the refresh and the listeners see the final caret.
        caret = anchor = start + inserted.Length;
        SetText(value.Substring(0, start) + inserted + value.Substring(end), true);
        ResetBlink();
    }

    bool Accepts(char c, int at)
    {
        // Refusing surrogates keeps each typed character one char long, so caret steps of one
        // cannot split a pair.
        if (char.IsControl(c) || char.IsSurrogate(c)) return false;
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || c == '-' && at == 0,
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    void SetText(string text, bool notify)
    {
        text ??= "";
        if (CharacterLimit > 0 && text.Length > CharacterLimit) text = text.Substring(0, CharacterLimit);
        // Equal text notifies nobody, so a listener that assigns the same value back does not
        // loop.
        if (text == value) { Refresh(); return; }
        value = text;
        caret = Math.Min(caret, value.Length);
        anchor = Math.Min(anchor, value.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ResetBlink() => blinkStart = (float)Time.UnscaledTime;

    void Refresh()
    {
        if (textComponent != null && Component.Alive(textComponent))
        {
            // The label needs the new text before the caret is measured in it.
            textComponent.Value = value;
            KeepCaretInView();
        }
        if (placeholder != null && Component.Alive(placeholder)) placeholder.Enabled = value.Length == 0;
    }

    /// <summary>Scrolls the shown text sideways so that the caret stays inside the field.</summary>
    void KeepCaretInView()
    {
        var t = textComponent!;
        t.scrollX = 0;
        var r = t.RectTransform.Rect;
        float x = t.GetCharacterPosition(caret, out _).X;
        float end = t.GetCharacterPosition(value.Length, out _).X;
        float margin = CaretWidth;
        float scroll = 0;
        // Scrolls just far enough to leave room for the caret's width: with a right edge of 100, a
        // width of 3 and the caret at 150, the scroll is 53.
        if (x > r.XMax - margin) scroll = x - (r.XMax - margin);
        if (end - scroll < r.XMax - margin) scroll = MathF.Max(0, end - (r.XMax - margin));
        if (x - scroll < r.XMin) scroll = x - r.XMin;
        t.scrollX = MathF.Max(0, scroll);
    }
}
