namespace Pivra.Studio.Push;

/// <summary>A checked send: to one device when <see cref="Token"/> is set, else to every device of the app.</summary>
public sealed record PushSendRequest(string? AppId, string Title, string Body, IReadOnlyDictionary<string, string> Data, string? Token);
