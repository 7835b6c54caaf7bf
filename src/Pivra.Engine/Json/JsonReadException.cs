namespace Pivra.Engine;

/// <summary>
/// A read of a JSON value failed: invalid text, an absent key or index, or a value of the wrong kind.
/// Readers catch this type to tell a read failure from a fault in their own code.
/// </summary>
public sealed class JsonReadException : Exception
{
    public JsonReadException(string message)
        : base(message)
    {
    }

    public JsonReadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
