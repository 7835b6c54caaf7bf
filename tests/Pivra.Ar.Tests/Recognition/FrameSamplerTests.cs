using OpenCvSharp;
using Pivra.Ar.Cameras;
using Pivra.Ar.Recognition;
using Pivra.Ar.Tracking;

namespace Pivra.Ar.Tests.Recognition;

/// <summary>Recognition is asked about what the user sees: the crop of the camera picture that the window shows.</summary>
public sealed class FrameSamplerTests
{
    [Theory]
    [InlineData(480, 640, 540.0 / 1170, 92, 0, 295, 640)] // the portrait phone window: the sides are hidden
    [InlineData(640, 480, 540.0 / 1170, 209, 0, 222, 480)]
    [InlineData(640, 480, 1170.0 / 540, 0, 92, 640, 295)] // a wide window: top and bottom are hidden
    [InlineData(640, 480, 640.0 / 480, 0, 0, 640, 480)] // same shape: all of it
    [InlineData(640, 480, 0, 0, 0, 640, 480)] // no window yet
    [InlineData(640, 480, double.NaN, 0, 0, 640, 480)]
    [InlineData(640, 480, 1e-9, 319, 0, 1, 480)]
    public void The_visible_crop_is_the_middle_of_the_picture_that_covers_the_window(
        int width, int height, double aspect, int x, int y, int w, int h) =>
        Assert.Equal(new Rect(x, y, w, h), FrameSampler.VisibleCrop(width, height, aspect));

    [Fact]
    public void A_card_in_the_hidden_margin_is_not_in_the_picture_sent()
    {
        // Red and blue stand in the margins a portrait window hides; only the green middle is seen.
        using var image = new Mat(480, 640, MatType.CV_8UC3, new Scalar(0, 200, 0));
        image[new Rect(0, 0, 200, 480)].SetTo(new Scalar(0, 0, 220));
        image[new Rect(440, 0, 200, 480)].SetTo(new Scalar(220, 0, 0));
        var frame = CameraFrame.FromMat(image, 0, CameraIntrinsics.FromFieldOfView(640, 480, 60), 1);
        var crop = FrameSampler.VisibleCrop(640, 480, 540.0 / 1170);

        using var sent = Cv2.ImDecode(FrameSampler.Jpeg(frame, crop, 480), ImreadModes.Color);
        Assert.Equal(new Size(222, 480), sent.Size());
        var mean = Cv2.Mean(sent);
        Assert.True(mean.Val1 > 180 && mean.Val0 < 20 && mean.Val2 < 20, $"the picture sent holds more than the visible middle: {mean}");

        // The change test looks at the same crop: a change in the hidden margin is no change.
        var before = FrameSampler.Thumbnail(frame, crop);
        image[new Rect(0, 0, 200, 480)].SetTo(new Scalar(255, 255, 255));
        var after = FrameSampler.Thumbnail(CameraFrame.FromMat(image, 0.1, frame.Intrinsics, 2), crop);
        Assert.True(FrameSampler.Difference(before, after) < 1.5);
    }
}
