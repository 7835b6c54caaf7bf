namespace Pivra.Studio.Targets;

/// <summary>The server cannot start with the key it was given or keeps: another key is in force.</summary>
public sealed class ServerKeyException(string message) : Exception(message);
