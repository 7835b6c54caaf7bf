namespace Pivra.Engine;

/// <summary>
/// A checked field value: a constant (texts, numbers, assets) set as it is, or a producer for values that
/// depend on the built objects (references, bindings, sequences). Constants need no delegate of their own,
/// which keeps the plan of a large template small.
/// </summary>
internal readonly struct CompiledValue
{
    private readonly object? _constant;
    private readonly Func<BuildContext, object?>? _producer;

    private CompiledValue(object? constant, Func<BuildContext, object?>? producer)
    {
        _constant = constant;
        _producer = producer;
    }

    public static CompiledValue Of(object? constant) => new(constant, null);

    public static CompiledValue From(Func<BuildContext, object?> producer) => new(null, producer);

    public object? Get(BuildContext context) => _producer is null ? _constant : _producer(context);
}
