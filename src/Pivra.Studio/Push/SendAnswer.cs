namespace Pivra.Studio.Push;

/// <summary>The answer to an accepted send: the notification's id and how many devices it is addressed to.</summary>
public sealed record SendAnswer(string Id, int Devices);
