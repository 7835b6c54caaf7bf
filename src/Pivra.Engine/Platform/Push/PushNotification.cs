namespace Pivra.Engine;

/// <summary>One notification as the push service delivers it.</summary>
public sealed record PushNotification(string Id, string Title, string Body, IReadOnlyDictionary<string, string> Data);
