/*
 * Runs the AR cameras for real: the fallback to the virtual desk, picture folders and videos
 * played as a camera, and the engine's started event and device controls. The file tests open a
 * FileSource directly and read it through WaitNewer, passing the last sequence seen so that each
 * read gets a later frame. The engine tests go through ArTestWorld, where StartCamera starts the
 * camera and StepUntil steps the world until a condition holds. The video test needs ffmpeg on the
 * path to make its clip.
 */
using OpenCvSharp;
using Pivra.Ar.Cameras;
using Pivra.Ar.Cameras.Desk;
using Pivra.Ar.Tests.Support;
using Pivra.Engine;

namespace Pivra.Ar.Tests.Cameras;

public sealed class CameraSourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case a folder
    /// of its own, made in the constructor and removed in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pivra-ar-cam-" + Guid.NewGuid().ToString("N"));

    public CameraSourceTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The cases fail at different points: a well-formed number with no device, a malformed number,
    /// a missing file and an unknown kind. Each has its own error text, yet all end on the desk.
    /// </summary>
    [Theory]
    [InlineData("webcam:57", "No webcam 57 could be opened; using the virtual desk instead.")]
    [InlineData("webcam:x", "Camera \"webcam:x\" is not webcam or webcam:N; using the virtual desk instead.")]
    [InlineData("file:/nonexistent/clip.mp4", "Camera file \"/nonexistent/clip.mp4\" holds no video or pictures; using the virtual desk instead.")]
    [InlineData("periscope", "Unknown camera \"periscope\"; using the virtual desk instead.")]
    public void A_camera_that_cannot_be_opened_gives_way_to_the_virtual_desk(string camera, string message)
    {
        using var world = new ArTestWorld(new ArOptions { Camera = camera });
        world.StartCamera();

        Assert.IsType<VirtualDeskSource>(world.Engine.Source);
        Assert.Contains(world.Log.Entries, e => e.Level == Pivra.Engine.LogLevel.Error && e.Message == message);
        // The right type is not enough: the replacement camera must also deliver a frame.
        Assert.True(world.StepUntil(() => world.Engine.LatestFrame is not null));
    }

    [Fact]
    public void A_picture_folder_plays_as_the_camera_in_a_loop()
    {
        for (var i = 0; i < 3; i++)
        {
            // OpenCV orders colours blue, green, red, so blue is 0, 80 or 160 by picture. PNG is
            // lossless, which lets the test compare exact values later.
            using var image = new Mat(240, 320, MatType.CV_8UC3, new Scalar(i * 80, 50, 200 - i * 60));
            Cv2.ImWrite(Path.Combine(_dir, $"frame{i}.png"), image);
        }

        using var source = FileSource.TryOpen(_dir)!;
        Assert.NotNull(source);
        source.Start();
        var seen = new List<byte>();
        long last = 0;
        // Seven reads from three pictures cannot finish unless the folder starts over. The timeout
        // turns a stalled source into a null frame and a failure instead of a hang.
        while (seen.Count < 7)
        {
            var frame = source.Frames.WaitNewer(last, TimeSpan.FromSeconds(10), CancellationToken.None);
            Assert.NotNull(frame);
            last = frame.Sequence;
            Assert.Equal((320, 240), (frame.Width, frame.Height));
            // The first byte is the blue value of the top left pixel, which identifies the
            // picture.
            seen.Add(frame.Bgr[0]);
        }

        // Frames may be skipped by a slow reader, but the blue values only ever cycle 0, 80, 160.
        Assert.All(seen, b => Assert.Contains(b, new byte[] { 0, 80, 160 }));
        // A source stuck on one picture would pass the check above, so at least two must turn up.
        // Asking for all three could fail when a slow reader skips frames.
        Assert.True(seen.Distinct().Count() >= 2);
        Assert.Equal(160, source.Intrinsics.Cx);
    }

    [Fact]
    public void A_video_plays_as_the_camera_and_starts_over_at_its_end()
    {
        var clip = Path.Combine(_dir, "clip.mp4");
        using (var ffmpeg = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg")
        {
            ArgumentList = { "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=30", "-t", "0.3", "-pix_fmt", "yuv420p", clip },
            RedirectStandardError = true,
        })!)
        {
            // The exit code can be read only once the process has ended, and the clip is complete
            // only then.
            Assert.True(ffmpeg.WaitForExit(60_000));
            Assert.Equal(0, ffmpeg.ExitCode);
        }

        using var source = FileSource.TryOpen(clip)!;
        Assert.NotNull(source);
        source.Start();
        long last = 0;
        var firstPixels = new List<byte[]>();
        // With 0.3 s at 30 frames a second making nine frames, sequence 25 lies well into the
        // third loop, leaving room for a skipped repeat.
        while (last < 25)
        {
            var frame = source.Frames.WaitNewer(last, TimeSpan.FromSeconds(10), CancellationToken.None);
            Assert.NotNull(frame);
            Assert.Equal((320, 240), (frame.Width, frame.Height));
            last = frame.Sequence;
            firstPixels.Add(frame.Bgr);
        }

        // Nine frames a loop: the clip's picture comes round again.
        Assert.Contains(firstPixels.Skip(1), p => p.AsSpan().SequenceEqual(firstPixels[0]));
    }

    [Fact]
    public void The_started_event_comes_once_the_camera_delivers_and_the_camera_runs_only_while_enabled()
    {
        using var world = new ArTestWorld(new ArOptions());
        var started = 0;
        // Subscribed before the camera starts, so the first event cannot be missed.
        world.Engine.Started += () => started++;
        var camera = world.StartCamera();

        Assert.True(world.StepUntil(() => started == 1));
        Assert.True(world.StepUntil(() => camera.BackgroundTexture is not null));
        Assert.Equal((480, 640), (camera.BackgroundTexture!.Width, camera.BackgroundTexture.Height));
        Assert.Equal(240, camera.Intrinsics!.Cx);
        var shown = camera.Frame!.Sequence;
        // Ten more frames pass before the count is checked again, showing that the event belongs
        // to the start and not to each frame.
        Assert.True(world.StepUntil(() => camera.Frame!.Sequence >= shown + 10));
        Assert.Equal(1, started);

        camera.Enabled = false;
        // No step comes between: disabling stops the source at once but leaves it in place.
        // Enabling again counts as a new start and raises the event a second time.
        Assert.False(world.Engine.Source!.IsRunning);
        camera.Enabled = true;
        Assert.True(world.StepUntil(() => started == 2));
    }

    [Fact]
    public void The_device_reports_failure_before_the_camera_exists_and_success_on_the_desk()
    {
        using var world = new ArTestWorld(new ArOptions());
        // The device is fetched before any camera exists and used again after the start, so the
        // same object must reach the source opened later.
        var device = world.Engine.CameraDevice;

        Assert.False(device.SetFocusMode(FocusMode.ContinuousAuto));
        Assert.False(device.SetFlashTorchMode(true));
        Assert.False(device.FlashTorchOn);

        world.StartCamera();
        Assert.True(device.SetFocusMode(FocusMode.ContinuousAuto));
        Assert.True(device.SetFlashTorchMode(true));
        Assert.Equal(FocusMode.ContinuousAuto, device.FocusMode);
        Assert.True(((VirtualDeskSource)world.Engine.Source!).TorchOn);
    }
}
