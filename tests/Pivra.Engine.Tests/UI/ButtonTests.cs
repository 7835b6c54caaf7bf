/*
 * Drives buttons with simulated pointer input and checks which clicks reach their listeners and
 * bound calls. Each test owns a UiWorld, adds its objects, and calls Step so they are laid out
 * before the pointer goes looking for them. Clicks are then aimed at points worked out from a
 * RectTransform, and the outcome is read from counters or lists, so a lost click and a doubled one
 * both show. AddButton builds the usual pair of Image and Button, and Counter is the target for
 * calls bound by method name.
 */
using System.Numerics;

namespace Pivra.Engine.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>A component with an operation for buttons to bind.</summary>
    public sealed class Counter : Behaviour
    {
        public int Clicks { get; private set; }

        public string? Last { get; private set; }

        public void Count() => Clicks++;

        public void Say(string text) => Last = text;
    }

    /// <summary>
    /// The Image gives the button a graphic for the pointer to hit and for the state colours to
    /// tint. The size matters to the callers: from the centre, the edges lie 150 across and 60 up
    /// or down.
    /// </summary>
    private static (Button Button, RectTransform Rect) AddButton(UiWorld ui, string name, Vector2 position)
    {
        var rect = ui.Add(name, position, new Vector2(300, 120));
        rect.SceneObject.AddComponent<Image>();
        return (rect.SceneObject.AddComponent<Button>(), rect);
    }

    [Fact]
    public void A_click_runs_the_bound_call_and_the_listener_once()
    {
        using var ui = new UiWorld();
        var counter = new SceneObject("Target").AddComponent<Counter>();
        var (button, rect) = AddButton(ui, "Button", Vector2.Zero);
        button.OnClick.AddCall(new PersistentCall(counter, nameof(Counter.Count)));
        // The stored "hello" is handed to Say when the event fires, whereas Count above is bound
        // without an argument.
        button.OnClick.AddCall(new PersistentCall(counter, nameof(Counter.Say), "hello"));
        var heard = 0;
        button.OnClick.AddListener(() => heard++);
        ui.Step();

        ui.Click(UiWorld.Centre(rect));

        Assert.Equal(1, counter.Clicks);
        Assert.Equal("hello", counter.Last);
        Assert.Equal(1, heard);
        Assert.DoesNotContain(ui.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void No_click_outside_after_moving_off_when_not_interactable_or_under_another_graphic()
    {
        using var ui = new UiWorld();
        var (button, rect) = AddButton(ui, "Button", Vector2.Zero);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();
        var centre = UiWorld.Centre(rect);

        // An offset of 200 is past the half width of 150, so this click misses.
        ui.Click(centre + new Vector2(200, 0));
        // A click needs press and release on the same button: this one starts inside and ends 300
        // away, beyond the half height of 60.
        ui.Press(centre);
        ui.Release(centre + new Vector2(0, 300));
        button.Interactable = false;
        ui.Click(centre);
        Assert.Equal(0, clicks);

        button.Interactable = true;
        // The cover has an Image but no Button, and being added later it lies on top. It still
        // swallows the click, because a graphic blocks the pointer whether or not it reacts.
        var cover = ui.Add("Cover", Vector2.Zero, new Vector2(100, 100));
        cover.SceneObject.AddComponent<Image>();
        ui.Click(centre);
        Assert.Equal(0, clicks);

        // With the cover transparent to the pointer the same click counts, which shows that the
        // cover alone held back the previous one.
        cover.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        ui.Click(centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_button_gets_the_click_and_the_pointer_counts_as_over_the_interface()
    {
        using var ui = new UiWorld();
        var (below, rect) = AddButton(ui, "Below", Vector2.Zero);
        // Relative to the first centre, Below spans -150 to 150 and Above spans -50 to 250. The
        // click at 0 lies in both and goes to Above; the one at -60 lies only in Below.
        var (above, _) = AddButton(ui, "Above", new Vector2(100, 0));
        var hits = new List<string>();
        below.OnClick.AddListener(() => hits.Add("below"));
        above.OnClick.AddListener(() => hits.Add("above"));
        ui.Step();

        var centre = UiWorld.Centre(rect);
        ui.Click(centre);
        ui.Click(centre - new Vector2(60, 0));
        Assert.Equal(["above", "below"], hits);

        ui.MoveTo(centre);
        Assert.True(UiInput.IsPointerOverUi);
        ui.MoveTo(new Vector2(10, 10));
        Assert.False(UiInput.IsPointerOverUi);
    }

    [Fact]
    public void Hover_and_press_tint_the_target_graphic()
    {
        using var ui = new UiWorld();
        var (button, rect) = AddButton(ui, "Button", Vector2.Zero);
        var image = button.GetComponent<Image>()!;
        ui.Step();

        ui.MoveTo(UiWorld.Centre(rect));
        Assert.Equal(button.HighlightedColor, image.Tint);
        ui.Press(UiWorld.Centre(rect));
        Assert.Equal(button.PressedColor, image.Tint);
        // Letting go away from the button returns it to the normal colour, not the highlighted
        // one, since the pointer no longer hovers over it.
        ui.Release(new Vector2(5, 5));
        Assert.Equal(button.NormalColor, image.Tint);
        // The state colours go into Tint, so the colour set on the image itself stays as it was.
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void A_non_interactable_group_or_a_disabled_canvas_takes_the_button_out()
    {
        using var ui = new UiWorld();
        var (button, rect) = AddButton(ui, "Button", Vector2.Zero);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The group sits on the canvas object, above the button in the hierarchy, so its setting
        // has to reach down to the button.
        var group = ui.CanvasObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Step();

        ui.Click(UiWorld.Centre(rect));
        Assert.Equal(0, clicks);

        // A change made between frames reaches the pointer once it is laid out and drawn.
        group.Interactable = true;
        ui.Canvas.Enabled = false;
        ui.Step();
        ui.Click(UiWorld.Centre(rect));
        Assert.Equal(0, clicks);

        ui.Canvas.Enabled = true;
        ui.Step();
        ui.Click(UiWorld.Centre(rect));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Bound_calls_follow_an_instantiated_copy()
    {
        using var ui = new UiWorld();
        var template = SceneObject.CreateTemplate("Item", rect: true);
        var counter = template.AddComponent<Counter>();
        template.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        // The call targets a component of the template itself. Instantiating must redirect it to
        // the matching component of the copy, otherwise a click on the copy would raise the
        // template's count.
        button.OnClick.AddCall(new PersistentCall(counter, nameof(Counter.Count)));

        var copy = SceneObject.Instantiate(template, ui.Root);
        ui.Step();
        ui.Click(UiWorld.Centre(copy.RectTransform!));

        Assert.Equal(1, copy.GetComponent<Counter>()!.Clicks);
        Assert.Equal(0, counter.Clicks);
    }
}
