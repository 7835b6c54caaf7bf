namespace Pivra.Engine;

/// <summary>A transfer stopped because its answer cannot be trusted whole; the message is the request's error text.</summary>
internal sealed class TransferRefusedException(string message) : Exception(message);
