namespace Pivra.Studio.Push;

/// <summary>The answer to a registration: the device's token.</summary>
public sealed record RegisterAnswer(string Token);
