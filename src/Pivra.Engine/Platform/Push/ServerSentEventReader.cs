using System.Text;

namespace Pivra.Engine;

/// <summary>
/// Reads server-sent events from a stream with bounds on each line and on each event's data, so a server
/// that never ends a line or an event costs at most those bounds before the stream is refused.
/// Comment lines (keep-alives) are skipped; an event without data is not reported.
/// </summary>
public sealed class ServerSentEventReader(Stream stream, int maxLineBytes, int maxEventBytes)
{
    private readonly byte[] _buffer = new byte[4096];
    private readonly MemoryStream _line = new();
    private int _start;
    private int _end;

    /// <summary>The next event, or null when the stream ended.</summary>
    /// <exception cref="InvalidDataException">A line or an event's data is longer than allowed.</exception>
    public async Task<ServerSentEvent?> ReadAsync(CancellationToken cancel)
    {
        string? id = null;
        var name = "message";
        var data = new StringBuilder();
        var hasData = false;
        while (await ReadLineAsync(cancel).ConfigureAwait(false) is { } line)
        {
            if (line.Length == 0)
            {
                if (hasData)
                {
                    return new ServerSentEvent(id, name, data.ToString());
                }

                id = null;
                name = "message";
                continue;
            }

            if (line[0] == ':')
            {
                continue;
            }

            var colon = line.IndexOf(':');
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? "" : line[(colon + 1)..];
            if (value.StartsWith(' '))
            {
                value = value[1..];
            }

            switch (field)
            {
                case "id":
                    id = value;
                    break;
                case "event":
                    name = value;
                    break;
                case "data":
                    if (data.Length + value.Length + 1 > maxEventBytes)
                    {
                        throw new InvalidDataException($"An event's data is longer than {maxEventBytes} bytes.");
                    }

                    if (hasData)
                    {
                        data.Append('\n');
                    }

                    data.Append(value);
                    hasData = true;
                    break;
            }
        }

        return null;
    }

    private async Task<string?> ReadLineAsync(CancellationToken cancel)
    {
        _line.SetLength(0);
        while (true)
        {
            if (_start == _end)
            {
                _start = 0;
                _end = await stream.ReadAsync(_buffer, cancel).ConfigureAwait(false);
                if (_end == 0)
                {
                    return null;
                }
            }

            var newline = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
            var take = (newline < 0 ? _end : newline) - _start;
            if (_line.Length + take > maxLineBytes)
            {
                throw new InvalidDataException($"A line of the event stream is longer than {maxLineBytes} bytes.");
            }

            _line.Write(_buffer, _start, take);
            if (newline < 0)
            {
                _start = _end;
                continue;
            }

            _start = newline + 1;
            var bytes = _line.GetBuffer().AsSpan(0, (int)_line.Length);
            if (bytes.Length > 0 && bytes[^1] == (byte)'\r')
            {
                bytes = bytes[..^1];
            }

            return Encoding.UTF8.GetString(bytes);
        }
    }
}
