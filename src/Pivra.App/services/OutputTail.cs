namespace Pivra.App;

/// <summary>The last non-empty line a child process wrote, cut to a bounded length, for a log line.</summary>
internal sealed class OutputTail(int maxLength)
{
    private readonly Lock _gate = new();
    private string _text = "";

    public string Text
    {
        get
        {
            lock (_gate)
            {
                return _text;
            }
        }
    }

    public void Add(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        var trimmed = line.Trim();
        lock (_gate)
        {
            _text = trimmed.Length > maxLength ? trimmed[..maxLength] : trimmed;
        }
    }
}
