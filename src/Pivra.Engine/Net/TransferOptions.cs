namespace Pivra.Engine;

/// <summary>What a request fixes before it is sent and its transfer obeys.</summary>
internal readonly record struct TransferOptions(TimeSpan IdleTimeout, long MaxBytes, bool RefuseWebPages, string? DownloadPath);
