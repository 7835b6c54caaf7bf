namespace Pivra.Engine;

/// <summary>How a transition condition reads its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The flag (or trigger) is set.</summary>
    If,

    /// <summary>The flag is clear.</summary>
    IfNot,

    Greater,

    Less,

    Equals,

    NotEqual,
}
