/*
 * Renders the virtual desk with the demo studio's cards and measures the frames: size and order,
 * focus, torch light and the shift when the phone moves. The desk produces frames on its own once
 * started, so a test changes a setting and then calls Settled to get a picture taken wholly under
 * it. Comparisons use measures of the picture, such as edge strength, mean brightness and phase
 * correlation, not exact pixels.
 */
using OpenCvSharp;
using Pivra.Ar.Cameras;
using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Tests.Support;

namespace Pivra.Ar.Tests.Cameras;

[Collection(DemoStudioCollection.Name)]
public sealed class VirtualDeskTests(DemoStudio demo)
{
    /// <summary>
    /// The layout supplies the cards' places together with the desk's half width and half depth, so
    /// the two always match.
    /// </summary>
    private VirtualDeskSource Desk(PhonePose start)
    {
        var (cards, hw, hd) = DeskLayout.Arrange(DeskCards.Load(demo.DemoDir));
        return new VirtualDeskSource(cards, hw, hd, start: start, framesPerSecond: 60);
    }

    /// <summary>
    /// Waits for a frame whose sequence is greater than the given one. A desk that delivers nothing
    /// for 20 seconds fails here.
    /// </summary>
    private static CameraFrame Next(ICameraSource source, long after)
    {
        var frame = source.Frames.WaitNewer(after, TimeSpan.FromSeconds(20), CancellationToken.None);
        Assert.NotNull(frame);
        return frame;
    }

    // The first frame to start after a change may already be in flight, and the one after it is
    // smeared from the old pose; the third is rendered wholly in the new state.
    private static CameraFrame Settled(ICameraSource source)
    {
        var mark = source.Frames.Latest?.Sequence ?? 0;
        // The wait is for a sequence strictly above its argument: from mark 10 it returns frame 13
        // or later.
        return Next(source, mark + 2);
    }

    /// <summary>
    /// Variance of the Laplacian, a common focus measure: blur flattens edges and lowers it. The
    /// result is squared because OpenCV returns the standard deviation.
    /// </summary>
    private static double Sharpness(CameraFrame frame)
    {
        using var mat = frame.ToMat();
        using var gray = new Mat();
        Cv2.CvtColor(mat, gray, ColorConversionCodes.BGR2GRAY);
        using var laplacian = new Mat();
        // Floating point keeps the negative responses, which an 8-bit result would cut to zero.
        Cv2.Laplacian(gray, laplacian, MatType.CV_64F);
        Cv2.MeanStdDev(laplacian, out _, out var std);
        return std.Val0 * std.Val0;
    }

    /// <summary>
    /// Mean green value of the middle ninth of the picture, leaving out the borders.
    /// </summary>
    private static double CentreBrightness(CameraFrame frame)
    {
        using var mat = frame.ToMat();
        using var centre = new Mat(mat, new Rect(frame.Width / 3, frame.Height / 3, frame.Width / 3, frame.Height / 3));
        return Cv2.Mean(centre).Val1;
    }

    [Fact]
    public void Renders_frames_at_the_camera_size_with_growing_sequence_and_time()
    {
        // The phone stands over a card so that the view has printed detail to show.
        var card = demo.DeskLayoutOfCards()[0];
        using var desk = Desk(new PhonePose(card.X, card.Y, 0.3));
        desk.Start();
        var first = Next(desk, 0);
        var second = Next(desk, first.Sequence);

        Assert.Equal((480, 640), (first.Width, first.Height));
        Assert.Equal(desk.Intrinsics, first.Intrinsics);
        Assert.True(second.Sequence > first.Sequence);
        Assert.True(second.Time > first.Time);
        SaveForLooking(first, "desk-over-card.png");
    }

    [Fact]
    public void Focus_is_soft_until_continuous_autofocus_and_the_torch_lights_the_desk()
    {
        var card = demo.DeskLayoutOfCards()[0];
        using var desk = Desk(new PhonePose(card.X, card.Y, 0.3));
        desk.Start();
        // Taken before autofocus is switched on, as the blurred picture to compare against.
        var soft = Next(desk, 0);

        Assert.True(desk.SetFocusMode(FocusMode.ContinuousAuto));
        Assert.Equal(FocusMode.ContinuousAuto, desk.Focus);
        // Gives the focus time to come in; Settled alone waits just a few frames, about 50 ms at
        // this rate.
        Thread.Sleep(500);
        var sharp = Settled(desk);
        Assert.True(Sharpness(sharp) > 2 * Sharpness(soft), $"sharpness {Sharpness(sharp)} vs soft {Sharpness(soft)}");

        // The room is darkened first so the torch has a clear effect. The dim frame must be taken
        // before the torch goes on.
        desk.RoomLight = 0.3;
        var dim = Settled(desk);
        Assert.True(desk.SetFlashTorchMode(true));
        var lit = Settled(desk);
        Assert.True(CentreBrightness(lit) > CentreBrightness(dim) * 1.5, $"torch {CentreBrightness(lit)} vs dim {CentreBrightness(dim)}");
    }

    [Fact]
    public void Moving_the_phone_moves_the_picture()
    {
        var card = demo.DeskLayoutOfCards()[0];
        using var desk = Desk(new PhonePose(card.X, card.Y, 0.3));
        // Focus is set and given time before the first picture, so the two frames differ by the
        // move and not by blur.
        desk.SetFocusMode(FocusMode.ContinuousAuto);
        desk.Start();
        Next(desk, 0);
        Thread.Sleep(400);
        var before = Settled(desk);
        desk.Pose = desk.Pose with { X = desk.Pose.X + 0.02 };
        var after = Settled(desk);

        // Moving the phone 2 cm right slides the picture left by about f · 0.02 / 0.3 ≈ 39 px.
        using var a = before.ToMat();
        using var b = after.ToMat();
        using var ga = new Mat();
        using var gb = new Mat();
        Cv2.CvtColor(a, ga, ColorConversionCodes.BGR2GRAY);
        Cv2.CvtColor(b, gb, ColorConversionCodes.BGR2GRAY);
        using var fa = new Mat();
        using var fb = new Mat();
        // PhaseCorrelate takes single-channel floating-point pictures, hence the grey conversion
        // and this one.
        ga.ConvertTo(fa, MatType.CV_32F);
        gb.ConvertTo(fb, MatType.CV_32F);
        // The order matters: swapping the pictures would flip the sign of the shift. The range
        // below allows 6 px either side of the expected 39.
        var shift = Cv2.PhaseCorrelate(fa, fb, new Mat(), out _);
        Assert.InRange(shift.X, -45, -33);
        Assert.InRange(Math.Abs(shift.Y), 0, 3);
    }

    [Fact]
    public void Cards_are_read_from_the_targets_file_at_their_widths()
    {
        var cards = DeskCards.Load(demo.DemoDir);

        // Compares sequences, so the cards' order must match as well as their names and widths.
        Assert.Equal(demo.Cards.Select(c => (c.Name, c.Width)), cards.Select(c => (c.Name, c.Width)));
        Assert.All(cards, c => Assert.True(c.Height > 0));
    }

    /// <summary>
    /// Writes a picture for a person to look at when the environment variable names a folder; when
    /// it is unset or empty, nothing is written.
    /// </summary>
    private static void SaveForLooking(CameraFrame frame, string name)
    {
        if (Environment.GetEnvironmentVariable("PIVRA_AR_SNAPSHOTS") is { Length: > 0 } dir)
        {
            using var mat = frame.ToMat();
            Directory.CreateDirectory(dir);
            Cv2.ImWrite(Path.Combine(dir, name), mat);
        }
    }
}
