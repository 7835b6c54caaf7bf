/*
 * Exercises a text field through simulated clicks, key taps and typed characters. AddField wires
 * an InputField to a label that shows its text and a hint for when it is empty; the tests then
 * focus it by a click or by ActivateInputField, since typing without focus is dropped. Edits raise
 * OnValueChanged, while OnEndEdit waits until Enter or a click elsewhere takes the focus away.
 */
using System.Numerics;

namespace Pivra.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// Label and hint are children of the field's own rectangle and fill it. The Image on the
    /// parent gives clicks something to land on.
    /// </summary>
    private static (InputField Field, RectTransform Rect, Text Label, Text Hint) AddField(UiWorld ui)
    {
        var rect = ui.Add("Field", Vector2.Zero, new Vector2(600, 100));
        rect.SceneObject.AddComponent<Image>();
        var hint = UiWorld.Add("Placeholder", rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100)).SceneObject.AddComponent<Text>();
        hint.Value = "Write a comment";
        var label = UiWorld.Add("Text", rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100)).SceneObject.AddComponent<Text>();
        var field = rect.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = hint;
        return (field, rect, label, hint);
    }

    [Fact]
    public void Click_focuses_typing_edits_at_the_caret_and_enter_ends_the_edit()
    {
        using var ui = new UiWorld();
        var (field, rect, label, hint) = AddField(ui);
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        ui.Step();

        ui.Type("ignored");
        Assert.Equal("", field.Text);

        ui.Click(UiWorld.Centre(rect));
        Assert.True(field.IsFocused);
        Assert.True(UiInput.IsTyping);
        // The text goes "Hélo", then Left and Backspace remove the l before the o to give "Héo",
        // and "ll" makes "Héllo". Home and Delete drop the H, J takes its place, and End puts the
        // caret last for the "!".
        ui.Type("Hélo");
        ui.Tap(Key.Left);
        ui.Tap(Key.Backspace);
        ui.Type("ll");
        ui.Tap(Key.Home);
        ui.Tap(Key.Delete);
        ui.Type("J");
        ui.Tap(Key.End);
        ui.Type("!");

        Assert.Equal("Jéllo!", field.Text);
        Assert.Equal("Jéllo!", label.Value);
        Assert.False(hint.SceneObject.ActiveSelf);
        Assert.Equal("Jéllo!", changes[^1]);
        // Six characters and several edits later, nothing has ended yet: only losing focus reports
        // the final text.
        Assert.Empty(ended);

        ui.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["Jéllo!"], ended);
        ui.Type("x");
        Assert.Equal("Jéllo!", field.Text);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        using var ui = new UiWorld();
        var (field, _, _, _) = AddField(ui);
        ui.Step();
        field.ActivateInputField();
        ui.Type(new string('x', 30));

        // The key is set down and not released, so it stays held over the following steps. The
        // frame of the press deletes one character at once and counts as time zero.
        ui.Backend.Next(i => i.SetKey(Key.Backspace, true));
        ui.Step(1, 0.125f);
        Assert.Equal(29, field.Text.Length);
        // Three steps make 0.375 s held, still short of the 0.5 s pause. Steps of 0.125 s add up
        // exactly in binary floating point, so the next one lands right on the limit.
        ui.Step(3, 0.125f);
        Assert.Equal(29, field.Text.Length);
        // Held 0.5 s: the first repeat; then one more every 0.05 s (two in the next 0.125 s).
        ui.Step(1, 0.125f);
        Assert.Equal(28, field.Text.Length);
        ui.Step(1, 0.125f);
        Assert.Equal(26, field.Text.Length);
        ui.Backend.Next(i => i.SetKey(Key.Backspace, false));
        // Held on, the key would have repeated many times in these 0.625 s; an unchanged length
        // shows that release stops it.
        ui.Step(5, 0.125f);
        Assert.Equal(26, field.Text.Length);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_and_for_setting()
    {
        using var ui = new UiWorld();
        var (field, rect, _, hint) = AddField(ui);
        field.CharacterLimit = 5;
        ui.Step();
        Assert.True(hint.SceneObject.ActiveSelf);

        field.ActivateInputField();
        ui.Type("abcdefg");
        Assert.Equal("abcde", field.Text);

        // Setting the text cuts it to the first five characters, as typing does. The caret must
        // also lie within the shortened text, or the next edit would index past its end.
        field.Text = "0123456789";
        Assert.Equal("01234", field.Text);
        Assert.InRange(field.CaretPosition, 0, 5);
    }

    [Fact]
    public void A_click_elsewhere_ends_the_edit_and_control_characters_are_not_inserted()
    {
        using var ui = new UiWorld();
        var (field, rect, _, _) = AddField(ui);
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);
        ui.Step();

        ui.Click(UiWorld.Centre(rect));
        // Tab, U+0001 and carriage return arrive as typed characters here, not as key presses, and
        // are filtered out of the text.
        ui.Type("a\tb\u0001\r");
        Assert.Equal("ab", field.Text);

        ui.Click(new Vector2(5, 5));

        Assert.False(field.IsFocused);
        Assert.Equal("ab", ended);
    }

    [Fact]
    public void Bound_end_edit_calls_receive_the_text()
    {
        using var ui = new UiWorld();
        var (field, _, _, _) = AddField(ui);
        var counter = new SceneObject("Target").AddComponent<ButtonTests.Counter>();
        // No argument is stored with this call, so Say receives the text of the event. Count takes
        // no parameter and can be bound to the same event all the same.
        field.OnEndEdit.AddCall(new PersistentCall(counter, nameof(ButtonTests.Counter.Say)));
        field.OnEndEdit.AddCall(new PersistentCall(counter, nameof(ButtonTests.Counter.Count)));
        ui.Step();

        field.ActivateInputField();
        ui.Type("Привет");
        ui.Tap(Key.Enter);

        Assert.Equal("Привет", counter.Last);
        Assert.Equal(1, counter.Clicks);
    }
}
