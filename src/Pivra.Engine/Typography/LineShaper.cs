using System.Globalization;

namespace Pivra.Engine.Typography;

/// <summary>
/// Lays one line of text out as shaped glyphs: bidi levels, then runs of one level, script and font
/// (spaces, digits, punctuation and marks stay with their neighbours), each run shaped by HarfBuzz in its
/// direction, and the runs put in visual order. Thread-safe; lines are cached.
/// </summary>
public sealed class LineShaper
{
    private const int CacheLimit = 4096;
    private readonly FontLibrary _library;
    private readonly object _lock = new();
    private readonly Dictionary<(string Text, bool Bold, byte? BaseLevel), ShapedLine> _lines = [];

    public LineShaper(FontLibrary library) => _library = library;

    /// <param name="baseLevel">The direction of the paragraph the line comes from (0 left to right, 1 right to left); null takes the line's own.</param>
    public ShapedLine Shape(string text, bool bold, byte? baseLevel = null)
    {
        lock (_lock)
        {
            if (_lines.TryGetValue((text, bold, baseLevel), out var known))
            {
                return known;
            }
        }

        var line = ShapeUncached(text, bold, baseLevel);
        lock (_lock)
        {
            if (_lines.Count >= CacheLimit)
            {
                _lines.Clear();
            }

            _lines[(text, bold, baseLevel)] = line;
        }

        return line;
    }

    /// <summary>The direction of the paragraph by its first strong character: 1 when right to left.</summary>
    public static byte ParagraphLevel(string paragraph) => BidiParagraph.Resolve(paragraph).BaseLevel;

    private ShapedLine ShapeUncached(string text, bool bold, byte? baseLevel)
    {
        var paragraph = BidiParagraph.Resolve(text, baseLevel);
        var levels = paragraph.LineLevels(0, text.Length);
        var items = Itemise(text, levels, bold);
        var runs = new List<ShapedRun>(items.Count);
        var runLevels = new List<byte>(items.Count);
        foreach (var item in items)
        {
            // Characters no font has are left out, as they would only show as boxes.
            if (item.File is null || _library.Face(item.File) is not { } face)
            {
                continue;
            }

            var shaped = TextShaper.Shape(text.Substring(item.Start, item.Length), face, (item.Level & 1) == 1, item.Script);
            runs.Add(shaped with { Start = item.Start });
            runLevels.Add(item.Level);
        }

        var order = BidiParagraph.Reorder([.. runLevels]);
        return new ShapedLine(text, paragraph.BaseLevel, [.. order.Select(i => runs[i])]);
    }

    private List<Item> Itemise(string text, byte[] levels, bool bold)
    {
        var items = new List<Item>();
        var i = 0;
        string? runScript = null;
        string? runFile = null;
        var runStart = 0;
        byte runLevel = 0;
        while (i < text.Length)
        {
            var (cp, length) = CodepointAt(text, i);
            var level = levels[i];
            var script = UnicodeProperties.ScriptOf(cp);
            var neutral = UnicodeProperties.IsNeutralScript(script);
            if (neutral)
            {
                // Common characters keep the run's script, or, at the start, take the next strong one's.
                script = runScript ?? NextScript(text, i) ?? script;
            }

            string? file;
            if (neutral && runFile is not null && level == runLevel && _library.Covers(runFile, cp))
            {
                file = runFile;
            }
            else if (CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.Control)
            {
                file = runFile ?? _library.PrimaryFile(bold);
            }
            else
            {
                file = _library.FileFor(cp, script, bold);
            }

            if (i > 0 && (level != runLevel || script != runScript || file != runFile))
            {
                items.Add(new Item(runStart, i - runStart, runLevel, runScript!, runFile));
                runStart = i;
            }

            runScript = script;
            runFile = file;
            runLevel = level;
            i += length;
        }

        if (text.Length > 0)
        {
            items.Add(new Item(runStart, text.Length - runStart, runLevel, runScript!, runFile));
        }

        return items;
    }

    private static string? NextScript(string text, int from)
    {
        for (var i = from; i < text.Length;)
        {
            var (cp, length) = CodepointAt(text, i);
            var script = UnicodeProperties.ScriptOf(cp);
            if (!UnicodeProperties.IsNeutralScript(script))
            {
                return script;
            }

            i += length;
        }

        return null;
    }

    /// <summary>The code point at a unit and how many units it takes; a lone surrogate stands for itself.</summary>
    private static (int Codepoint, int Length) CodepointAt(string text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
            ? (char.ConvertToUtf32(text[i], text[i + 1]), 2)
            : (text[i], 1);

    private readonly record struct Item(int Start, int Length, byte Level, string Script, string? File);
}
