using Pivra.Engine.Tests.UI;
using Pivra.Engine.Typography;

namespace Pivra.Engine.Tests.Typography;

public sealed class EditingTests
{
    [Theory]
    // A letter with a combining mark, a Devanagari syllable with its vowel sign, an emoji with skin tone, a flag, a family.
    [InlineData("e\u0301a", new[] { 0, 2, 3 })]
    [InlineData("कि", new[] { 0, 2 })]
    [InlineData("नमस्ते", new[] { 0, 1, 2, 4, 6 })]
    [InlineData("👍🏽!", new[] { 0, 4, 5 })]
    [InlineData("🇮🇳", new[] { 0, 4 })]
    [InlineData("👨‍👩‍👧", new[] { 0, 8 })]
    [InlineData("", new[] { 0 })]
    public void Grapheme_boundaries(string text, int[] boundaries)
    {
        Assert.Equal(boundaries, Graphemes.Boundaries(text));
    }

    [Theory]
    [InlineData("abe\u0301", 4, "ab", 2)]
    [InlineData("नमस्ते", 6, "नमस्", 4)]
    [InlineData("किताब", 2, "ताब", 0)]
    [InlineData("x👍🏽", 5, "x", 1)]
    [InlineData("بَت", 2, "ت", 0)]
    [InlineData("", 0, "", 0)]
    public void Backspace_removes_the_whole_cluster_before_the_caret(string text, int caret, string after, int caretAfter)
    {
        Assert.Equal((after, caretAfter), TextEditing.Backspace(text, caret, caret));
    }

    [Theory]
    [InlineData("e\u0301a", 0, "a")]
    [InlineData("किताब", 0, "ताब")]
    [InlineData("👍🏽x", 0, "x")]
    [InlineData("ab", 2, "ab")]
    public void Delete_removes_the_whole_cluster_after_the_caret(string text, int caret, string after)
    {
        Assert.Equal((after, caret), TextEditing.Delete(text, caret, caret));
    }

    [Fact]
    public void Typing_replaces_the_selection_and_respects_the_limit()
    {
        Assert.Equal(("aXd", 2), TextEditing.Insert("abcd", 1, 3, "X", 0));
        Assert.Equal(("abXY", 4), TextEditing.Insert("ab", 2, 2, "XYZ", 4));
        // A surrogate pair is never cut in half by the limit.
        Assert.Equal(("ab", 2), TextEditing.Insert("ab", 2, 2, "😀", 3));
        Assert.Equal(("ad", 1), TextEditing.Backspace("abcd", 3, 1));
    }

    /// <summary>Every caret stop reached pressing Right from the left end, then Left from the right end.</summary>
    [Theory]
    [InlineData("abc", 0, new[] { 1, 2, 3 })]
    // Right to left: the left end is the logical end; Right walks toward the start.
    [InlineData("אבג", 3, new[] { 2, 1, 0 })]
    // Latin then Hebrew in a left-to-right line: a b _ [ג ב א seen]; the Hebrew is crossed from its visual left (its logical end).
    [InlineData("ab אבג", 0, new[] { 1, 2, 6, 5, 4, 3 })]
    // Hebrew then Latin in a right-to-left line: seen as [abc] _ [ב א]; from the left end (before a).
    [InlineData("אב abc", 3, new[] { 4, 5, 6, 2, 1, 0 })]
    // Clusters are crossed whole: ते (ta with its vowel sign) is one stop.
    [InlineData("नमस्ते", 0, new[] { 1, 2, 4, 6 })]
    public void Arrows_move_the_caret_in_visual_order(string text, int leftEnd, int[] rightward)
    {
        var caret = leftEnd;
        var seen = new List<int>();
        for (var i = 0; i < rightward.Length + 2; i++)
        {
            var next = CaretMotion.Move(text, caret, 1);
            if (next == caret)
            {
                break;
            }

            seen.Add(caret = next);
        }

        Assert.Equal(rightward, seen);
        // Left retraces the same stops.
        var back = new List<int>();
        for (var i = 0; i < rightward.Length + 2; i++)
        {
            var next = CaretMotion.Move(text, caret, -1);
            if (next == caret)
            {
                break;
            }

            back.Add(caret = next);
        }

        Assert.Equal([.. rightward.Reverse().Skip(1), leftEnd], back);
    }

    [Fact]
    public void The_field_edits_mixed_text_by_cluster_and_selects_with_shift()
    {
        using var ui = new UiWorld();
        var rect = ui.Add("Field", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 100));
        var label = UiWorld.Add("Text", rect, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 100)).SceneObject.AddComponent<Text>();
        var field = rect.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        ui.Step();
        field.ActivateInputField();
        ui.Type("שלום👍🏽");
        Assert.Equal(8, field.CaretPosition);

        // The emoji is one cluster: one backspace takes both of its code points.
        ui.Tap(Key.Backspace);
        Assert.Equal("שלום", field.Text);

        // At the logical end of Hebrew the caret is at the visual left: Right goes back into the word.
        ui.Tap(Key.Right);
        Assert.Equal(3, field.CaretPosition);

        // Shift+Right twice selects two letters toward the word's start; typing replaces them.
        ui.Backend.Next(i => i.SetKey(Key.LeftShift, true));
        ui.Step();
        ui.Tap(Key.Right);
        ui.Tap(Key.Right);
        Assert.Equal((1, 3), (field.CaretPosition, field.SelectionAnchorPosition));
        Assert.Equal((1, 3), (label.CaretIndex, label.SelectionAnchor));
        ui.Backend.Next(i => i.SetKey(Key.LeftShift, false));
        ui.Step();
        ui.Type("X");
        Assert.Equal("שXם", field.Text);
        Assert.Equal(2, field.CaretPosition);
    }
}
