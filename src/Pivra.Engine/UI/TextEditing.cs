using Pivra.Engine.Typography;

namespace Pivra.Engine;

/// <summary>
/// The edits of a one-line field on its text, caret and selection, by grapheme cluster: a backspace takes the
/// whole user-perceived character before the caret (a letter with its marks, a Devanagari syllable part, an
/// emoji with its modifiers), and the arrows move in the order the text is seen.
/// </summary>
internal static class TextEditing
{
    /// <summary>Removes the selection when there is one, else the cluster before the caret.</summary>
    public static (string Text, int Caret) Backspace(string text, int caret, int anchor)
    {
        if (anchor != caret)
        {
            return RemoveSelection(text, caret, anchor);
        }

        if (caret <= 0)
        {
            return (text, caret);
        }

        var start = Graphemes.Previous(text, caret);
        return (text.Remove(start, caret - start), start);
    }

    /// <summary>Removes the selection when there is one, else the cluster after the caret.</summary>
    public static (string Text, int Caret) Delete(string text, int caret, int anchor)
    {
        if (anchor != caret)
        {
            return RemoveSelection(text, caret, anchor);
        }

        if (caret >= text.Length)
        {
            return (text, caret);
        }

        var end = Graphemes.Next(text, caret);
        return (text.Remove(caret, end - caret), caret);
    }

    /// <summary>Puts typed text in place of the selection (or at the caret), within the limit of units (0 for none).</summary>
    public static (string Text, int Caret) Insert(string text, int caret, int anchor, string typed, int limit)
    {
        (text, caret) = anchor != caret ? RemoveSelection(text, caret, anchor) : (text, caret);
        if (limit > 0 && text.Length + typed.Length > limit)
        {
            typed = typed[..Math.Max(0, limit - text.Length)];
            if (typed.Length > 0 && char.IsHighSurrogate(typed[^1]))
            {
                typed = typed[..^1];
            }
        }

        return (text.Insert(caret, typed), caret + typed.Length);
    }

    /// <summary>The caret moved one cluster on screen: right for 1, left for -1.</summary>
    public static int Arrow(string text, int caret, int direction) => CaretMotion.Move(text, caret, direction);

    private static (string Text, int Caret) RemoveSelection(string text, int caret, int anchor)
    {
        var start = Math.Min(caret, anchor);
        var end = Math.Max(caret, anchor);
        return (text.Remove(start, end - start), start);
    }
}
