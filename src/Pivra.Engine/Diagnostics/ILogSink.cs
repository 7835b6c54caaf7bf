/*
 * Receives entries from Logger.Write, synchronously on the logging thread.
 */
namespace Pivra.Engine;

public interface ILogSink
{
    void Write(LogEntry entry);
}
