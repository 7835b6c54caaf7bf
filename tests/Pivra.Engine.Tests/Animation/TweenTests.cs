/*
 * Checks tweens of interface elements, 3D transforms, graphics and materials by stepping a UiWorld
 * and comparing positions and colours with values worked out from the ease. A test starts a tween,
 * sets ease, delay, loops or direction by chained calls, and only then steps the world. Frames
 * last 0.05 s, so progress is the frame count times 0.05, less any delay, divided by the duration.
 * The static Tweens class is then asked what is still running, which shows whether finished and
 * killed tweens have left.
 */
using System.Numerics;
using Pivra.Engine.Tests.UI;

namespace Pivra.Engine.Tests.Animation;

public sealed class TweenTests
{
    private const float Frame = 0.05f;

    [Fact]
    public void Anchored_x_runs_the_default_out_quad_snapped_to_whole_units_and_completes_once()
    {
        using var ui = new UiWorld();
        var panel = ui.Add("Settings", new Vector2(1080, 37), new Vector2(1080, 2340));
        var completed = 0;
        panel.DoAnchorPosX(0, 0.3f).SetSnapping(true).OnComplete(() => completed++);

        ui.Step(3, Frame);

        // Half-way in time, out-quad has covered three quarters: 1080 × 0.25 = 270.
        Assert.Equal(new Vector2(270, 37), panel.AnchoredPosition);
        ui.Step(1, Frame);
        // Four of six frames leave (1/3)² of the way, 1080 / 9 = 120. The comparison is exact, so
        // a fraction left by float arithmetic would show here if the value were not snapped.
        Assert.Equal(MathF.Round(panel.AnchoredPosition.X), panel.AnchoredPosition.X);
        // Runs well past the end, so a callback that fired on each later frame would push the
        // count above 1.
        ui.Step(10, Frame);
        Assert.Equal(new Vector2(0, 37), panel.AnchoredPosition);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Anchored_y_leaves_x_alone()
    {
        using var ui = new UiWorld();
        var panel = ui.Add("Recents", new Vector2(12, 0), new Vector2(1080, 2340));

        // 0.2 s is four frames; the fifth step overruns the end and must still land exactly on
        // -2436.
        panel.DoAnchorPosY(-2436, 0.2f).SetSnapping(true);
        ui.Step(5, Frame);

        Assert.Equal(new Vector2(12, -2436), panel.AnchoredPosition);
    }

    [Fact]
    public void World_x_of_an_interface_element_is_in_window_pixels_with_quartic_ease_out()
    {
        using var ui = new UiWorld();
        var drawer = ui.Add("Drawer", Vector2.Zero, new Vector2(800, 2340));
        var start = UiLayout.GetWorldPosition(drawer);

        // Two frames are 0.1 s of 0.5 s, progress 0.2, where out-quart has covered 1 - 0.8⁴ =
        // 0.5904 of the way from the measured start.
        drawer.DoMoveX(-1800, 0.5f).SetEase(Ease.OutQuart);
        ui.Step(2, Frame);
        var expected = start.X + ((-1800 - start.X) * Easing.Evaluate(Ease.OutQuart, 0.2f));
        Assert.Equal(expected, UiLayout.GetWorldPosition(drawer).X, 2);
        Assert.Equal(start.Y, UiLayout.GetWorldPosition(drawer).Y, 3);

        ui.Step(10, Frame);
        Assert.Equal(-1800, UiLayout.GetWorldPosition(drawer).X, 2);
    }

    [Fact]
    public void World_x_of_a_3d_object_moves_its_position()
    {
        using var ui = new UiWorld();
        var cube = new SceneObject("Cube");
        cube.Transform.Position = new Vector3(1, 2, 3);

        cube.Transform.DoMoveX(5, 1).SetEase(Ease.Linear);
        // Ten frames are half of the one second: 1 + (5 - 1) × 0.5 = 3.
        ui.Step(10, Frame);

        Assert.Equal(3, cube.Transform.Position.X, 4);
        Assert.Equal((2f, 3f), (cube.Transform.Position.Y, cube.Transform.Position.Z));
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_begins()
    {
        using var ui = new UiWorld();
        var panel = ui.Add("P", Vector2.Zero, new Vector2(10, 10));
        // The delay covers four frames, so the three steps below fall wholly inside it.
        panel.DoAnchorPosX(100, 0.1f).SetEase(Ease.Linear).SetDelay(0.2f);

        ui.Step(3, Frame);
        Assert.Equal(0, panel.AnchoredPosition.X);
        // Moved during the delay. After five frames 0.25 - 0.2 = 0.05 s of the 0.1 s has run,
        // half-way from 50 to 100, which is 75; a start read when the tween was created would give
        // 50.
        panel.AnchoredPosition = new Vector2(50, 0);
        ui.Step(2, Frame);
        Assert.Equal(75, panel.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// Ends three equal tweens in three ways: by destroying the target, by Kill on the tween, and
    /// by DoKill with completion on the target. Only the last may jump to the end value and fire
    /// its callback.
    /// </summary>
    [Fact]
    public void Tweens_die_with_their_object_and_by_kill()
    {
        using var ui = new UiWorld();
        var doomed = ui.Add("Doomed", Vector2.Zero, new Vector2(10, 10));
        var kept = ui.Add("Kept", Vector2.Zero, new Vector2(10, 10));
        var finishedEarly = ui.Add("Finished", Vector2.Zero, new Vector2(10, 10));
        var completed = new List<string>();
        doomed.DoAnchorPosX(100, 1).OnComplete(() => completed.Add("doomed"));
        var killed = kept.DoAnchorPosX(100, 1).OnComplete(() => completed.Add("kept"));
        finishedEarly.DoAnchorPosX(100, 1).OnComplete(() => completed.Add("finished"));
        ui.Step(2, Frame);

        SceneObject.Destroy(doomed.SceneObject);
        killed.Kill();
        var x = kept.AnchoredPosition.X;
        Assert.Equal(1, finishedEarly.DoKill(complete: true));
        // 30 frames are 1.5 s, longer than the one-second tweens, so one that had survived would
        // have reached its end and called back.
        ui.Step(30, Frame);

        Assert.Equal(["finished"], completed);
        Assert.Equal(100, finishedEarly.AnchoredPosition.X);
        Assert.Equal(x, kept.AnchoredPosition.X);
        Assert.False(killed.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        // A tween whose target is gone must drop out quietly, without an error in the log.
        Assert.DoesNotContain(ui.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Colour_and_fade_of_graphics_and_materials()
    {
        using var ui = new UiWorld();
        var image = ui.Add("I", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        var renderer = new SceneObject("Model").AddComponent<MeshRenderer>();
        renderer.Material.Color = new Color(1, 1, 1, 1);

        image.DoColor(new Color(0, 0, 1, 0.5f), 0.5f);
        // The delay equals the length of the colour tween, so the two follow each other on the
        // same image; the fade must start from the alpha 0.5 that the colour tween leaves, not
        // from the alpha at creation.
        image.DoFade(0, 1).SetEase(Ease.Linear).SetDelay(0.5f);
        renderer.Material.DoColor(new Color(0.2f, 0.4f, 0.6f, 1), 0.5f, renderer);
        ui.Step(10, Frame);

        AssertColor(new Color(0, 0, 1, 0.5f), image.Color);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), renderer.Material.Color);
        ui.Step(5, Frame);
        // The fade read alpha 0.5 when its delay ended; a quarter of the way down to 0.
        Assert.Equal(0.375f, image.Color.A, 3);
        Assert.Equal((0f, 0f, 1f), (image.Color.R, image.Color.G, image.Color.B));
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_returns_to_the_one_before()
    {
        using var ui = new UiWorld();
        var renderer = new SceneObject("Model").AddComponent<MeshRenderer>();
        renderer.Material.Color = new Color(1, 0, 0, 0.8f);

        // From swaps the ends: the fade now runs from the given 0 up to the 0.8 held before. The
        // jump to 0 is visible at once, before a step is taken.
        renderer.Material.DoFade(0, 2, renderer).SetEase(Ease.Linear).From();
        Assert.Equal(0, renderer.Material.Color.A);
        // 20 frames are one of two seconds, so linear alpha is 0.8 × 0.5 = 0.4.
        ui.Step(20, Frame);
        Assert.Equal(0.4f, renderer.Material.Color.A, 3);
        ui.Step(25, Frame);

        Assert.Equal(new Color(1, 0, 0, 0.8f), renderer.Material.Color);
        Assert.False(Tweens.IsTweening(renderer.Material));
    }

    [Fact]
    public void Loops_restart_or_run_back()
    {
        using var ui = new UiWorld();
        var a = ui.Add("A", Vector2.Zero, new Vector2(10, 10));
        var b = ui.Add("B", Vector2.Zero, new Vector2(10, 10));
        // The loop count is the total number of runs, so a ends after two seconds; -1 keeps b
        // going without end.
        a.DoAnchorPosX(10, 1).SetEase(Ease.Linear).SetLoops(2);
        b.DoAnchorPosX(10, 1).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        // 1.5 s is half-way through the second run. The restarted a climbs through 5 while b
        // passes 5 on its way back.
        ui.Step(30, Frame);

        Assert.Equal(5, a.AnchoredPosition.X, 3);
        Assert.Equal(5, b.AnchoredPosition.X, 3);
        // At 2.75 s a has stopped at 10, and b is three quarters through its third leg, which goes
        // forwards again: 7.5.
        ui.Step(25, Frame);
        Assert.Equal(10, a.AnchoredPosition.X, 3);
        Assert.Equal(7.5f, b.AnchoredPosition.X, 3);
        Assert.True(Tweens.IsTweening(b));
        Assert.False(Tweens.IsTweening(a));
    }

    /// <summary>
    /// Compares each channel to four decimals, so rounding in the blend does not fail a colour that
    /// has arrived.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }
}
