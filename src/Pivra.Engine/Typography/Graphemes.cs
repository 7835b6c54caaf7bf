using System.Globalization;

namespace Pivra.Engine.Typography;

/// <summary>Boundaries of user-perceived characters (extended grapheme clusters): where a caret may stand.</summary>
public static class Graphemes
{
    /// <summary>Every boundary of the text, from 0 to its length.</summary>
    public static int[] Boundaries(string text)
    {
        var list = new List<int>(text.Length + 1) { 0 };
        var i = 0;
        while (i < text.Length)
        {
            i += StringInfo.GetNextTextElementLength(text, i);
            list.Add(i);
        }

        return [.. list];
    }

    /// <summary>The first boundary after <paramref name="index"/> (the length at the end).</summary>
    public static int Next(string text, int index)
    {
        var i = 0;
        while (i < text.Length && i <= index)
        {
            i += StringInfo.GetNextTextElementLength(text, i);
        }

        return Math.Min(i, text.Length);
    }

    /// <summary>The last boundary before <paramref name="index"/> (0 at the start).</summary>
    public static int Previous(string text, int index)
    {
        var last = 0;
        var i = 0;
        while (i < text.Length && i < index)
        {
            last = i;
            i += StringInfo.GetNextTextElementLength(text, i);
        }

        return last;
    }

    /// <summary>The nearest boundary at or before <paramref name="index"/>.</summary>
    public static int Snap(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        var i = 0;
        while (i < index)
        {
            var next = i + StringInfo.GetNextTextElementLength(text, i);
            if (next > index)
            {
                return i;
            }

            i = next;
        }

        return index;
    }
}
