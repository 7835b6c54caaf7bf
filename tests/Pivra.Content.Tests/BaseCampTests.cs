/*
 * Exercises the content of the habitat card in a headless world, without a window or a real
 * finger. Find, Press and MaterialOf go through Placed, so the first of them to be called in a
 * test loads the bundle, places it and steps one frame. A test then invokes a button's click or
 * feeds touches, steps the world by fixed amounts of time and compares transforms and materials
 * with what they were before. xUnit builds a new instance for each test, so the world and the
 * placed object are not shared, while the generated files are.
 */
using System.Numerics;
using Pivra.App;
using Pivra.Content.Demo;
using Pivra.Engine;

namespace Pivra.Content.Tests;

/// <summary>The base camp card's content does what its menu and the card say: turn, pinch, animate, recolour, fade, drill.</summary>
public sealed class BaseCampTests(DemoContentFixture demo) : IClassFixture<DemoContentFixture>, IDisposable
{
    private readonly ContentWorld _world = new();
    private SceneObject? _placed;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Places the content on first use and returns the same object from then on, so the moment of
    /// first access decides when the camp's time starts.
    /// </summary>
    private SceneObject Placed => _placed ??= PlaceAndStart();

    /// <summary>
    /// Steps a single frame after placing, which the drill test relies on: it reads the drill while
    /// it is still near its smallest size.
    /// </summary>
    private SceneObject PlaceAndStart()
    {
        var placed = _world.Place(demo, DemoCatalog.Cards.Single(c => c.Name == "habitat-card"));
        _world.World.Step(1f / 60f);
        return placed;
    }

    private Transform Find(string path) => Placed.Transform.Find(path) ?? throw new InvalidOperationException($"no {path} in the camp");

    /// <summary>
    /// Invokes the click handlers directly, so these tests show what a button does, not that a
    /// touch at its place reaches it.
    /// </summary>
    private void Press(string button) => Find("Canvas/Info/Menu/" + button).SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// Looks the material up on each call, so a check sees whichever material the renderer holds at
    /// that moment. Keeping the result across a colour change could leave a test looking at a
    /// replaced one.
    /// </summary>
    private Material MaterialOf(string path) => Find("Site/Turntable/Camp/" + path).SceneObject.GetComponent<MeshRenderer>()!.Materials[0];

    [Fact]
    public void The_menu_plays_the_camps_animations_and_opens_the_mission_page()
    {
        var opened = new List<string>();
        // The launcher is swapped for the list's Add, so pressing Mission records the address
        // instead of opening a browser.
        _world.World.Services.Get<DesktopOpener>().Launcher = opened.Add;
        var antenna = Find("Site/Turntable/Camp/Antenna");
        var rover = Find("Site/Turntable/Camp/Rover");
        Quaternion AntennaAfter(float seconds)
        {
            _world.Run(seconds);
            return antenna.LocalRotation;
        }

        Press("Spin");
        var spinning = AntennaAfter(0.5f);
        // The dot product of two unit quaternions is the cosine of half the angle between them,
        // and Abs is needed because q and -q are the same rotation. Below 0.999 means more than
        // about 5 degrees of turn in half a second; above 0.99999, as used after Still, means less
        // than about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(spinning, AntennaAfter(0.5f))) < 0.999f, "the antenna does not turn after Spin");
        Press("Still");
        // The short run lets the press take effect before the resting rotation is sampled.
        var still = AntennaAfter(0.1f);
        Assert.True(MathF.Abs(Quaternion.Dot(still, AntennaAfter(0.5f))) > 0.99999f, "the antenna still turns after Stop");

        var parked = rover.LocalPosition;
        Press("Survey");
        // The survey is a round trip: the rover must be away after 2 seconds and back where it was
        // parked after about 4.1.
        _world.Run(2);
        Assert.True(Vector3.Distance(parked, rover.LocalPosition) > 0.1f, $"the rover stayed at {rover.LocalPosition}");
        _world.Run(2.1f);
        Assert.True(Vector3.Distance(parked, rover.LocalPosition) < 1e-3f, $"the rover did not come back: {rover.LocalPosition}");

        Press("Mission");
        Assert.Equal(["https://example.org/mars-base-camp"], opened);
    }

    [Theory]
    [InlineData("Red", 0.85f, 0.2f, 0.15f)]
    [InlineData("Blue", 0.2f, 0.45f, 0.9f)]
    public void A_colour_button_recolours_the_habitat_smoothly_and_nothing_that_shares_its_material(string button, float r, float g, float b)
    {
        var before = MaterialOf("Habitat").Color;
        var module = MaterialOf("Module").Color;
        Press(button);
        _world.Run(0.3f);
        var midway = MaterialOf("Habitat").Color;
        // The margin of 0.01 at both ends makes an instant jump fail as well as a change that has
        // not begun. Only red is checked halfway; all three channels must match exactly at the
        // end.
        Assert.InRange(midway.R, Math.Min(before.R, r) + 0.01f, Math.Max(before.R, r) - 0.01f);
        _world.Run(0.4f);
        var after = MaterialOf("Habitat").Color;
        Assert.Equal((r, g, b), (after.R, after.G, after.B));
        Assert.Equal(module, MaterialOf("Module").Color);
    }

