namespace Pivra.Engine;

/// <summary>Breaks text into lines that fit a width, at spaces where possible and inside long words where not.</summary>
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
                while (line.Length > 1 && measure(line) > maxWidth)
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

    /// <summary>Length of the longest prefix that fits (at least one character, never splitting a surrogate pair).</summary>
    private static int FitPrefix(string word, float maxWidth, Func<string, float> measure)
    {
        var fit = 1;
        for (var n = 1; n <= word.Length; n++)
        {
            if (n < word.Length && char.IsLowSurrogate(word[n]))
            {
                continue;
            }

            if (measure(word[..n]) > maxWidth)
            {
                break;
            }

            fit = n;
        }

        if (fit < word.Length && char.IsLowSurrogate(word[fit]))
        {
            fit++;
        }

        return fit;
    }
}
