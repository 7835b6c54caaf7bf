/*
 * Guards the list with one lock for writing, reading and clearing, while the queries work on
 * copies.
 */
namespace Pivra.Engine;

/// <summary>Keeps entries in memory so tests can assert exact texts.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        // The copy lets callers enumerate while other threads write; later entries do not appear
        // in it.
        get { lock (_entries) { return _entries.ToArray(); } }
    }

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    public void Write(LogEntry entry)
    {
        lock (_entries) { _entries.Add(entry); }
    }

    /// <summary>
    /// Compares the whole text, case-sensitively.
    /// </summary>
    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    public int Count(string message) => Entries.Count(e => e.Message == message);

    public void Clear()
    {
        lock (_entries) { _entries.Clear(); }
    }
}
