/*
 * Feeds the two steps of the query reader separately: ReadFormAsync gets hand-built HTTP requests,
 * CheckImage gets raw picture bytes. The tables hold only names and expected outcomes; Request and
 * Picture turn a name into its input through a switch. Both steps return either a value or a
 * refusal, and the tests check that the other one is null. Adding a table row therefore needs a
 * matching case, unless the default branch already builds it.
 */
using System.Buffers.Binary;
using System.Text;
using Microsoft.AspNetCore.Http;
using OpenCvSharp;
using Pivra.Studio.Recognition;

namespace Pivra.Studio.Tests;

/// <summary>The query reader on real forms and real pictures, one table per step.</summary>
public sealed class QueryReaderTests
{
    /// <summary>
    /// Used in both the content type and the body; the parser finds the parts only if the two
    /// agree.
    /// </summary>
    private const string Boundary = "query-boundary";

    /// <summary>Form name → status and error code of its refusal (0 and null: accepted), and the results asked for.</summary>
    public static TheoryData<string, int, string?, int> Forms => new()
    {
        { "image only", 0, null, 1 },
        { "image, max 50", 0, null, 50 },
        { "image, max 7", 0, null, 7 },
        { "image, max 0", 400, "bad_max_num_results", 0 },
        { "image, max 51", 400, "bad_max_num_results", 0 },
        { "image, max +3", 400, "bad_max_num_results", 0 },
        { "image, max 2.5", 400, "bad_max_num_results", 0 },
        { "image, max x", 400, "bad_max_num_results", 0 },
        { "max 3 only", 400, "missing_image", 0 },
        { "oversized image", 413, "too_large", 0 },
        { "declared too long", 413, "too_large", 0 },
        { "json body", 400, "bad_request", 0 },
        { "broken multipart", 400, "bad_request", 0 },
    };

    /// <summary>Picture name → status and error code of its refusal (0 and null: accepted), and the decoded width.</summary>
    public static TheoryData<string, int, string?, int> Pictures => new()
    {
        { "png 64x64", 0, null, 64 },
        { "jpeg 800x600", 0, null, 800 },
        // A large JPEG is decoded already halved: matching works on 800 pixels across at most.
        { "jpeg 2000x1500", 0, null, 1000 },
        { "png 40x40", 422, "too_small", 0 },
        { "png 63x200", 422, "too_small", 0 },
        { "png header 5000x100", 413, "too_large", 0 },
        { "png header 4096x4096", 413, "too_large", 0 },
        { "jpeg padded past 512 KiB", 413, "too_large", 0 },
        { "png cut short", 415, "bad_format", 0 },
        { "text", 415, "bad_format", 0 },
        { "empty", 415, "bad_format", 0 },
    };

