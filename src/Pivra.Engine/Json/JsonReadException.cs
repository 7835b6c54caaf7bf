namespace Pivra.Engine;

/// <summary>
/// A read of a JSON value failed: invalid text (not UTF-8, not JSON), a document over the reader's limits
/// of size and depth, an absent key or index, or a value of the wrong kind. The reader fails in no other
/// way, so readers catch this type to tell a read failure from a fault in their own code.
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
