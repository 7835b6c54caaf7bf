using System.Text;

namespace Pivra.Engine.Typography;

/// <summary>
/// Embedding levels of one paragraph by the Unicode Bidirectional Algorithm: the paragraph level (P2, P3),
/// weak types (W1-W7), neutrals (N1, N2) and implicit levels (I1, I2); lines are then reset (L1) and
/// reordered (L2). Explicit embeddings, overrides and isolates are not honoured: their codes are removed
/// as in X9 and isolates count as neutrals. Bracket pairs (N0) resolve as plain neutrals. Levels are kept
/// per UTF-16 unit; both halves of a surrogate pair share one.
/// </summary>
public sealed class BidiParagraph
{
    private readonly BidiClass[] _original;

    private BidiParagraph(string text, byte baseLevel, byte[] levels, BidiClass[] original)
    {
        Text = text;
        BaseLevel = baseLevel;
        Levels = levels;
        _original = original;
    }

    public string Text { get; }

    /// <summary>0 for a left-to-right paragraph, 1 for right-to-left.</summary>
    public byte BaseLevel { get; }

    public IReadOnlyList<byte> Levels { get; }

    public bool IsRightToLeft => (BaseLevel & 1) == 1;

    /// <param name="baseLevel">0 or 1 to force the paragraph's direction; null takes it from its first strong character.</param>
    public static BidiParagraph Resolve(string text, byte? baseLevel = null)
    {
        var n = text.Length;
        var types = new BidiClass[n];
        for (var i = 0; i < n; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                types[i] = types[i + 1] = UnicodeProperties.BidiClassOf(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else
            {
                types[i] = UnicodeProperties.BidiClassOf(text[i]);
            }
        }

        var original = (BidiClass[])types.Clone();
        var level = baseLevel ?? FirstStrongLevel(types);
        var levels = new byte[n];
        Array.Fill(levels, level);

        // X9: the explicit codes and boundary neutrals drop out; the rules below run over what remains.
        var kept = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            if (!IsRemoved(types[i]))
            {
                kept.Add(i);
                if (types[i] is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI)
                {
                    types[i] = BidiClass.ON;
                }
            }
        }

        var t = kept.Select(i => types[i]).ToArray();
        var sos = (level & 1) == 1 ? BidiClass.R : BidiClass.L;
        ResolveWeak(t, sos);
        ResolveNeutral(t, sos, level);
        for (var k = 0; k < t.Length; k++)
        {
            levels[kept[k]] = ImplicitLevel(level, t[k]);
        }

        // Removed characters take the level of the character before them (the paragraph's at the start).
        for (var i = 0; i < n; i++)
        {
            if (IsRemoved(original[i]))
            {
                levels[i] = i > 0 ? levels[i - 1] : level;
            }
        }

        return new BidiParagraph(text, level, levels, original);
    }

    /// <summary>Levels of the units [start, end) of one line after L1: separators and trailing white space go back to the paragraph level.</summary>
    public byte[] LineLevels(int start, int end)
    {
        var line = new byte[end - start];
        for (var i = start; i < end; i++)
        {
            line[i - start] = ((IReadOnlyList<byte>)Levels)[i];
        }

        var trailing = true;
        for (var i = end - 1; i >= start; i--)
        {
            var c = _original[i];
            if (c is BidiClass.S or BidiClass.B)
            {
                line[i - start] = BaseLevel;
                trailing = true;
            }
            else if (trailing && (c is BidiClass.WS or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI || IsRemoved(c)))
            {
                line[i - start] = BaseLevel;
            }
            else
            {
                trailing = false;
            }
        }

        return line;
    }

    /// <summary>The units of [start, end) in visual order, left to right (L1 then L2).</summary>
    public int[] VisualOrder(int start, int end)
    {
        var order = Reorder(LineLevels(start, end));
        for (var i = 0; i < order.Length; i++)
        {
            order[i] += start;
        }

        return order;
    }

    /// <summary>L2: from the highest level down to the lowest odd one, reverses every run at that level or above. Returns item indices in visual order.</summary>
    public static int[] Reorder(ReadOnlySpan<byte> levels)
    {
        var order = new int[levels.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        if (levels.Length == 0)
        {
            return order;
        }

        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (var l in levels)
        {
            highest = Math.Max(highest, l);
            if ((l & 1) == 1)
            {
                lowestOdd = Math.Min(lowestOdd, l);
            }
        }

        for (var level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < order.Length; i++)
            {
                if (levels[order[i]] < level)
                {
                    continue;
                }

                var j = i;
                while (j + 1 < order.Length && levels[order[j + 1]] >= level)
                {
                    j++;
                }

                Array.Reverse(order, i, j - i + 1);
                i = j;
            }
        }

        return order;
    }

