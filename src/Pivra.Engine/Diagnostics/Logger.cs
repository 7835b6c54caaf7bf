/*
 * Stamps each message with local time and hands it to the sinks in the order they were added, on
 * the calling thread.
 */
namespace Pivra.Engine;

/// <summary>One log with its sinks; thread-safe.</summary>
public sealed class Logger
{
    /// <summary>
    /// Replaced whole under the lock, never modified, so Write loops over a stable array without
    /// locking.
    /// </summary>
    private ILogSink[] _sinks = [];

    public void AddSink(ILogSink sink)
    {
        lock (this) { _sinks = [.. _sinks, sink]; }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (this) { _sinks = _sinks.Where(s => s != sink).ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        foreach (var sink in _sinks)
        {
            sink.Write(entry);
        }
    }
}
