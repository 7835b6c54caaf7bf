/*
 * Logger.Write builds one and passes the same instance to each sink.
 */
namespace Pivra.Engine;

public sealed record LogEntry(LogLevel Level, string Message, DateTime Time);
