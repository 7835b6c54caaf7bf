using Pivra.Engine;

namespace Pivra.App;

/// <summary>The log lines a script waits for, kept from any thread; each wait looks past the line the last one matched.</summary>
internal sealed class ScriptLog : ILogSink
{
    private readonly List<string> _lines = [];
    private int _cursor;

    /// <summary>Set while the runner writes its own lines, which no wait may match.</summary>
    public bool Ignoring { get; set; }

    public void Write(LogEntry entry)
    {
        if (Ignoring)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add(entry.Message);
        }
    }

    /// <summary>True once a line after the last match contains <paramref name="text"/>; later waits start after it.</summary>
    public bool TakeLineContaining(string text)
    {
        lock (_lines)
        {
            for (var i = _cursor; i < _lines.Count; i++)
            {
                if (_lines[i].Contains(text, StringComparison.Ordinal))
                {
                    _cursor = i + 1;
                    return true;
                }
            }

            return false;
        }
    }
}
