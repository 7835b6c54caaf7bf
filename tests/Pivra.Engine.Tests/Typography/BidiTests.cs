using Pivra.Engine.Typography;

namespace Pivra.Engine.Tests.Typography;

public sealed class BidiTests
{
    // Hebrew letters stand for right-to-left text (א=A, ב=B, ג=C, ד=D, ה=E); expected strings are what is seen, left to right.
    [Theory]
    [InlineData("abc", "abc", 0)]
    [InlineData("אבג", "גבא", 1)]
    [InlineData("abc אבג", "abc גבא", 0)]
    [InlineData("אבג abc", "abc גבא", 1)]
    [InlineData("אב 123 גד", "דג 123 בא", 1)]
    [InlineData("abc 12 אבג 34", "abc 12 34 גבא", 0)]
    [InlineData("אבג, abc.", ".abc ,גבא", 1)]
    [InlineData("price: 1,234.50 ש\"ח", "price: 1,234.50 ח\"ש", 0)]
    [InlineData("אב-12", "12-בא", 1)]
    [InlineData("1+2=3", "1+2=3", 0)]
    // Brackets change places here; their glyphs are mirrored by the shaper (see ShapingTests).
    [InlineData("א (ב) ג", "ג )ב( א", 1)]
    [InlineData("a (ב) c", "a (ב) c", 0)]
    [InlineData("   ", "   ", 0)]
    public void Visual_order_of_mixed_text(string logical, string visual, int baseLevel)
    {
        var paragraph = BidiParagraph.Resolve(logical);
        Assert.Equal(baseLevel, paragraph.BaseLevel);
        Assert.Equal(visual, BidiParagraph.VisualString(logical));
    }

    [Fact]
    public void Arabic_numbers_after_arabic_letters_take_the_higher_level()
    {
        // W2: European digits after an Arabic letter are Arabic numbers, two levels above a left-to-right paragraph.
        var paragraph = BidiParagraph.Resolve("abc بت 12", baseLevel: 0);
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 2, 2], paragraph.Levels);
    }

    [Fact]
    public void Combining_marks_take_the_level_of_their_letter()
    {
        var paragraph = BidiParagraph.Resolve("abc بَت");
        Assert.Equal(paragraph.Levels[4], paragraph.Levels[5]);
        Assert.Equal(1, paragraph.Levels[5]);
    }

    [Fact]
    public void Trailing_spaces_of_a_line_return_to_the_paragraph_level()
    {
        var paragraph = BidiParagraph.Resolve("abc אבג  ", baseLevel: 0);
        // The spaces after the Hebrew resolve to the paragraph's level (they precede the end), so they stay at the right.
        Assert.Equal([0, 0], paragraph.LineLevels(7, 9));
        Assert.Equal("abc גבא  ", BidiParagraph.VisualString("abc אבג  "));
    }

    [Fact]
    public void A_line_of_a_right_to_left_paragraph_starts_at_the_right_even_with_latin_first()
    {
        // A wrapped line of a Hebrew paragraph that begins with Latin words: the Latin stays readable, at the right.
        Assert.Equal("גבא one two", BidiParagraph.VisualString("one two אבג", baseLevel: 1));
        Assert.Equal("one two גבא", BidiParagraph.VisualString("one two אבג", baseLevel: 0));
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 1, 1, 0 }, new[] { 0, 1, 3, 2, 4 })]
    [InlineData(new byte[] { 1, 1, 2, 2, 1 }, new[] { 4, 2, 3, 1, 0 })]
    [InlineData(new byte[] { 0, 1, 2, 1, 0 }, new[] { 0, 3, 2, 1, 4 })]
    [InlineData(new byte[] { }, new int[] { })]
    public void Reordering_reverses_runs_from_the_highest_level_down(byte[] levels, int[] visual)
    {
        Assert.Equal(visual, BidiParagraph.Reorder(levels));
    }

    [Theory]
    [InlineData(0x05D0, BidiClass.R)]
    [InlineData(0x0628, BidiClass.AL)]
    [InlineData(0x0031, BidiClass.EN)]
    [InlineData(0x0661, BidiClass.AN)]
    [InlineData(0x064E, BidiClass.NSM)]
    [InlineData(0x0020, BidiClass.WS)]
    [InlineData(0x200D, BidiClass.BN)]
    [InlineData(0x0915, BidiClass.L)]
    [InlineData(0x1F600, BidiClass.ON)]
    [InlineData(0x07C0, BidiClass.R)]
    public void Bidi_classes_come_from_the_unicode_data(int codepoint, BidiClass expected)
    {
        Assert.Equal(expected, UnicodeProperties.BidiClassOf(codepoint));
    }

    [Theory]
    [InlineData('a', "Latn")]
    [InlineData('ب', "Arab")]
    [InlineData('क', "Deva")]
    [InlineData('ক', "Beng")]
    [InlineData('க', "Taml")]
    [InlineData('ก', "Thai")]
    [InlineData('ש', "Hebr")]
    [InlineData(' ', "Zyyy")]
    [InlineData('\u064E', "Zinh")]
    public void Scripts_come_from_the_unicode_data(char c, string script)
    {
        Assert.Equal(script, UnicodeProperties.ScriptOf(c));
    }
}
