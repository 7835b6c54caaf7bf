namespace Pivra.Engine;

/// <summary>What a finished transfer hands back to its <see cref="WebRequest"/>.</summary>
internal readonly record struct TransferResult(string? Error, long ResponseCode, byte[] Body);
