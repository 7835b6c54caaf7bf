/*
 * Checks that the UI layout is made at one point of the frame, after LateUpdate and before Render,
 * and that ray casts read the last layout made. Hooks on the frame phases store layout counts or
 * ray cast results in captured locals, and the tests assert on these once the frames have run. A
 * first frame comes before the measured ones, so that there is a layout to compare with. Stage
 * builds the list and the change for the theory, while the last test repeats the check on the
 * pixels of a real window.
 */
using System.Drawing;
using System.Numerics;
using Pivra.Engine.Tests.Rendering;

namespace Pivra.Engine.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with other
/// classes that carry the same collection name.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LayoutPhaseTests
{
    /// <summary>
    /// Takes a drawn rectangle, where UiWorld.Centre takes a transform; the window test compares
    /// the two.
    /// </summary>
    private static Vector2 Centre(RectangleF r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    [Fact]
    public void The_tree_is_laid_out_once_a_frame_between_late_update_and_render_whatever_the_ray_casts()
    {
        using var ui = new UiWorld();
        var button = ui.Add("Button", Vector2.Zero, new Vector2(400, 200));
        button.SceneObject.AddComponent<Image>();
        button.SceneObject.AddComponent<Button>();
        var viewport = ui.Add("Viewport", new Vector2(0, -600), new Vector2(800, 400));
        var content = UiWorld.Add("Content", viewport, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        viewport.SceneObject.AddComponent<ScrollList>().Content = content;
        UiWorld.Add("Item", content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 200)).SceneObject.AddComponent<Image>();
        var system = ui.World.Services.Get<UiSystem>();
        var seen = new List<(FramePhase Phase, int Count)>();
        foreach (var phase in new[] { FramePhase.Input, FramePhase.Update, FramePhase.LateUpdate, FramePhase.Render, FramePhase.EndOfFrame })
        {
            ui.World.Hook(phase, () =>
            {
                // Ray casts of scene code read the layout; they never make one.
                system.Raycast(UiWorld.Centre(button));
                // Read after the ray cast, so that a layout made by the cast itself would show in
                // the count.
                seen.Add((phase, system.LayoutCount));
            });
        }

        ui.Step();
        var start = system.LayoutCount;
        // Drops the five entries of the warm-up step, so that the entries of frame n start at
        // index n * 5.
        seen.Clear();
        var centre = UiWorld.Centre(button);
        ui.MoveTo(centre);
        ui.Click(centre);
        ui.Wheel(UiWorld.Centre(viewport), -1);

        Assert.Equal(start + 4, system.LayoutCount);
        for (var frame = 0; frame < 4; frame++)
        {
            // Frame 2, for example, must show start + 2 up to LateUpdate and start + 3 from Render
            // on.
            var before = start + frame;
            Assert.Equal(
                [(FramePhase.Input, before), (FramePhase.Update, before), (FramePhase.LateUpdate, before), (FramePhase.Render, before + 1), (FramePhase.EndOfFrame, before + 1)],
                seen.Skip(frame * 5).Take(5));
        }
    }

    /// <summary>
    /// The keys of the switch in Stage, which throws on any other name.
    /// </summary>
    public static TheoryData<string> Changes => ["move", "scroll", "hide"];

    /// <summary>A list whose second item is the target, and the change an update makes to it: it returns where the target goes (null: nowhere).</summary>
    private static (Graphic Target, Func<Vector2?> Apply) Stage(UiWorld ui, string change)
    {
        var viewport = ui.Add("Viewport", new Vector2(0, 0), new Vector2(800, 600));
        var content = UiWorld.Add("Content", viewport, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var list = viewport.SceneObject.AddComponent<ScrollList>();
        list.Content = content;
        list.Spacing = 20;
        // ToList creates the six items here and once, before the first layout. Each is 200 units
        // tall.
        var items = Enumerable.Range(0, 6).Select(i => UiWorld.Add("Item" + i, content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 200))).ToList();
        var target = items[1].SceneObject.AddComponent<Image>();
        Func<Vector2?> apply = change switch
        {
            "move" => () =>
            {
                // The 300 units are more than half an item's height of 200, so the old centre lies
                // outside the moved target.
                viewport.AnchoredPosition += new Vector2(0, 300);
                return UiWorld.Centre(items[1]);
            },
            "scroll" => () =>
            {
                // One item and one gap, 200 + 20: the second item moves up to where the first one
                // was.
                list.ScrollPosition = 220;
                return UiWorld.Centre(items[1]);
            },
            "hide" => () =>
            {
                // A hidden target has no new place, so null makes the test check its absence
                // instead.
                items[1].SceneObject.SetActive(false);
                return null;
            },
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        return (target, apply);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_ray_cast_after_a_change_in_the_frame_sees_the_layout_as_drawn(string change)
    {
        using var ui = new UiWorld();
        var (target, apply) = Stage(ui, change);
        var system = ui.World.Services.Get<UiSystem>();
        ui.Step();
        // Must be read before the change, since reading a transform's centre after it already
        // gives the new place, ahead of the layout.
        var was = UiWorld.Centre(target.SceneObject.RectTransform!);
        Vector2? goes = null;
        var changeNow = false;
        Graphic? inUpdateWas = null, inUpdateGoes = null, atEndWas = null, atEndGoes = null;
        RectangleF? drawn = null;
        ui.World.Hook(FramePhase.Update, () =>
        {
            // Idle in the first step, which only makes the layout to compare with. The change may
            // run just once: "move" adds to the position, so a second run would shift it again.
            if (!changeNow)
            {
                return;
            }

            goes = apply();
            inUpdateWas = system.Raycast(was);
            inUpdateGoes = goes is { } g ? system.Raycast(g) : null;
        });
        ui.World.Hook(FramePhase.EndOfFrame, () =>
        {
            if (!changeNow)
            {
                return;
            }

            atEndWas = system.Raycast(was);
            atEndGoes = goes is { } g ? system.Raycast(g) : null;
            // The cast to a nullable makes FirstOrDefault return null for a target that is not
            // drawn, instead of an empty rectangle that looks like a result.
            drawn = system.Items.Where(i => i.Graphic == target).Select(i => (RectangleF?)i.Rect).FirstOrDefault();
        });

        changeNow = true;
        ui.Step();

        // Until the layout, the screen still shows the frame before: the target is hit where it was drawn.
        Assert.Same(target, inUpdateWas);
        // For "hide" this holds trivially, as no second ray cast was made and the value is null.
        Assert.NotSame(target, inUpdateGoes);
        // After it, hits and drawing agree on the new place.
        Assert.NotSame(target, atEndWas);
        if (goes is { } now)
        {
            Assert.NotEqual(was, now);
            Assert.Same(target, atEndGoes);
            Assert.True(drawn is { } r && r.Contains(now.X, now.Y) && !r.Contains(was.X, was.Y), $"drawn at {drawn}");
        }
        else
        {
            Assert.Null(drawn);
        }
    }

    [WindowFact]
    public void In_the_window_the_frame_is_laid_out_once_and_the_pointer_hits_what_was_drawn()
    {
        Image? box = null;
        Image? background = null;
        var move = false;
        using var window = new WindowScene(_ =>
        {
            var canvas = new SceneObject("Canvas", rect: true);
            canvas.AddComponent<Canvas>();
            var back = UiWorld.Add("Background", canvas.RectTransform!, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            back.AnchorMax = Vector2.One;
            background = back.SceneObject.AddComponent<Image>();
            background.Color = Color.White;
            // The box is 300 units tall and later moves 800 down, from 400 to -400, so its old and
            // new places do not overlap and the background shows at the old one.
            var rect = UiWorld.Add("Box", canvas.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(300, 300));
            box = rect.SceneObject.AddComponent<Image>();
            box.Color = new Color(1, 0, 0);
        });
        var system = window.World.Services.Get<UiSystem>();
        var hits = new Dictionary<string, Graphic?>();
        Vector2 was = default, goes = default;
        window.World.Hook(FramePhase.Update, () =>
        {
            if (move)
            {
                box!.SceneObject.RectTransform!.AnchoredPosition = new Vector2(0, -400);
                goes = UiWorld.Centre(box.SceneObject.RectTransform!);
            }
        });
        window.World.Hook(FramePhase.EndOfFrame, () =>
        {
            // Runs in both frames and overwrites the entries; the asserts read those of the second
            // frame, when both points are set.
            hits["was"] = system.Raycast(was);
            hits["goes"] = system.Raycast(goes);
        });

        window.NextFrame();
        was = UiWorld.Centre(box!.SceneObject.RectTransform!);
        var count = system.LayoutCount;
        move = true;
        var frame = window.NextFrame();

        // Drawing the frame into the window laid it out no second time.
        Assert.Equal(count + 1, system.LayoutCount);
        WindowScene.AssertPixel((255, 0, 0), frame, goes);
        WindowScene.AssertPixel((255, 255, 255), frame, was);
        Assert.Same(box, hits["goes"]);
        Assert.Same(background, hits["was"]);
        // The centre computed from the transform during Update, before the layout, must equal that
        // of the rectangle drawn later. Single also fails if the box is listed twice.
        Assert.Equal(Centre(system.Items.Single(i => i.Graphic == box).Rect), goes);
    }
}