    [Fact]
    public void X_ray_shows_the_habitat_faint_then_fades_it_back_and_the_signal_fades_out_and_in()
    {
        Press("Xray");
        _world.Run(1f / 60f);
        // One frame after the press the alpha must already be near 0.2, so the habitat drops to
        // faint at once and only the way back is gradual.
        Assert.InRange(MaterialOf("Habitat").Color.A, 0.2f, 0.22f);
        Assert.Equal(RenderQueues.Transparent, MaterialOf("Habitat").RenderQueue);
        _world.Run(2.6f);
        Assert.Equal(1f, MaterialOf("Habitat").Color.A);
        // The queue must be restored along with the alpha, or the habitat would still be drawn
        // among the transparent objects.
        Assert.Equal(-1, MaterialOf("Habitat").RenderQueue);

        var authored = MaterialOf("Signal").Color.A;
        Assert.Equal(128 / 255f, authored, 2);
        Press("SignalOff");
        _world.Run(1.1f);
        Assert.Equal(0f, MaterialOf("Signal").Color.A, 3);
        Press("SignalOn");
        _world.Run(0.75f);
        // After 0.75 s the alpha must lie clearly between nothing and the authored value of about
        // 0.5, which rules out a jump; it must have arrived after 1.6 s in total.
        Assert.InRange(MaterialOf("Signal").Color.A, 0.05f, authored - 0.05f);
        _world.Run(0.85f);
        Assert.Equal(authored, MaterialOf("Signal").Color.A, 3);
    }

    [Fact]
    public void The_drill_grows_into_its_authored_size_and_the_menu_stands_straight()
    {
        var drill = Find("Site/Turntable/Camp/Drill");
        // The limit is a tenth of the authored height: 0.12 * 0.1 = 0.012.
        Assert.True(drill.LocalScale.Y < 0.12f * 0.1f, $"the drill starts at {drill.LocalScale}");
        _world.Run(0.34f);
        Assert.Equal(new Vector3(0.03f, 0.12f, 0.03f), drill.LocalScale);

        var menu = Find("Canvas/Info/Menu");
        Assert.Equal((Quaternion.Identity, Vector3.One), (menu.LocalRotation, menu.LocalScale));
    }

    [Fact]
    public void The_rocks_lie_still_clear_of_the_turning_camp_and_inside_the_frame()
    {
        var rocks = Find("Site/Rocks").Children;
        Assert.Equal(6, rocks.Count);
        var frame = CardPainter.PhotoArea(DemoCatalog.Cards.Single(c => c.Name == "habitat-card"));
        Assert.All(rocks, rock =>
        {
            var local = rock.LocalPosition;
            Assert.True(new Vector2(local.X, local.Z).Length() > DemoBundles.TurntableRadius + 0.05f, $"{rock.SceneObject.Name} at {local} lies in the turning camp's way");
            // Transforming the zero vector gives the rock's world position. It can be compared
            // with the photo area directly because the image target is placed at the origin
            // without rotation.
            var onCard = Vector3.Transform(Vector3.Zero, rock.WorldMatrix);
            Assert.True(onCard.X > frame.MinX && onCard.X < frame.MaxX && onCard.Z > frame.MinZ && onCard.Z < frame.MaxZ, $"{rock.SceneObject.Name} at {onCard} lies off the picture");
        });
    }

    [Fact]
    public void A_swipe_spins_the_camp_on_until_it_slows_and_a_pinch_scales_it_within_its_bounds()
    {
        var turntable = Find("Site/Turntable");
        var body = turntable.SceneObject.GetComponent<Rigidbody>()!;
        var input = _world.World.Input;
        void Frame(params Touch[] touches) => Step(1f / 60f, touches);

        // The pinch acts in physics steps; a frame of one step's length holds exactly one, however many frames the
        // bundle's loading took before.
        void PhysicsFrame(params Touch[] touches) => Step(1f / 50f, touches);

        void Step(float seconds, Touch[] touches)
        {
            // Touches are set before the step so that the frame being stepped sees them.
            input.SetTouches(touches);
            _world.World.Step(seconds);
        }

        Frame(new Touch(0, new(100, 500), Vector2.Zero, TouchPhase.Began));
        for (var i = 1; i <= 10; i++)
        {
            // Each frame's delta has to agree with the change in position: ten moves of 20 pixels
            // take the finger from 100 to 300.
            Frame(new Touch(0, new(100 + (20 * i), 500), new(20, 0), TouchPhase.Moved));
        }

        Frame(new Touch(0, new(300, 500), Vector2.Zero, TouchPhase.Ended));
        // A frame without touches follows the lift, so the rotation and spin read next belong to a
        // camp that nobody is holding.
        Frame();
        var released = turntable.LocalRotation;
        var spin = body.AngularVelocity.Length();
        Assert.True(spin > 0.5f, $"the swipe spun the camp at only {spin} rad/s");
        _world.Run(1);
        // A dot product below 0.99 means the camp turned on by more than about 16 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(released, turntable.LocalRotation)) < 0.99f, "the camp stopped when the finger lifted");
        Assert.InRange(body.AngularVelocity.Length(), 0.1f * spin, 0.9f * spin);

        // The turn is about the card's normal: the camp stays on the ground.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, turntable.LocalRotation)) < 1e-3f);

        Touch[] Two(float distance, TouchPhase phase) => [new(0, new(100, 500), Vector2.Zero, phase), new(1, new(100 + distance, 500), Vector2.Zero, phase)];
        PhysicsFrame(Two(200, TouchPhase.Began));
        PhysicsFrame(Two(260, TouchPhase.Moved));
        // The spread grows from 200 to 260 pixels, and 260 / 200 = 1.3, given a turntable that
        // starts at scale 1.
        Assert.Equal(1.3f, turntable.LocalScale.X, 4);
        // A spread of 2000 pixels asks for ten times the starting size, so the result must stop at
        // MaxScale.
        PhysicsFrame(Two(2000, TouchPhase.Moved));
        PhysicsFrame(Two(2000, TouchPhase.Ended));
        Assert.Equal(turntable.SceneObject.GetComponent<PinchZoom>()!.MaxScale, turntable.LocalScale.X, 4);
    }
}
