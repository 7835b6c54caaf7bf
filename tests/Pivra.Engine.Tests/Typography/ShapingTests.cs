using Pivra.Engine.Typography;

namespace Pivra.Engine.Tests.Typography;

public sealed class ShapingTests
{
    private static readonly LineShaper Shaper = new(FontLibrary.Shared);

    private static FontFace FaceFor(string word)
    {
        var line = Shaper.Shape(word, bold: false);
        Assert.Single(line.Runs);
        return line.Runs[0].Face;
    }

    /// <summary>The glyph the font maps a character to when shaped alone (its isolated form).</summary>
    private static uint Isolated(string character, FontFace face, bool rtl, string script) =>
        Assert.Single(TextShaper.Shape(character, face, rtl, script).Glyphs).GlyphId;

    [Theory]
    [InlineData("Arab", "مرحبا")]
    [InlineData("Hebr", "שלום")]
    [InlineData("Deva", "नमस्ते")]
    [InlineData("Beng", "নমস্কার")]
    [InlineData("Taml", "வணக்கம்")]
    [InlineData("Thai", "สวัสดี")]
    public void Each_script_is_shaped_in_a_font_of_its_own_that_has_every_glyph(string script, string word)
    {
        var line = Shaper.Shape(word, bold: false);
        var run = Assert.Single(line.Runs);
        Assert.Equal(script, run.Script);
        Assert.Contains("Noto", run.Face.ToString(), StringComparison.Ordinal);
        Assert.All(run.Glyphs, g => Assert.NotEqual(0u, g.GlyphId));
        Assert.True(line.Width > 0.5f);
    }

    [Fact]
    public void Arabic_letters_join_initial_medial_and_final_forms_differ_from_isolated()
    {
        // بيت: beh (initial), yeh (medial), teh (final), right to left.
        const string word = "بيت";
        var face = FaceFor(word);
        var run = TextShaper.Shape(word, face, rightToLeft: true, "Arab");
        Assert.Equal(3, run.Glyphs.Length);
        // Visual order of a right-to-left run: the last letter comes first.
        Assert.Equal([2, 1, 0], run.Glyphs.Select(g => g.Cluster));
        for (var i = 0; i < 3; i++)
        {
            var isolated = Isolated(word[i].ToString(), face, rtl: true, "Arab");
            var shaped = run.Glyphs.Single(g => g.Cluster == i).GlyphId;
            Assert.NotEqual(isolated, shaped);
        }
    }

    [Fact]
    public void Arabic_marks_attach_to_their_letter_without_advancing()
    {
        // بَ: beh with fatha.
        var face = FaceFor("بَ");
        var run = TextShaper.Shape("بَ", face, rightToLeft: true, "Arab");
        Assert.Equal(2, run.Glyphs.Length);
        var mark = run.Glyphs.Single(g => g.GlyphId == Isolated("\u064E", face, true, "Arab"));
        var letter = run.Glyphs.Single(g => g != mark);
        Assert.Equal(0f, mark.Advance);
        Assert.Equal(0, mark.Cluster);
        // The mark is placed over its letter's box, not after it.
        var letterStart = run.Glyphs.TakeWhile(g => g != letter).Sum(g => g.Advance);
        Assert.InRange(mark.X, letterStart, letterStart + letter.Advance);
    }

    [Fact]
    public void Devanagari_i_matra_is_drawn_before_the_consonant_it_follows()
    {
        // कि: ka + vowel sign i; the sign is written after ka but drawn to its left.
        const string word = "कि";
        var face = FaceFor(word);
        var run = TextShaper.Shape(word, face, rightToLeft: false, "Deva");
        Assert.Equal(2, run.Glyphs.Length);
        var ka = Isolated("क", face, false, "Deva");
        Assert.NotEqual(ka, run.Glyphs[0].GlyphId);
        Assert.Equal(ka, run.Glyphs[1].GlyphId);
        // Both glyphs belong to one cluster: the syllable edits and carets as one.
        Assert.All(run.Glyphs, g => Assert.Equal(0, g.Cluster));
    }

