/*
 * Feeds hand-written JSON in the shape ffprobe prints to VideoProbe.Parse and checks the size,
 * frame rate, length and sound flag read from it. A second test covers inputs with no usable
 * picture, which must give null and a non-empty reason.
 */
using Pivra.Engine;

namespace Pivra.Engine.Tests.Media;

public sealed class VideoProbeTests
{
    /// <summary>
    /// In the second case the -90 rotation swaps 1920 × 1080 to 1080 × 1920, and the 0/0 average
    /// leaves 30000/1001 = 29.97. In the third, 180 degrees keeps the size and 90000/1 comes out as
    /// 30.
    /// </summary>
    [Theory]
    [InlineData("""{"streams":[{"codec_type":"video","width":720,"height":1280,"r_frame_rate":"30/1","avg_frame_rate":"30/1"}],"format":{"duration":"4.5"}}""", 720, 1280, 30.0, 4.5, false)]
    [InlineData("""{"streams":[{"codec_type":"audio"},{"codec_type":"video","width":1920,"height":1080,"r_frame_rate":"30000/1001","avg_frame_rate":"0/0","duration":"2.0","side_data_list":[{"rotation":-90}]}],"format":{}}""", 1080, 1920, 29.97, 2.0, true)]
    [InlineData("""{"streams":[{"codec_type":"video","width":640,"height":480,"r_frame_rate":"90000/1","avg_frame_rate":"0/0","tags":{"rotate":"180"}}]}""", 640, 480, 30.0, 0.0, false)]
    public void Reads_size_rate_length_and_sound(string json, int width, int height, double rate, double length, bool audio)
    {
        var probe = VideoProbe.Parse(json, out _);

        Assert.NotNull(probe);
        Assert.Equal((width, height, audio), (probe.Width, probe.Height, probe.HasAudio));
        Assert.Equal(rate, probe.FrameRate, 2);
        Assert.Equal(length, probe.Duration, 3);
    }

    [Theory]
    [InlineData("""{"streams":[{"codec_type":"audio"}]}""")]
    [InlineData("""{"streams":[]}""")]
    [InlineData("""{"streams":[{"codec_type":"video","width":0,"height":0}]}""")]
    [InlineData("not json")]
    public void Without_a_picture_there_is_no_video(string json)
    {
        Assert.Null(VideoProbe.Parse(json, out var reason));
        Assert.NotEqual("", reason);
    }
}
