/*
 * Tests how UiTextLayout places, wraps and sizes text in a pixel rectangle. NewText makes a label
 * without a UiWorld, and Measure stands in for a font, so that the expected positions can be
 * worked out by hand. Lay takes the rectangle, the pixels per unit and the measure, and returns
 * the lines with their positions and pixel size.
 */
using System.Drawing;
using System.Numerics;

namespace Pivra.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // Every character is half the pixel size wide.
    private static float Measure(string s, float px) => s.Length * px * 0.5f;

    private static Text NewText(string value, TextAnchor alignment, float size = 20)
    {
        var text = SceneObject.CreateTemplate("Label", rect: true).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// The free space is 240 - 100 = 140 px across and 120 - 40 = 80 px down; centring takes half
    /// of each, 70 and 40.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 70, 40)]
    [InlineData(TextAnchor.LowerRight, 140, 80)]
    [InlineData(TextAnchor.LowerCenter, 70, 80)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor alignment, float x, float y)
    {
        // "hello" at 20 units × 2 px per unit: 40 px tall, 100 px wide, in a 240 × 120 rectangle.
        var layout = UiTextLayout.Lay(NewText("hello", alignment), new RectangleF(0, 0, 240, 120), 2, Measure);

        Assert.Equal(40, layout.PixelSize);
        Assert.Equal(new Vector2(x, y), Assert.Single(layout.Lines).Position);
    }

    [Fact]
    public void Wrapped_lines_stack_and_the_caret_follows_its_line()
    {
        var text = NewText("one two three", TextAnchor.UpperLeft);
        // A character is 10 px wide here: "one two" takes 70 of the 80 px, and adding "three"
        // would need 130.
        var layout = UiTextLayout.Lay(text, new RectangleF(10, 20, 80, 200), 1, Measure);

        Assert.Equal(["one two", "three"], layout.Lines.Select(l => l.Text));
        Assert.Equal(new Vector2(10, 40), layout.Lines[1].Position);
        // Index 10 is two characters into "three", which starts at index 8, hence 2 * 10 px from
        // the left edge.
        Assert.Equal(new Vector2(10 + 20, 40), layout.CaretPosition(10, Measure));
        Assert.Equal(new Vector2(10, 20), layout.CaretPosition(0, Measure));
    }

    [Fact]
    public void Best_fit_shrinks_from_the_largest_size_until_the_text_fits()
    {
        var text = NewText("a rather long invitation title", TextAnchor.MiddleCenter);
        text.BestFit = true;
        text.MaxFontSize = 60;
        text.MinFontSize = 10;

        var layout = UiTextLayout.Lay(text, new RectangleF(0, 0, 300, 60), 1, Measure);

        Assert.InRange(layout.PixelSize, 10, 60);
        Assert.True(layout.Lines.Count * layout.LineHeight <= 60.5f);
        Assert.All(layout.Lines, l => Assert.True(Measure(l.Text, layout.PixelSize) <= 300.5f));
        // A size 10% larger would not have fitted.
        var larger = layout.PixelSize / 0.92f;
        var wrapped = TextWrap.Lines(text.Value, 300, s => Measure(s, larger));
        Assert.True(wrapped.Count * larger > 60 || wrapped.Any(l => Measure(l, larger) > 300));
    }
}
