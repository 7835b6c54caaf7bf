namespace Pivra.Engine;

/// <summary>
/// Writes one line per entry to a text writer (stderr or pivra.log). Entries that background work logs
/// after the sink was closed at shutdown are dropped, never thrown back at the logging thread.
/// </summary>
public sealed class StreamLogSink(TextWriter writer, bool ownsWriter = false) : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private bool _closed;

    public static StreamLogSink OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamLogSink(new StreamWriter(stream) { AutoFlush = true }, ownsWriter: true);
    }

    public void Write(LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "exception",
        };
        lock (_gate)
        {
            if (!_closed)
            {
                writer.WriteLine($"{entry.Time:HH:mm:ss.fff} [{level}] {entry.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            if (ownsWriter)
            {
                writer.Dispose();
            }
        }
    }
}
