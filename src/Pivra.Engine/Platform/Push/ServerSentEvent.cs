namespace Pivra.Engine;

/// <summary>One event of a server-sent event stream: its id, event name and joined data lines.</summary>
public sealed record ServerSentEvent(string? Id, string Event, string Data);
