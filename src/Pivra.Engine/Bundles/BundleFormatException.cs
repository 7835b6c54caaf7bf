namespace Pivra.Engine;

/// <summary>A bundle that breaks the format's rules; the message says which rule, for the log.</summary>
public sealed class BundleFormatException(string message) : Exception(message);
