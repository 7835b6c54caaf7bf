/*
 * Tests how TextWrap.Lines breaks text at spaces, at line breaks and, for words wider than the
 * line, between characters.
 */
namespace Pivra.Engine.Tests.UI;

public sealed class TextWrapTests
{
    // Every character is 10 units wide.
    private static float Measure(string s) => s.Length * 10;

    /// <summary>
    /// A line may fill the width exactly: "three four" measures 100. A long word starts on its own
    /// line before it is cut, and a width of zero turns wrapping off.
    /// </summary>
    [Theory]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("one two three four", 100, new[] { "one two", "three four" })]
    [InlineData("line\nbreak kept", 1000, new[] { "line", "break kept" })]
    [InlineData("abcdefghijklmnop", 50, new[] { "abcde", "fghij", "klmno", "p" })]
    [InlineData("ab verylongword", 50, new[] { "ab", "veryl", "ongwo", "rd" })]
    [InlineData("no wrap at zero width", 0, new[] { "no wrap at zero width" })]
    [InlineData("", 100, new[] { "" })]
    public void Lines_fit_the_width(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextWrap.Lines(text, width, Measure));
    }

    [Fact]
    public void A_surrogate_pair_is_never_split()
    {
        var text = "😀😀😀";
        var lines = TextWrap.Lines(text, 25, Measure);

        Assert.Equal(string.Concat(lines), text);
        // A line that ends in a high surrogate would have lost the other half of its pair.
        Assert.All(lines, l => Assert.False(char.IsHighSurrogate(l[^1])));
    }
}
