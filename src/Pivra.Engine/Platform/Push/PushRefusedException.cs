namespace Pivra.Engine;

/// <summary>The push service answered, but not with what the client asked for.</summary>
public sealed class PushRefusedException(string message) : Exception(message);
