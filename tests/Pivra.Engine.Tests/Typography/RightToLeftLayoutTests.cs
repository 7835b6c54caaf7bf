using System.Drawing;

namespace Pivra.Engine.Tests.Typography;

public sealed class RightToLeftLayoutTests
{
    // Every character is half the pixel size wide.
    private static float Measure(string s, float px) => s.Length * px * 0.5f;

    [Theory]
    // "שלום" and "abcd": four characters, 40 px wide at 20 px, in a 200 px wide rectangle.
    [InlineData("שלום", TextAnchor.UpperLeft, 160, 1)]
    [InlineData("שלום", TextAnchor.UpperRight, 0, 1)]
    [InlineData("שלום", TextAnchor.UpperCenter, 80, 1)]
    [InlineData("abcd", TextAnchor.UpperLeft, 0, 0)]
    [InlineData("abcd", TextAnchor.UpperRight, 160, 0)]
    // The paragraph's first strong letter decides: Hebrew first, so the whole line reads from the right.
    [InlineData("ש abc", TextAnchor.MiddleLeft, 150, 1)]
    [InlineData("a שלום", TextAnchor.MiddleLeft, 0, 0)]
    public void Lines_of_right_to_left_paragraphs_start_at_the_right(string value, TextAnchor alignment, float x, int level)
    {
        var text = SceneObject.CreateTemplate("Label", rect: true).AddComponent<Text>();
        text.Value = value;
        text.FontSize = 20;
        text.Alignment = alignment;
        var layout = UiTextLayout.Lay(text, new RectangleF(0, 0, 200, 100), 1, Measure);
        var line = Assert.Single(layout.Lines);
        Assert.Equal(x, line.Position.X);
        Assert.Equal(level, line.BaseLevel);
    }

    [Fact]
    public void Each_paragraph_keeps_its_own_direction()
    {
        var text = SceneObject.CreateTemplate("Label", rect: true).AddComponent<Text>();
        text.Value = "abcd\nשלום\n1234";
        text.FontSize = 20;
        var layout = UiTextLayout.Lay(text, new RectangleF(0, 0, 200, 100), 1, Measure);
        Assert.Equal([(0f, 0), (160f, 1), (0f, 0)], layout.Lines.Select(l => (l.Position.X, (int)l.BaseLevel)));
    }

    [Fact]
    public void A_cached_canvas_is_drawn_again_when_the_selection_changes_while_the_caret_blinks_off()
    {
        var text = SceneObject.CreateTemplate("Field", rect: true).AddComponent<Text>();
        text.Value = "abc אבג";
        text.CaretIndex = 6;
        text.SelectionAnchor = 6;
        var item = new UiDrawItem(text, new RectangleF(0, 0, 200, 100), new RectangleF(0, 0, 200, 100), System.Numerics.Vector2.One);
        // At 0.7 s the caret is in its off phase.
        const double off = 0.7;
        Assert.False(Pivra.Engine.Native.UiRenderer.CaretShown(text, off));
        var before = Pivra.Engine.Native.UiItemState.Of(item, off);
        text.SelectionAnchor = 4;
        Assert.NotEqual(before, Pivra.Engine.Native.UiItemState.Of(item, off));
    }
}
