namespace Pivra.Engine;

/// <summary>What a <see cref="JsonValue"/> holds.</summary>
public enum JsonKind
{
    Object,
    Array,
    String,

    /// <summary>A number written without fraction or exponent.</summary>
    Integer,

    /// <summary>A number written with a fraction or an exponent.</summary>
    Fraction,
    Boolean,

    /// <summary>Present, but without a value.</summary>
    Null,
}
