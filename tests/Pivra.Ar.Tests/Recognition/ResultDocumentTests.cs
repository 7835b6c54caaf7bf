/*
 * Feeds hand-written recognition answers to RecognitionClient.ParseResults and checks the Document
 * on the single parsed result. One test varies the metadata text and checks the title and the
 * problem reported, the other leaves the metadata field out altogether.
 */
using System.Text;
using Pivra.Ar.Recognition;

namespace Pivra.Ar.Tests.Recognition;

/// <summary>A result's metadata is read where the answer arrives, off the main thread, so a receiver never parses it in a frame.</summary>
public sealed class ResultDocumentTests
{
    [Theory]
    [InlineData("{\\\"title\\\":\\\"Zoë\\\"}", "Zoë", null)]
    [InlineData("   ", null, "the text is blank.")]
    [InlineData("{\\\"title\\\":", null, "")]
    public void The_answer_carries_its_metadata_read(string metadata, string? title, string? problem)
    {
        // Metadata is JSON inside a JSON string, so its quotes arrive already escaped in the test
        // data. The outer answer therefore stays well formed even when the inner text is cut
        // short.
        var body = Encoding.UTF8.GetBytes($"{{\"results\":[{{\"target_id\":\"t1\",\"target_name\":\"card\",\"metadata\":\"{metadata}\",\"tracking_rating\":4}}]}}");

        var document = Assert.Single(RecognitionClient.ParseResults(body)).Document;

        Assert.NotNull(document);
        Assert.Equal(title, document.Value?["title"].Text);
        if (problem is null)
        {
            Assert.Null(document.Problem);
        }
        else
        {
            Assert.StartsWith(problem, document.Problem);
        }
    }

    [Fact]
    public void A_result_without_metadata_has_no_document()
    {
        var body = """{"results":[{"target_id":"t1","target_name":"card","tracking_rating":4}]}"""u8.ToArray();

        Assert.Null(Assert.Single(RecognitionClient.ParseResults(body)).Document);
    }
}
