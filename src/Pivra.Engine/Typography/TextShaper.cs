using System.Collections.Concurrent;
using HarfBuzzSharp;

namespace Pivra.Engine.Typography;

/// <summary>
/// Shapes runs of one font, script and direction with HarfBuzz and keeps the result: a run's glyphs in em
/// do not depend on the pixel size, so the key is the text, the font, the direction and the script, and
/// an interface that draws the same labels every frame shapes each once. Thread-safe.
/// </summary>
public static class TextShaper
{
    private const int CacheLimit = 8192;
    private static readonly ConcurrentDictionary<RunKey, ShapedRun> Cache = new();
    private static long _shaped;

    /// <summary>How many runs were shaped rather than taken from the cache (for tests and benchmarks).</summary>
    public static long ShapedCount => Interlocked.Read(ref _shaped);

    public static int CachedCount => Cache.Count;

    /// <summary>The run's glyphs in visual order; clusters count from the start of <paramref name="text"/>.</summary>
    public static ShapedRun Shape(string text, FontFace face, bool rightToLeft, string script)
    {
        var key = new RunKey(text, face, rightToLeft, script);
        if (Cache.TryGetValue(key, out var known))
        {
            return known;
        }

        var run = ShapeUncached(text, face, rightToLeft, script);
        // Dropped whole when large: labels shown now come back in one frame.
        if (Cache.Count >= CacheLimit)
        {
            Cache.Clear();
        }

        Cache[key] = run;
        return run;
    }

    private static ShapedRun ShapeUncached(string text, FontFace face, bool rightToLeft, string script)
    {
        Interlocked.Increment(ref _shaped);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        if (!UnicodeProperties.IsNeutralScript(script) && Script.TryParse(script, out var s))
        {
            buffer.Script = s;
        }

        buffer.GuessSegmentProperties();
        face.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var em = 1f / face.UnitsPerEm;
        var glyphs = new ShapedGlyph[infos.Length];
        var x = 0f;
        for (var i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            glyphs[i] = new ShapedGlyph(face, infos[i].Codepoint, (int)infos[i].Cluster, x + (p.XOffset * em), p.YOffset * em, p.XAdvance * em);
            x += p.XAdvance * em;
        }

        return new ShapedRun(face, 0, text.Length, rightToLeft, script, glyphs, x);
    }

    private readonly record struct RunKey(string Text, FontFace Face, bool RightToLeft, string Script);
}
