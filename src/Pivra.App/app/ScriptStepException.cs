namespace Pivra.App;

/// <summary>A script step that could not be done; the message names its line.</summary>
public sealed class ScriptStepException(string message) : Exception(message);
