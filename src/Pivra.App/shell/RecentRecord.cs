namespace Pivra.App;

/// <summary>What the recents list shows of one record, read off the main thread.</summary>
internal sealed record RecentRecord(string Id, string Title, DateTime RecordedUtc, byte[]? Picture);
