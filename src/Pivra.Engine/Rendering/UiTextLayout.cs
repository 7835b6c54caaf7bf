using System.Drawing;
using System.Numerics;

namespace Pivra.Engine;

/// <summary>Lines of a text placed in its rectangle by size, wrapping, best fit and alignment (window pixels).</summary>
internal sealed record UiTextLayout(float PixelSize, float LineHeight, IReadOnlyList<UiTextLine> Lines)
{
    /// <param name="measure">Width in pixels of a piece of text at a pixel size.</param>
    public static UiTextLayout Lay(Text text, RectangleF rect, float pixelsPerUnit, Func<string, float, float> measure)
    {
        var size = Math.Max(1, text.FontSize * pixelsPerUnit);
        var lines = Break(text, rect, size, measure);
        if (text.BestFit)
        {
            var min = Math.Max(1, text.MinFontSize * pixelsPerUnit);
            size = Math.Max(min, text.MaxFontSize * pixelsPerUnit);
            lines = Break(text, rect, size, measure);
            while (size > min && !Fits(lines, rect, size, text.LineSpacing, measure))
            {
                size = Math.Max(min, size * 0.92f);
                lines = Break(text, rect, size, measure);
            }
        }

        var lineHeight = size * text.LineSpacing;
        var blockHeight = lineHeight * lines.Count;
        var top = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Y + ((rect.Height - blockHeight) / 2),
            _ => rect.Bottom - blockHeight,
        };

        var placed = new List<UiTextLine>(lines.Count);
        var start = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var found = text.Value.IndexOf(line, start, StringComparison.Ordinal);
            var lineStart = found < 0 ? start : found;
            start = lineStart + line.Length;
            var width = measure(line, size);
            var level = ParagraphLevel(text.Value, lineStart);
            // Left and right mean the start and the end of a line: a right-to-left paragraph starts at the right.
            var x = Column(text.Alignment) switch
            {
                0 => level == 1 ? rect.Right - width : rect.X,
                1 => rect.X + ((rect.Width - width) / 2),
                _ => level == 1 ? rect.X : rect.Right - width,
            };
            placed.Add(new UiTextLine(line, new Vector2(x, top + (i * lineHeight)), lineStart, level));
        }

        return new UiTextLayout(size, lineHeight, placed);
    }

    /// <summary>Top of the caret before character <paramref name="index"/> of the source text, for text measured without shaping.</summary>
    public Vector2 CaretPosition(int index, Func<string, float, float> measure) =>
        CaretPosition(index, (line, column) => measure(line.Text[..column], PixelSize));

    /// <summary>Top of the caret before character <paramref name="index"/> of the source text.</summary>
    /// <param name="caretX">The caret's distance from a line's left end before a unit of that line.</param>
    public Vector2 CaretPosition(int index, Func<UiTextLine, int, float> caretX)
    {
        if (Lines.Count == 0)
        {
            return Vector2.Zero;
        }

        var line = Lines[0];
        foreach (var l in Lines)
        {
            if (l.Start <= index)
            {
                line = l;
            }
        }

        var column = Math.Clamp(index - line.Start, 0, line.Text.Length);
        return line.Position + new Vector2(caretX(line, column), 0);
    }

    /// <summary>0 for the left column of anchors, 1 for the centre, 2 for the right.</summary>
    private static int Column(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
        _ => 2,
    };

    /// <summary>The direction of the paragraph holding unit <paramref name="at"/>: 1 when it reads right to left.</summary>
    private static byte ParagraphLevel(string text, int at)
    {
        var start = at > 0 ? text.LastIndexOf('\n', Math.Min(at, text.Length) - 1) + 1 : 0;
        var end = text.IndexOf('\n', Math.Min(at, text.Length));
        return Typography.LineShaper.ParagraphLevel(text[start..(end < 0 ? text.Length : end)]);
    }

    private static List<string> Break(Text text, RectangleF rect, float size, Func<string, float, float> measure) =>
        TextWrap.Lines(text.Value, text.Wrap ? rect.Width : 0, s => measure(s, size));

    private static bool Fits(List<string> lines, RectangleF rect, float size, float spacing, Func<string, float, float> measure) =>
        lines.Count * size * spacing <= rect.Height + 0.5f && lines.All(l => measure(l, size) <= rect.Width + 0.5f);
}