    [Fact]
    public void Devanagari_conjunct_forms_fewer_glyphs_than_characters()
    {
        // क्ष: ka, virama, ssa form one conjunct.
        const string word = "क्ष";
        var run = TextShaper.Shape(word, FaceFor(word), rightToLeft: false, "Deva");
        Assert.True(run.Glyphs.Length < word.Length, $"{run.Glyphs.Length} glyphs for {word.Length} characters");
    }

    [Theory]
    [InlineData("(", ")")]
    [InlineData("[", "]")]
    [InlineData("<", ">")]
    public void Brackets_in_right_to_left_runs_are_mirrored(string open, string close)
    {
        var face = FaceFor("שלום");
        var rtl = TextShaper.Shape(open, face, rightToLeft: true, "Hebr");
        var mirrored = TextShaper.Shape(close, face, rightToLeft: false, "Hebr");
        Assert.Equal(mirrored.Glyphs[0].GlyphId, rtl.Glyphs[0].GlyphId);
    }

    [Fact]
    public void Mixed_line_is_split_into_runs_by_script_and_direction_and_ordered_visually()
    {
        // A Latin word, an Arabic word and the number after it: the number reads on in the Arabic's direction,
        // so it stands left of the Arabic word, its own digits left to right.
        var line = Shaper.Shape("RSVP لحفل 2027", bold: false);
        Assert.Equal(0, line.BaseLevel);
        var pieces = line.Runs.Select(r => (line.Text.Substring(r.Start, r.Length).Trim(), r.Script, r.RightToLeft)).ToArray();
        Assert.Equal([("RSVP", "Latn", false), ("2027", "Arab", false), ("لحفل", "Arab", true)], pieces);
    }

    [Fact]
    public void Shaped_runs_are_cached_by_text_font_direction_and_script()
    {
        var face = FaceFor("مرحبا");
        var text = "مرحبا " + Guid.NewGuid().ToString("N")[..6];
        var before = TextShaper.ShapedCount;
        var first = TextShaper.Shape(text, face, true, "Arab");
        var again = TextShaper.Shape(text, face, true, "Arab");
        Assert.Same(first, again);
        Assert.Equal(before + 1, TextShaper.ShapedCount);
        Assert.NotSame(first, TextShaper.Shape(text, face, false, "Arab"));
    }

    [Theory]
    [InlineData("abc", 0, 0f)]
    [InlineData("abc", 3, 1f)]
    [InlineData("אבג", 0, 1f)]
    [InlineData("אבג", 3, 0f)]
    public void Caret_stands_at_the_leading_edge_in_the_line_direction(string text, int index, float fractionOfWidth)
    {
        var line = Shaper.Shape(text, bold: false);
        Assert.Equal(fractionOfWidth * line.Width, line.CaretX(index), 3);
    }

    [Fact]
    public void A_selection_in_mixed_text_covers_the_letters_where_they_are_seen()
    {
        // "abc אבג": the Hebrew is seen as גבא at the right; selecting א and ב (units 4 and 5) marks the right part of it.
        var line = Shaper.Shape("abc אבג", bold: false);
        var hebrew = line.Runs.Single(r => r.RightToLeft);
        var hebrewLeft = line.Width - hebrew.Width;
        var (left, right) = Assert.Single(line.Spans(4, 6));
        Assert.Equal(line.Width, right, 3);
        Assert.True(left > hebrewLeft + 0.01f, "the band reaches into ג");
        // A selection across the direction change covers two separate stretches: "c " at the left of the Hebrew, and א at its right.
        var spans = line.Spans(2, 5).OrderBy(s => s.Left).ToArray();
        Assert.Equal(2, spans.Length);
        Assert.True(spans[0].Right <= hebrewLeft + 0.001f);
        Assert.Equal(line.Width, spans[1].Right, 3);
    }

    [Fact]
    public void Caret_inside_a_right_to_left_word_moves_left_as_the_index_grows()
    {
        var line = Shaper.Shape("שלום", bold: false);
        var xs = Enumerable.Range(0, 5).Select(line.CaretX).ToArray();
        for (var i = 1; i < xs.Length; i++)
        {
            Assert.True(xs[i] < xs[i - 1], $"caret {i} at {xs[i]} is not left of caret {i - 1} at {xs[i - 1]}");
        }
    }
}
