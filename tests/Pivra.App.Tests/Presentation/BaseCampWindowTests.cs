/*
 * Runs the app in a real window on camera footage of a printed card and operates the placed camp
 * with real X11 pointer events. The single test goes in a fixed order of rest, drag, wheel and
 * colour click, and each stage starts from the state the one before left behind. Sent input
 * arrives some frames later, so each action is followed by a wait until the world reports it.
 * Model captures the camp with and without its turntable to get a mask of its pixels, and Count,
 * Differing and Redness measure frames through such masks.
 */
using System.Drawing;
using System.Numerics;
using Pivra.App.Tests.EndToEnd;
using Pivra.Engine;
using Pivra.Engine.Tests.Rendering;
using Pivra.Testing.Rendering;
using Raylib_cs;

namespace Pivra.App.Tests.Presentation;

/// <summary>
/// The base camp card scanned in the real window (a file camera showing the printed card): the real pointer
/// drags the camp round, the wheel pinches it larger, a real click on a colour button recolours it; what
/// the window shows is measured in its pixels. Set PIVRA_TOUCH_RENDERS to a folder to keep the frames.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class BaseCampWindowTests : IDisposable
{
    private const string Bundle = "mars_habitat_v1";
    /// <summary>
    /// Limit for the summed red, green and blue differences of a pixel, which run from 0 to 765. A
    /// change of 14 in each channel sums to 42 and counts; 13 in each sums to 39 and does not.
    /// </summary>
    private const int Changed = 40;
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pivra-camp-");

    public void Dispose()
    {
        // Clean-up is best effort: an IOException, such as from a file still in use, must not turn
        // a passed test into a failure.
        try
        {
            _root.Delete(true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void The_scanned_base_camp_turns_under_a_drag_spins_on_grows_under_the_wheel_and_turns_red()
    {
        using var pointer = FakeX11Input.Open();
        Assert.True(pointer is not null, "the X client libraries (libx11-6, libxtst6) are needed to send input");
        var card = DemoContent.Cards().Single(c => c.Name == "habitat-card");

        // One still picture of the card, in the window's proportions, looped by the file camera.
        var footage = CardFootage.Write(Path.Combine(_root.FullName, "camera"), card.Image, withCard: 1, without: 0, width: 480, height: 1040);
        using var app = new WindowApp(_root.FullName, "file:" + footage);
        var world = app.World;
        Raylib.SetWindowPosition(0, 0);
        Assert.True(app.RunUntil(() => SceneObject.Find(Bundle + "(Clone)") is not null, 60), "the camp was never placed:\n" + app.Trace());
        var placed = SceneObject.Find(Bundle + "(Clone)")!;
        var turntable = placed.Transform.Find("Site/Turntable")!;
        var body = turntable.SceneObject.GetComponent<Rigidbody>()!;
        var capture = new SceneObject("Capture").AddComponent<FrameCapture>();
        // Lets the scene run on before the rest picture is taken, since later measurements are
        // compared with that picture.
        Run(app, 2.5);

        var (rest, restMask) = Model(app, capture, turntable, "rest");
        var restArea = Count(restMask);
        var box = Bounds(restMask, rest.Width);
        Assert.True(restArea > 2000, $"the camp covers only {restArea} pixels");
        var centre = new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2));

        // A drag across the camp: it turns while the finger moves and spins on after it lifts.
        var origin = Raylib.GetWindowPosition();
        // Turns a window position into a screen position and returns only when the world reports
        // that exact pixel. Fractions are cut off on both sides, so the comparison can be exact.
        void PointerAt(Vector2 at)
        {
            pointer.MoveTo((int)(origin.X + at.X), (int)(origin.Y + at.Y));
            Assert.True(app.RunUntil(() => world.Input.MousePosition == new Vector2((int)at.X, (int)at.Y), 10), $"the pointer never reached {at}");
        }

        pointer.MoveTo(1279, 1399);
        world.Step();
        // The drag begins 90 pixels left of the centre and makes 12 moves of 15, 180 in all, so it
        // ends 90 pixels right of it.
        var start = centre - new Vector2(90, 0);
        PointerAt(start);
        pointer.Button(1, down: true);
        // The press must have arrived before the first move, or part of the path would not count
        // as a drag.
        Assert.True(app.RunUntil(() => world.Input.GetMouseButton(0), 10), "the press never arrived");
        for (var i = 1; i <= 12; i++)
        {
            PointerAt(start + new Vector2(15 * i, 0));
        }

        pointer.Button(1, down: false);
        Assert.True(app.RunUntil(() => !world.Input.GetMouseButton(0), 10), "the release never arrived");
        // Read straight after the release, as the spin decays from here and the later check is
        // relative to this value.
        var released = body.AngularVelocity.Length();
        Assert.True(released > 0.5f, $"the drag spun the camp at only {released} rad/s");
        using var afterDrag = Frame(capture, world);
        Run(app, 0.3);
        using var spinning = Frame(capture, world);
        // Both comparisons use the mask taken at rest, so only the area the camp covered then is
        // counted. With 5000 pixels at rest, the drag must change more than 500 and the spin
        // afterwards more than 250.
        var turnedByDrag = Differing(rest, afterDrag, restMask);
        var turnedAfter = Differing(afterDrag, spinning, restMask);
        Keep("drag", afterDrag);
        Assert.True(turnedByDrag > restArea / 10, $"the drag changed only {turnedByDrag} of the camp's {restArea} pixels");
        Assert.True(turnedAfter > restArea / 20, $"after the finger lifted only {turnedAfter} of the camp's pixels changed: it did not spin on");
        Run(app, 1.5);
        // The spin must have slowed but not stopped: a release at 2 rad/s must now lie between 0.1
        // and 1.2.
        Assert.InRange(body.AngularVelocity.Length(), 0.05f * released, 0.6f * released);

        // Three wheel notches over the camp: a pinch apart, the camp grows on the screen.
        // The window reports one notch a frame, so each is sent once the previous one arrived.
        PointerAt(centre);
        var notches = 0;
        // Counts frames with a positive wheel movement, because the delta itself lasts only for
        // its frame and could be missed by a later look.
        world.Hook(FramePhase.Input, () => notches += world.Input.WheelDelta > 0 ? 1 : 0);
        for (var i = 1; i <= 3; i++)
        {
            // X11 reports a wheel step up as a press and release of button 4.
            pointer.Button(4, down: true);
            pointer.Button(4, down: false);
            pointer.Sync();
            var sent = i;
            Assert.True(app.RunUntil(() => notches >= sent, 10), $"wheel notch {i} never arrived");
        }

        Assert.True(app.RunUntil(() => world.Input.Touches.Count == 0, 10), "the wheel's pinch never ended");
        // Three notches of a factor 1.1 give 1.1 × 1.1 × 1.1 = 1.331, compared to two decimals.
        // The scale is read only after the pinch has ended, when it no longer changes.
        Assert.Equal(1.331f, turntable.LocalScale.X, 2);
        var (grown, grownMask) = Model(app, capture, turntable, "pinched");
        // Scaling both directions by 1.331 gives roughly 1.77 times the area, so the limit of 1.35
        // leaves room for perspective and for parts outside the window.
        Assert.True(Count(grownMask) > restArea * 1.35, $"the pinched camp covers {Count(grownMask)} pixels, at rest {restArea}");
        grown.Dispose();

        // A real click on the red button: the camp's pixels turn red over the colour's tween.
        var redness = Redness(grown = Frame(capture, world), grownMask);
        grown.Dispose();
        var red = placed.Transform.Find("Canvas/Info/Menu/Red")!.SceneObject.RectTransform!;
        var button = UiLayout.GetScreenRect(red);
        PointerAt(new Vector2(button.X + (button.Width / 2), button.Y + (button.Height / 2)));
        pointer.Button(1, down: true);
        pointer.Button(1, down: false);
        pointer.Sync();
        // Press and release were sent together, so the wait is for the frame that reports the
        // release, which completes the click.
        Assert.True(app.RunUntil(() => world.Input.GetMouseButtonUp(0), 10), "the click never arrived");
        Run(app, 1);
        // A new mask is taken, since the camp may have turned since the last one.
        var (recoloured, recolouredMask) = Model(app, capture, turntable, "red");
        var after = Redness(recoloured, recolouredMask);
        recoloured.Dispose();
        rest.Dispose();
        Assert.True(after > redness + 25, $"the camp's redness went from {redness:0} to {after:0} only");
    }

    /// <summary>
    /// The condition is never true, so the app simply runs until the time is up.
    /// </summary>
    private static void Run(WindowApp app, double seconds) => app.RunUntil(() => false, seconds);

    private static Texture Frame(FrameCapture capture, World world)
    {
        // Waits for two new captures, within at most 30 steps, so the frame taken is not merely
        // the first one after the call. The caller owns the texture and must dispose it.
        var before = capture.Captures;
        for (var i = 0; i < 30 && capture.Captures < before + 2; i++)
        {
            world.Step();
        }

        Assert.True(capture.Captures >= before + 2, "no frame was captured");
        return capture.Take();
    }

    /// <summary>A frame of the camp and where it is: the pixels that differ from the same frame without the turntable.</summary>
    private static (Texture Shown, bool[] Mask) Model(WindowApp app, FrameCapture capture, Pivra.Engine.Transform turntable, string name)
    {
        // The turntable is switched off just for the bare frame and is active again on return. The
        // world steps during both captures, so time passes for the camp too. The caller disposes
        // the returned texture.
        turntable.SceneObject.SetActive(false);
        using var bare = Frame(capture, app.World);
        turntable.SceneObject.SetActive(true);
        var shown = Frame(capture, app.World);
        Keep(name + "-bare", bare);
        Keep(name, shown);
        var a = bare.PixelData;
        var b = shown.PixelData;
        var mask = new bool[shown.Width * shown.Height];
        for (var i = 0; i < mask.Length; i++)
        {
            mask[i] = Math.Abs(a[i * 4] - b[i * 4]) + Math.Abs(a[(i * 4) + 1] - b[(i * 4) + 1]) + Math.Abs(a[(i * 4) + 2] - b[(i * 4) + 2]) > Changed;
        }

        return (shown, mask);
    }

    private static int Count(bool[] mask) => mask.Count(m => m);

    /// <summary>
    /// Pixels are stored row by row: with a width of 480, index 1000 is x 40, y 2. Both edges are
    /// included, hence the + 1, so columns 3 to 5 give a width of 3. An empty mask gives no usable
    /// rectangle, which is why the test checks the area before using the box.
    /// </summary>
    private static RectangleF Bounds(bool[] mask, int width)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var i = 0; i < mask.Length; i++)
        {
            if (mask[i])
            {
                var (x, y) = (i % width, i / width);
                (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
            }
        }

        return new RectangleF(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    private static int Differing(Texture a, Texture b, bool[] within)
    {
        // Pixels take four bytes each, and the fourth, alpha, is left out. Bytes are widened to
        // int before subtracting, so a darker pixel cannot wrap round.
        var p = a.PixelData;
        var q = b.PixelData;
        var n = 0;
        for (var i = 0; i < within.Length; i++)
        {
            if (within[i] && Math.Abs(p[i * 4] - q[i * 4]) + Math.Abs(p[(i * 4) + 1] - q[(i * 4) + 1]) + Math.Abs(p[(i * 4) + 2] - q[(i * 4) + 2]) > Changed)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Mean of red minus blue over the masked pixels, 0 to 255.</summary>
    private static double Redness(Texture frame, bool[] mask)
    {
        var p = frame.PixelData;
        double sum = 0;
        var n = 0;
        for (var i = 0; i < mask.Length; i++)
        {
            if (mask[i])
            {
                // A pixel with red 200 and blue 50 adds 150; one with more blue than red lowers
                // the mean, which can fall below zero.
                sum += p[i * 4] - p[(i * 4) + 2];
                n++;
            }
        }

        return n == 0 ? 0 : sum / n;
    }

    private static void Keep(string name, Texture frame)
    {
        // With the variable unset or empty nothing is written.
        if (Environment.GetEnvironmentVariable("PIVRA_TOUCH_RENDERS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), ImageEncoding.EncodePng(frame, alpha: false));
        }
    }
}
