/*
 * Tests how a ScrollList stacks its items, limits its scroll position and reacts to the wheel and
 * to dragging. AddList builds a viewport with a content transform and clickable items, then runs
 * one frame so that positions can be read. Layout figures are in canvas units while screen
 * rectangles and pointer moves are in pixels, at half a pixel per unit. After a change to the
 * list, the tests step a frame before they read item positions or click.
 */
using System.Numerics;

namespace Pivra.Engine.Tests.UI;

public sealed class ScrollListTests
{
    /// <summary>A 600-unit-tall list (300 px) with <paramref name="items"/> items 200 units tall, 20 apart.</summary>
    private static (ScrollList List, RectTransform Viewport, RectTransform Content) AddList(UiWorld ui, int items)
    {
        var viewport = ui.Add("Viewport", Vector2.Zero, new Vector2(800, 600));
        viewport.SceneObject.AddComponent<Image>();
        var content = UiWorld.Add("Content", viewport, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var list = viewport.SceneObject.AddComponent<ScrollList>();
        list.Content = content;
        list.Spacing = 20;
        for (var i = 0; i < items; i++)
        {
            // The width of 100 does not last: the list stretches its items to the viewport, 800
            // units or 400 px.
            var item = UiWorld.Add("Item" + i, content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 200));
            item.SceneObject.AddComponent<Image>();
            item.SceneObject.AddComponent<Button>();
        }

        ui.Step();
        return (list, viewport, content);
    }

    [Fact]
    public void Items_stack_from_the_top_with_spacing_and_the_content_fits_them()
    {
        using var ui = new UiWorld();
        var (list, viewport, content) = AddList(ui, 3);
        var top = UiLayout.GetScreenRect(viewport).Y;

        Assert.Equal(200 * 3 + 40, list.ContentHeight);
        for (var i = 0; i < 3; i++)
        {
            var r = UiLayout.GetScreenRect((RectTransform)content.GetChild(i));
            // One item and one gap are 200 + 20 units, which is 110 px.
            Assert.Equal(top + (i * 110), r.Y, 3);
            Assert.Equal(100, r.Height, 3);
            Assert.Equal(400, r.Width, 3);
        }
    }

    [Fact]
    public void Side_padding_holds_whatever_the_item_pivot()
    {
        using var ui = new UiWorld();
        var (list, viewport, content) = AddList(ui, 2);
        list.PaddingLeft = 100;
        list.PaddingRight = 20;
        ((RectTransform)content.GetChild(1)).Pivot = new Vector2(0, 1);
        // The padding and the pivot take effect in the next layout. 100 units on the left then
        // show as 50 px, and 20 on the right as 10 px.
        ui.Step();
        var view = UiLayout.GetScreenRect(viewport);

        foreach (RectTransform item in content.Children)
        {
            var r = UiLayout.GetScreenRect(item);
            Assert.Equal(view.X + 50, r.X, 3);
            Assert.Equal(view.Right - 10, r.Right, 3);
        }
    }

    /// <summary>
    /// The limit is the content height minus the viewport's 600. Three items are 640 tall and leave
    /// 40, two are 420 and leave nothing to scroll, ten are 2180 and leave 1580, so that 100 stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(3, 5000, 40)]
    [InlineData(3, -300, 0)]
    [InlineData(2, 500, 0)]
    [InlineData(10, 100, 100)]
    public void Scroll_position_is_clamped_to_the_content(int items, float scroll, float expected)
    {
        using var ui = new UiWorld();
        var (list, _, _) = AddList(ui, items);

        list.ScrollPosition = scroll;

        Assert.Equal(expected, list.ScrollPosition, 3);
    }

    [Fact]
    public void Wheel_and_drag_scroll_and_a_drag_is_no_click()
    {
        using var ui = new UiWorld();
        var (list, viewport, content) = AddList(ui, 10);
        var clicks = 0;
        content.GetChild(0).SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        var centre = UiWorld.Centre(viewport);

        ui.Wheel(centre, -1);
        Assert.Equal(list.ScrollSensitivity, list.ScrollPosition, 3);
        // Five notches up would go far past the top; the position stops at 0.
        ui.Wheel(centre, 5);
        Assert.Equal(0, list.ScrollPosition, 3);

        // Dragging up by 100 px moves the content up by 200 units.
        var start = UiWorld.Centre((RectTransform)content.GetChild(0));
        // The press lands on the first item's button, so a click would be counted if the drag did
        // not cancel it.
        ui.Press(start);
        ui.MoveTo(start - new Vector2(0, 50));
        ui.MoveTo(start - new Vector2(0, 100));
        ui.Release(start - new Vector2(0, 100));

        Assert.Equal(0, clicks);
        Assert.InRange(list.ScrollPosition, 199, 201);
    }

    [Fact]
    public void Items_scrolled_out_of_the_viewport_are_clipped_from_the_pointer()
    {
        using var ui = new UiWorld();
        var (list, viewport, content) = AddList(ui, 10);
        var clicks = 0;
        var first = (RectTransform)content.GetChild(0);
        first.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // Kept from before the scrolling, for the click at the end.
        var at = UiWorld.Centre(first);

        // 400 units are 200 px, twice the item's height, so the item lies wholly above the
        // viewport.
        list.ScrollPosition = 400;
        ui.Step();
        // The first item now lies above the viewport; a click where it is must not reach it.
        var now = UiWorld.Centre(first);
        Assert.True(now.Y < UiLayout.GetScreenRect(viewport).Y);
        ui.Click(now);
        Assert.Equal(0, clicks);

        list.ScrollPosition = 0;
        ui.Step();
        // Shows that the button does work when visible, so the zero above comes from the clipping.
        ui.Click(at);
        Assert.Equal(1, clicks);
    }
}
