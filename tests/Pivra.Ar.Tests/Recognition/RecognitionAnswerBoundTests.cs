/*
 * Serves answers of chosen sizes from a local HTTP server and checks that the recognition client
 * takes those within its limits and throws HttpRequestException for larger ones. Query results and
 * target pictures have separate limits, both given to the client's constructor, so each test sets
 * them around the size it serves. Paths must be mapped on the server before the client asks for
 * them.
 */
using System.Text;
using Pivra.Ar.Recognition;
using Pivra.Testing;

namespace Pivra.Ar.Tests.Recognition;

/// <summary>Answers of the recognition service are bounded: a query's results and a target picture each by their own size.</summary>
public sealed class RecognitionAnswerBoundTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so every case has its own server
    /// and mappings, and Dispose ends it.
    /// </summary>
    private readonly LoopbackHttpServer _server = new();

    /// <summary>
    /// The bound is inclusive: with a limit of 1000, an answer of 1000 bytes is read and one of
    /// 1001 is refused.
    /// </summary>
    [Theory]
    [InlineData(999, true)]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public async Task A_query_answer_over_its_bound_is_refused(int length, bool accepted)
    {
        var json = """{"results":[{"target_id":"t1","target_name":"card","metadata":"M","tracking_rating":3}]}""";
        // Trailing spaces are valid JSON whitespace, so the padded answer parses the same at each
        // length and only its size can decide the outcome.
        var answer = Encoding.UTF8.GetBytes(json + new string(' ', length - Encoding.UTF8.GetByteCount(json)));
        _server.Map("/v1/query", x => x.RespondAsync(200, "OK", answer, "Content-Type: application/json"));
        using var client = new RecognitionClient(_server.Url("/"), TimeSpan.FromSeconds(10), maxResultBytes: 1000, maxPictureBytes: 100_000);

        if (accepted)
        {
            var results = await client.QueryAsync([0xFF, 0xD8], CancellationToken.None);
            Assert.Equal("t1", Assert.Single(results).UniqueTargetId);
        }
        else
        {
            var e = await Assert.ThrowsAsync<HttpRequestException>(() => client.QueryAsync([0xFF, 0xD8], CancellationToken.None));
            Assert.Equal("recognition answer larger than 1000 bytes", e.Message);
        }
    }

    /// <summary>
    /// With a 100,000 byte picture limit, 5,000 bytes pass and 200,000 fail. The second client
    /// allows 10,000 bytes for results but 4,000 for pictures, so the same 5,000 bytes must now be
    /// refused by the picture limit alone, which the exact message confirms.
    /// </summary>
    [Fact]
    public async Task A_target_picture_over_its_bound_is_refused_whether_or_not_the_buffer_would_take_it()
    {
        _server.Map("/v1/targets/t1/image", x => x.RespondAsync(200, "OK", new byte[5000], "Content-Type: image/png"));
        _server.Map("/v1/targets/t2/image", x => x.RespondAsync(200, "OK", new byte[200_000], "Content-Type: image/png"));
        using var client = new RecognitionClient(_server.Url("/"), TimeSpan.FromSeconds(10), maxResultBytes: 1000, maxPictureBytes: 100_000);

        var (image, _) = await client.GetTargetImageAsync("t1", CancellationToken.None);
        Assert.Equal(5000, image.Length);
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetTargetImageAsync("t2", CancellationToken.None));

        // Here the buffer (the larger bound) takes the picture; the picture's own bound still refuses it.
        using var small = new RecognitionClient(_server.Url("/"), TimeSpan.FromSeconds(10), maxResultBytes: 10_000, maxPictureBytes: 4000);
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => small.GetTargetImageAsync("t1", CancellationToken.None));
        Assert.Equal("target image larger than 4000 bytes", e.Message);
    }

    public void Dispose() => _server.Dispose();
}
