using System.Text.Json.Nodes;

namespace Pivra.Studio.Tests;

/// <summary>A device's event stream read line by line as a push client reads it.</summary>
public sealed class PushEventStream : IAsyncDisposable
{
    private readonly HttpResponseMessage _response;
    private readonly StreamReader _reader;

    private PushEventStream(HttpResponseMessage response, StreamReader reader)
    {
        _response = response;
        _reader = reader;
    }

    public string ContentType => _response.Content.Headers.ContentType?.MediaType ?? "";

    public static async Task<PushEventStream> OpenAsync(HttpClient http, string url)
    {
        var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        return new PushEventStream(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
    }

    /// <summary>The next event or comment block, as its lines; null when the server ended the stream.</summary>
    public async Task<IReadOnlyList<string>?> NextBlockAsync()
    {
        var lines = new List<string>();
        while (await _reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) is { } line)
        {
            if (line.Length == 0)
            {
                return lines;
            }

            lines.Add(line);
        }

        return null;
    }

    /// <summary>The next notification, skipping keepalives; checks its id line against its data.</summary>
    public async Task<JsonNode> NextNotificationAsync()
    {
        while (await NextBlockAsync() is { } block)
        {
            if (block.All(l => l.StartsWith(':')))
            {
                continue;
            }

            Assert.Equal(3, block.Count);
            Assert.StartsWith("id: ", block[0]);
            Assert.Equal("event: notification", block[1]);
            Assert.StartsWith("data: ", block[2]);
            var data = JsonNode.Parse(block[2]["data: ".Length..])!;
            Assert.Equal(block[0]["id: ".Length..], (string)data["id"]!);
            return data;
        }

        throw new EndOfStreamException("The stream ended before a notification came.");
    }

    public async ValueTask DisposeAsync()
    {
        _reader.Dispose();
        _response.Dispose();
        await Task.CompletedTask;
    }
}
