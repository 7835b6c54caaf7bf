/*
 * Covers the asynchronous side of PictureDecoder: DecodeAsync returns an operation that decodes on
 * another thread and completes when a frame of the world runs. The tests step frames through
 * BundleSteps.Until, or let a coroutine yield on the operation, and then read its texture or
 * error. The refusal cases are those the synchronous decoder is tested with, so both ways must
 * give the same reasons.
 */
using Pivra.Engine.Pictures;
using Pivra.Engine.Tests.Bundles;
using Pivra.Engine.Tests.Core;

namespace Pivra.Engine.Tests.Pictures;

public sealed class PictureDecodeOperationTests
{
    [Fact]
    public void A_picture_decodes_on_a_worker_and_arrives_on_the_main_thread_at_a_frame()
    {
        using var t = new TestWorld();
        var bytes = HostilePictures.Png(64, 48);

        var op = PictureDecoder.DecodeAsync(bytes, PictureLimits.Default, "poster");

        // Completion is queued for the main thread: nothing arrives before a frame runs.
        Assert.False(op.IsDone);
        BundleSteps.Until(t, () => op.IsDone);
        Assert.NotEqual(Environment.CurrentManagedThreadId, op.DecodingThreadId);
        // Zero would mean that no thread was recorded, which the comparison above would let pass.
        Assert.NotEqual(0, op.DecodingThreadId);
        Assert.Null(op.Error);
        Assert.Equal((64, 48, "poster"), (op.Texture!.Width, op.Texture.Height, op.Texture.Name));
        // The synchronous decoder serves as the reference for the pixels.
        Assert.Equal(PictureDecoder.Decode(bytes, PictureLimits.Default).Rgba, op.Texture.PixelData.ToArray());
        Assert.Equal(1f, op.Progress);
    }

    [Theory]
    [MemberData(nameof(HostilePictures.Refusals), MemberType = typeof(HostilePictures))]
    public void A_refused_picture_completes_with_its_reason_and_no_texture(string what, Func<byte[]> make, string reason)
    {
        using var t = new TestWorld();

        var op = PictureDecoder.DecodeAsync(make(), PictureLimits.Default);
        BundleSteps.Until(t, () => op.IsDone);

        Assert.Null(op.Texture);
        // Compared by hand so that a failure message names the case as well as the error received.
        Assert.True(reason == op.Error, $"{what}: {op.Error}");
    }

    [Fact]
    public void A_routine_waiting_on_a_decode_resumes_with_the_picture_while_frames_go_on()
    {
        using var t = new TestWorld();
        var host = new SceneObject("Host").AddComponent<RecordingBehaviour>();
        var frames = 0;
        Texture? shown = null;
        var picture = HostilePictures.Png(2048, 2048);
        host.StartCoroutine(Show());

        BundleSteps.Until(t, () => shown is not null);
        Assert.Equal((2048, 2048), (shown!.Width, shown.Height));
        Assert.True(frames >= 1);

        System.Collections.IEnumerator Show()
        {
            // Tens of milliseconds of decoding: it outlasts the frame it starts in, so frames are seen going on.
            var op = PictureDecoder.DecodeAsync(picture, PictureLimits.Default);
            // Hooked up only after the operation exists, because the callback reads it. It counts
            // the frames that reach LateUpdate while decoding is still under way, so a decode that
            // blocked the frame loop would leave the count at zero.
            t.World.Hook(FramePhase.LateUpdate, () => frames += op.IsDone ? 0 : 1);
            yield return op;
            shown = op.Texture;
        }
    }
}
