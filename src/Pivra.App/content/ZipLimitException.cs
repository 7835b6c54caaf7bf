namespace Pivra.App;

/// <summary>An archive that would write more than its <see cref="ZipLimits"/> allow; what was written before stays.</summary>
public sealed class ZipLimitException(string message) : Exception(message);