    /// <summary>The text with its units in visual order, left to right (one paragraph, one line).</summary>
    public static string VisualString(string text, byte? baseLevel = null)
    {
        var paragraph = Resolve(text, baseLevel);
        var builder = new StringBuilder(text.Length);
        foreach (var i in paragraph.VisualOrder(0, text.Length))
        {
            builder.Append(text[i]);
        }

        return builder.ToString();
    }

    private static bool IsRemoved(BidiClass c) => c is BidiClass.BN or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF;

    private static byte FirstStrongLevel(BidiClass[] types)
    {
        foreach (var c in types)
        {
            if (c == BidiClass.L)
            {
                return 0;
            }

            if (c is BidiClass.R or BidiClass.AL)
            {
                return 1;
            }

            if (c == BidiClass.B)
            {
                break;
            }
        }

        return 0;
    }

    private static void ResolveWeak(BidiClass[] t, BidiClass sos)
    {
        // W1: a mark takes the type of what it follows.
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] == BidiClass.NSM)
            {
                t[i] = i == 0 ? sos : t[i - 1];
            }
        }

        // W2, W3: numbers after Arabic letters are Arabic numbers; Arabic letters are then R.
        var strong = sos;
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R or BidiClass.AL)
            {
                strong = t[i];
            }
            else if (t[i] == BidiClass.EN && strong == BidiClass.AL)
            {
                t[i] = BidiClass.AN;
            }
        }

        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] == BidiClass.AL)
            {
                t[i] = BidiClass.R;
            }
        }

        // W4: one separator between two numbers of a kind joins them.
        for (var i = 1; i + 1 < t.Length; i++)
        {
            if (t[i] == BidiClass.ES && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN)
            {
                t[i] = BidiClass.EN;
            }
            else if (t[i] == BidiClass.CS && t[i - 1] is BidiClass.EN or BidiClass.AN && t[i + 1] == t[i - 1])
            {
                t[i] = t[i - 1];
            }
        }

        // W5: terminators next to European numbers join them.
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] != BidiClass.ET)
            {
                continue;
            }

            var j = i;
            while (j < t.Length && t[j] == BidiClass.ET)
            {
                j++;
            }

            if ((i > 0 && t[i - 1] == BidiClass.EN) || (j < t.Length && t[j] == BidiClass.EN))
            {
                Array.Fill(t, BidiClass.EN, i, j - i);
            }

            i = j - 1;
        }

        // W6: the separators and terminators left are neutral.
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS)
            {
                t[i] = BidiClass.ON;
            }
        }

        // W7: European numbers in left-to-right context are L.
        strong = sos;
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R)
            {
                strong = t[i];
            }
            else if (t[i] == BidiClass.EN && strong == BidiClass.L)
            {
                t[i] = BidiClass.L;
            }
        }
    }

    private static void ResolveNeutral(BidiClass[] t, BidiClass sos, byte level)
    {
        var embedding = (level & 1) == 1 ? BidiClass.R : BidiClass.L;
        for (var i = 0; i < t.Length; i++)
        {
            if (!IsNeutral(t[i]))
            {
                continue;
            }

            var j = i;
            while (j < t.Length && IsNeutral(t[j]))
            {
                j++;
            }

            // N1: neutrals between text of one direction take it (numbers count as R); N2: else the embedding's.
            var before = i == 0 ? sos : Strong(t[i - 1]);
            var after = j == t.Length ? sos : Strong(t[j]);
            Array.Fill(t, before == after ? before : embedding, i, j - i);
            i = j - 1;
        }
    }

    private static bool IsNeutral(BidiClass c) => c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    private static BidiClass Strong(BidiClass c) => c is BidiClass.EN or BidiClass.AN ? BidiClass.R : c;

    private static byte ImplicitLevel(byte level, BidiClass c)
    {
        if ((level & 1) == 0)
        {
            return c switch
            {
                BidiClass.R => (byte)(level + 1),
                BidiClass.AN or BidiClass.EN => (byte)(level + 2),
                _ => level,
            };
        }

        return c is BidiClass.L or BidiClass.EN or BidiClass.AN ? (byte)(level + 1) : level;
    }
}