    /// <summary>
    /// The results column matters only for accepted forms. An image length equal to the PNG's shows
    /// that the multipart framing was stripped and nothing was lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public async Task FormsAreCheckedBeforeThePictureIsRead(string form, int status, string? code, int maxResults)
    {
        var read = await QueryReader.ReadFormAsync(Request(form));

        if (code is null)
        {
            Assert.Null(read.Refusal);
            Assert.Equal(maxResults, read.Value!.MaxResults);
            Assert.Equal(SmallPng.Length, read.Value.Image.Length);
        }
        else
        {
            Assert.Null(read.Value);
            Assert.Equal((status, code), (read.Refusal!.StatusCode, read.Refusal.Value!.Error));
        }
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void PicturesAreCheckedFromTheirHeaderThenDecoded(string picture, int status, string? code, int width)
    {
        var read = QueryReader.CheckImage(Picture(picture));

        // The decoded image holds native memory, so it is disposed here; on a refusal the value is
        // null and the using does nothing.
        using var image = read.Value;
        if (code is null)
        {
            Assert.Null(read.Refusal);
            Assert.Equal(width, image!.Width);
        }
        else
        {
            Assert.Null(image);
            Assert.Equal((status, code), (read.Refusal!.StatusCode, read.Refusal.Value!.Error));
        }
    }

    /// <summary>
    /// Built once and shared by the cases, so it must not be changed in place; WithPngSize works on
    /// a clone for that reason.
    /// </summary>
    private static byte[] SmallPng { get; } = Png(64, 64);

    /// <summary>
    /// Only names that need special treatment have a case. Any other name, even a mistyped one,
    /// falls to the default and gets a valid image form.
    /// </summary>
    private static HttpRequest Request(string form)
    {
        var context = new DefaultHttpContext();
        var request = context.Request;
        switch (form)
        {
            case "json body":
                SetBody(request, "application/json", Encoding.UTF8.GetBytes("{}"));
                break;
            case "broken multipart":
                // The boundary opens a part, but the body ends before the blank line that closes
                // its headers.
                SetBody(request, $"multipart/form-data; boundary={Boundary}", Encoding.ASCII.GetBytes("--" + Boundary + "\r\nno headers and no end"));
                break;
            case "declared too long":
                SetBody(request, $"multipart/form-data; boundary={Boundary}", Multipart(SmallPng, null));
                // Must come after SetBody, which sets the true length. The body itself is small
                // and valid, so only the declared length can cause the refusal.
                request.ContentLength = QueryReader.MaxQueryBodyBytes + 1;
                break;
            case "oversized image":
                // The bytes are zeros and not a picture. The expected answer is still 413, since
                // this step judges size and leaves the format to CheckImage.
                SetBody(request, $"multipart/form-data; boundary={Boundary}", Multipart(new byte[QueryReader.MaxPngBytes + 1], null));
                break;
            case "max 3 only":
                SetBody(request, $"multipart/form-data; boundary={Boundary}", Multipart(null, "3"));
                break;
            default:
                // The text after the prefix is sent unchanged: "image, max +3" sends "+3". For
                // "image only" it is null, the field is left out and the reader must fall back to
                // 1.
                var max = form.StartsWith("image, max ", StringComparison.Ordinal) ? form["image, max ".Length..] : null;
                SetBody(request, $"multipart/form-data; boundary={Boundary}", Multipart(SmallPng, max));
                break;
        }

        return request;
    }

    private static void SetBody(HttpRequest request, string contentType, byte[] body)
    {
        request.Method = "POST";
        request.ContentType = contentType;
        request.ContentLength = body.Length;
        request.Body = new MemoryStream(body);
    }

    /// <summary>
    /// A null argument leaves its part out, which is how a missing field is tested. When both are
    /// present the number comes before the image.
    /// </summary>
    private static byte[] Multipart(byte[]? image, string? maxResults)
    {
        using var body = new MemoryStream();
        void Text(string text) => body.Write(Encoding.ASCII.GetBytes(text));
        if (maxResults is not null)
        {
            Text($"--{Boundary}\r\nContent-Disposition: form-data; name=\"max_num_results\"\r\n\r\n{maxResults}\r\n");
        }

        if (image is not null)
        {
            Text($"--{Boundary}\r\nContent-Disposition: form-data; name=\"image\"; filename=\"frame.png\"\r\nContent-Type: image/png\r\n\r\n");
            body.Write(image);
            // This line break belongs to the delimiter that follows, not to the picture, so it
            // does not count in the received length.
            Text("\r\n");
        }

        Text($"--{Boundary}--\r\n");
        return body.ToArray();
    }

    private static byte[] Picture(string picture)
    {
        switch (picture)
        {
            case "png 64x64":
                return SmallPng;
            case "jpeg 800x600":
                return Jpeg(800, 600);
            case "jpeg 2000x1500":
                return Jpeg(2000, 1500);
            case "png 40x40":
                return Png(40, 40);
            case "png 63x200":
                return Png(63, 200);
            case "png header 5000x100":
                // The pixel data is still 64x64, so a 413 can only come from the header's numbers.
                // 5000x100 is just 500,000 pixels but has a long side; 4096x4096 is 16,777,216
                // pixels.
                return WithPngSize(SmallPng, 5000, 100);
            case "png header 4096x4096":
                return WithPngSize(SmallPng, 4096, 4096);
            case "jpeg padded past 512 KiB":
                // A valid 100x100 JPEG followed by zeros up to one byte past the limit: its
                // dimensions are acceptable, so only the byte count can refuse it.
                var small = Jpeg(100, 100);
                var padded = new byte[QueryReader.MaxJpegBytes + 1];
                small.CopyTo(padded, 0);
                return padded;
            case "png cut short":
                // Noise hardly compresses, so a third of the file still has the whole header and
                // stops inside the pixel data. The size check passes and decoding has to fail.
                var whole = Png(300, 300, noisy: true);
                return whole[..(whole.Length / 3)];
            case "text":
                return Encoding.ASCII.GetBytes("not a picture at all");
            default:
                return [];
        }
    }

    private static byte[] Png(int width, int height, bool noisy = false)
    {
        // Mat takes rows before columns, hence height first.
        using var image = new Mat(height, width, MatType.CV_8UC3, Scalar.All(90));
        if (noisy)
        {
            Cv2.Randu(image, Scalar.All(0), Scalar.All(255));
        }

        return image.ImEncode(".png");
    }

    private static byte[] Jpeg(int width, int height)
    {
        using var image = new Mat(height, width, MatType.CV_8UC3, Scalar.All(120));
        return image.ImEncode(".jpg");
    }

    /// <summary>The same picture with other dimensions written into its header.</summary>
    private static byte[] WithPngSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, which puts the width at offset 16 and the height at 20, both big-endian. The
        // chunk's checksum is not recomputed, so the copy suits only checks made before decoding.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }
}
