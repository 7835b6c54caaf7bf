namespace Pivra.Engine;

/// <summary>Breaks text into lines that fit a width, at spaces where possible and inside long words (between grapheme clusters) where not.</summary>
public static class TextWrap
{
    /// <param name="text">The text; "\n" always breaks.</param>
    /// <param name="maxWidth">The width a line may take; zero or less keeps whole paragraphs as lines.</param>
    /// <param name="measure">Width of a piece of text.</param>
    public static List<string> Lines(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line);
                }

                line = word;
                while (line.Length > 1 && measure(line) > maxWidth && Typography.Graphemes.Next(line, 0) < line.Length)
                {
                    var fit = FitPrefix(line, maxWidth, measure);
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }

            lines.Add(line);
        }

        return lines;
    }

    /// <summary>
    /// Length of the longest prefix that fits, ending on a grapheme cluster boundary (at least one cluster); found by
    /// halving, so a long word costs a few measurements, not one per character.
    /// </summary>
    private static int FitPrefix(string word, float maxWidth, Func<string, float> measure)
    {
        var bounds = Typography.Graphemes.Boundaries(word);
        int lo = 1, hi = bounds.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(word[..bounds[mid]]) <= maxWidth)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return bounds[Math.Min(lo, bounds.Length - 1)];
    }
}
