/*
 * Drives an input field through a simulated host and checks its text, caret, selection and events.
 * `Focused` builds a field, attaches listeners and clicks it; the tests then feed it text and keys
 * frame by frame and read the field back. The clipboard is reached through static delegates on
 * `Input`, so tests that replace them put empty ones back in a `finally` block.
 */
using System.Numerics;
using Quorbit.Engine.UI;

namespace Quorbit.Engine.Tests.UI;

public class InputFieldTests
{
    internal static InputField MakeField(UiFixture ui, Vector2 position)
    {
        var bg = UiFixture.Panel(ui.Root, "field", position, new Vector2(600, 100));
        var field = bg.Owner.AddComponent<InputField>();
        var text = bg.Owner.AddChild("text").AddComponent<Text>();
        text.RectTransform.Stretch();
        var hint = bg.Owner.AddChild("placeholder").AddComponent<Text>();
        hint.RectTransform.Stretch();
        hint.Value = "Your name";
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>
    /// The listeners go on before the click, so the list holds what the field raises from then on.
    /// A limit of 0 leaves the length open: the backspace test types 40 characters with it.
    /// </summary>
    static (UiFixture ui, InputField field, List<string> events) Focused(int limit = 0)
    {
        var ui = new UiFixture();
        var field = MakeField(ui, Vector2.Zero);
        field.CharacterLimit = limit;
        var events = new List<string>();
        field.OnValueChanged.AddListener(t => events.Add("changed:" + t));
        field.OnSubmit.AddListener(t => events.Add("submit:" + t));
        field.OnEndEdit.AddListener(t => events.Add("end:" + t));
        ui.Click(Vector2.Zero);
        return (ui, field, events);
    }

    static void Type(UiFixture ui, string text)
    {
        ui.Host.Input.TypedText = text;
        ui.Host.Step();
    }

    /// <summary>
    /// Control must be held while the key press is processed, and is released afterwards so that
    /// later typing is not taken for a shortcut.
    /// </summary>
    static void Chord(UiFixture ui, Key key)
    {
        ui.Host.Input.KeysHeld.Add(Key.LeftControl);
        ui.Host.PressKey(key);
        ui.Host.Input.KeysHeld.Remove(Key.LeftControl);
    }

    [Fact]
    public void TypingEditingAndSubmitting()
    {
        var (ui, field, events) = Focused();
        Assert.True(field.IsFocused);
        Assert.True(field.Placeholder!.Enabled);

        Type(ui, "Ann");
        Type(ui, "a");
        Assert.Equal("Anna", field.Value);
        Assert.False(field.Placeholder.Enabled);
        Assert.Equal("Anna", field.TextComponent!.Value);

        // With | as the caret: Anna|, Ann|, An|n, A|n, Am|n, |Amn, |mn. Moves of the caret raise
        // no event, so Left and Home are missing from the list below.
        ui.Host.PressKey(Key.Backspace);
        ui.Host.PressKey(Key.Left);
        ui.Host.PressKey(Key.Backspace);   // removes the first 'n'
        Type(ui, "m");
        ui.Host.PressKey(Key.Home);
        ui.Host.PressKey(Key.Delete);
        Assert.Equal("mn", field.Value);
        Assert.Equal(0, field.CaretPosition);

        ui.Host.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "changed:Ann", "changed:Anna", "changed:Ann", "changed:An", "changed:Amn", "changed:mn", "submit:mn", "end:mn" }, events);

        // Typing without the focus changes nothing.
        Type(ui, "zz");
        Assert.Equal("mn", field.Value);
    }

    [Fact]
    public void TheCharacterLimitCutsTypingAndPasting()
    {
        var (ui, field, _) = Focused(limit: 5);
        Type(ui, "abcdefg");
        Assert.Equal("abcde", field.Value);
        ui.Host.PressKey(Key.Backspace);
        ui.Host.PressKey(Key.Backspace);
        // After two deletions "abc" is left, so the limit of 5 has room for X and Y alone.
        Input.ClipboardReader = () => "XYZW\nV";
        try { Chord(ui, Key.V); }
        finally { Input.ClipboardReader = () => ""; }
        Assert.Equal("abcXY", field.Value);
        field.Value = "0123456789";
        Assert.Equal("01234", field.Value);
    }

    [Fact]
    public void SelectionIsReplacedByTypingAndPasting()
    {
        var (ui, field, _) = Focused();
        Type(ui, "hello world");
        Chord(ui, Key.A);
        Assert.Equal((0, 11), (field.SelectionStart, field.SelectionEnd));
        Type(ui, "bye");
        Assert.Equal("bye", field.Value);

        // From the caret at 3, two steps left select 1 to 3, "ye". The paste replaces that: the
        // tab becomes a space and the control character is dropped, so the caret ends at 1 + 4 =
        // 5.
        ui.Host.Input.KeysHeld.Add(Key.LeftShift);
        ui.Host.PressKey(Key.Left);
        ui.Host.PressKey(Key.Left);
        ui.Host.Input.KeysHeld.Remove(Key.LeftShift);
        string copied = "";
        Input.ClipboardWriter = t => copied = t;
        Input.ClipboardReader = () => "\tday\u0001";
        try
        {
            Chord(ui, Key.C);
            Chord(ui, Key.V);
        }
        finally
        {
            Input.ClipboardWriter = _ => { };
            Input.ClipboardReader = () => "";
        }
        Assert.Equal("ye", copied);
        Assert.Equal("b day", field.Value);
        Assert.Equal(5, field.CaretPosition);
    }

    [Fact]
    public void HeldBackspaceRepeatsAfterADelay()
    {
        var (ui, field, _) = Focused();
        Type(ui, new string('x', 40));
        ui.Host.Input.KeysHeld.Add(Key.Backspace);
        ui.Host.Step(20); // a third of a second: only the first press
        Assert.Equal(39, field.Value.Length);
        ui.Host.Step(40); // then about 25 per second
        ui.Host.Input.KeysHeld.Remove(Key.Backspace);
        ui.Host.Step();
        // 40 frames are two thirds of a second, about 17 repeats; the range accepts 14 to 20.
        Assert.InRange(field.Value.Length, 39 - 20, 39 - 14);
    }

    [Fact]
    public void AnIntegerFieldTakesDigitsOnly()
    {
        var (ui, field, _) = Focused();
        field.ContentType = ContentType.IntegerNumber;
        // A leading minus is kept along with the digits; the letter and the point are dropped.
        Type(ui, "-1a2.3");
        Assert.Equal("-123", field.Value);
    }
}
