namespace Pivra.Fuzz;

/// <summary>A target saw its reader do something no input may make it do (an unexpected failure, a write outside its folder).</summary>
public sealed class FuzzFindingException(string message, Exception? inner = null) : Exception(message, inner);
