/*
 * Checks YuvConverter, which turns planar 4:2:0 frames into RGBA, in three ways. Frames made by
 * ffmpeg are converted by both programs and compared; frames with constant planes check the plane
 * offsets at awkward sizes; and one frame converted with two matrices must come out visibly
 * different. Ffmpeg runs the tool and returns its raw output, and Compare measures how far two
 * pictures are apart.
 */
using System.Diagnostics;
using Pivra.Engine;

namespace Pivra.Engine.Tests.Media;

public sealed class YuvConverterTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pivra-yuv-").FullName;

    [Theory]
    [InlineData(128, 96, "Bt601", false, "bt601", "tv")]
    [InlineData(128, 96, "Bt709", false, "bt709", "tv")]
    [InlineData(128, 96, "Bt601", true, "bt601", "pc")]
    [InlineData(128, 96, "Bt2020", false, "bt2020", "tv")]
    [InlineData(34, 18, "Bt709", true, "bt709", "pc")]
    public void Matches_ffmpeg_s_own_conversion(int width, int height, string matrix, bool fullRange, string ffmpegMatrix, string ffmpegRange)
    {
        var converter = new YuvConverter(width, height, Enum.Parse<YuvMatrix>(matrix), fullRange);
        var yuv = Ffmpeg(["-f", "lavfi", "-i", "testsrc2=s=128x96:r=1", "-vf", $"scale={width}:{height}", "-frames:v", "1", "-pix_fmt", "yuv420p", "-f", "rawvideo", "-"]);
        // A luma byte per pixel plus two quarter-size chroma planes: 128 × 96 gives 12,288 + 2 ×
        // 3,072 = 18,432 bytes.
        Assert.Equal(converter.FrameBytes, yuv.Length);
        var input = Path.Combine(_folder, "frame.yuv");
        File.WriteAllBytes(input, yuv);
        // ffmpeg reads the very same bytes back as raw video, so both conversions start from one
        // input and only the YUV to RGB step can differ.
        var expected = Ffmpeg([
            "-f", "rawvideo", "-pix_fmt", "yuv420p", "-s", $"{width}x{height}", "-i", input,
            "-vf", $"scale=in_color_matrix={ffmpegMatrix}:in_range={ffmpegRange}:flags=neighbor+accurate_rnd+full_chroma_int",
            "-pix_fmt", "rgba", "-f", "rawvideo", "-",
        ]);
        var actual = new byte[width * height * 4];

        converter.Convert(yuv, actual);

        var (mean, exact) = Compare(expected, actual);

        // The reference takes the nearest chroma sample too, so the colours agree to a unit or two.
        Assert.True(mean < 0.5, $"mean difference {mean:F2}");
        Assert.True(exact > 0.99, $"{exact:P1} of channels within 2");
        // Alpha is checked here because Compare leaves it out.
        Assert.All(Enumerable.Range(0, width * height), i => Assert.Equal(255, actual[(i * 4) + 3]));
    }

    /// <summary>
    /// Some sides are odd, so they do not halve evenly; the chroma size is therefore taken from the
    /// converter.
    /// </summary>
    [Theory]
    [InlineData(33, 17)]
    [InlineData(1, 1)]
    [InlineData(35, 70)]
    [InlineData(2400, 1801)]
    public void Every_size_reads_each_plane_where_it_lies(int width, int height)
    {
        // Planes of distinct constant values: reading any sample from the wrong plane changes the colour.
        var converter = new YuvConverter(width, height, YuvMatrix.Bt601, false);
        var yuv = new byte[converter.FrameBytes];
        Array.Fill(yuv, (byte)100, 0, width * height);
        Array.Fill(yuv, (byte)60, width * height, converter.ChromaWidth * converter.ChromaHeight);
        Array.Fill(yuv, (byte)200, width * height + (converter.ChromaWidth * converter.ChromaHeight), converter.ChromaWidth * converter.ChromaHeight);
        var rgba = new byte[width * height * 4];

        // Worked through: luma is 1.164 × (100 - 16) = 97.8. Red is 97.8 + 1.596 × 72 = 213, green
        // 97.8 + 0.392 × 68 - 0.813 × 72 = 66, and blue 97.8 - 2.017 × 68 is negative, so it is
        // clamped to 0.
        converter.Convert(yuv, rgba);

        // BT.601 limited range: Y 100, U 60, V 200.
        Assert.All(rgba.Chunk(4), p => Assert.Equal(new byte[] { 213, 66, 0, 255 }, p));
    }

    [Fact]
    public void The_wrong_matrix_is_told_apart()
    {
        var converter601 = new YuvConverter(64, 48, YuvMatrix.Bt601, false);
        var converter709 = new YuvConverter(64, 48, YuvMatrix.Bt709, false);
        var yuv = Ffmpeg(["-f", "lavfi", "-i", "testsrc2=s=64x48:r=1", "-frames:v", "1", "-pix_fmt", "yuv420p", "-f", "rawvideo", "-"]);
        var a = new byte[64 * 48 * 4];
        var b = new byte[64 * 48 * 4];

        converter601.Convert(yuv, a);
        converter709.Convert(yuv, b);

        // A mean above 2.5 is well clear of the 0.5 allowed against ffmpeg, so that comparison
        // would notice a mixed-up matrix.
        Assert.True(Compare(a, b).Mean > 2.5, $"{Compare(a, b).Mean:F2}");
    }

    /// <summary>
    /// Returns the mean absolute difference over the colour channels and the share of them that
    /// differ by at most 2. Differences of 0, 2 and 4 give a mean of 2 and a share of 2/3.
    /// </summary>
    private static (double Mean, double Exact) Compare(byte[] expected, byte[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        double sum = 0;
        var close = 0;
        var count = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            // Every fourth byte is alpha; counting it would pull the mean down, as it is 255 in
            // both pictures.
            if (i % 4 == 3)
            {
                continue;
            }

            var d = Math.Abs(expected[i] - actual[i]);
            sum += d;
            close += d <= 2 ? 1 : 0;
            count++;
        }

        return (sum / count, (double)close / count);
    }

    private static byte[] Ffmpeg(string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error" }.Concat(arguments))
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Standard error is read in the background while standard output is copied; reading one
        // after the other could deadlock once the unread pipe fills up.
        var errors = process.StandardError.ReadToEndAsync();
        using var memory = new MemoryStream();
        // The base stream hands over raw bytes, which the text reader would garble by decoding
        // them.
        process.StandardOutput.BaseStream.CopyTo(memory);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors.Result);
        return memory.ToArray();
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
