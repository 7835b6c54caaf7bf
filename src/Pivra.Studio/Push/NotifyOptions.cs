namespace Pivra.Studio.Push;

/// <summary>What the notify command sends and where: to <see cref="Device"/> when set, else to every device of <see cref="AppId"/>.</summary>
public sealed record NotifyOptions(Uri Server, string Key, string Title, string Body, string? Device, string? AppId);
