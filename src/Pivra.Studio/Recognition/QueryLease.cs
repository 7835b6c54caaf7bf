namespace Pivra.Studio.Recognition;

/// <summary>One query's slot in a <see cref="QueryGate"/>; disposing it more than once releases it once.</summary>
internal sealed class QueryLease : IDisposable
{
    private QueryGate? _gate;

    public QueryLease(QueryGate gate)
    {
        _gate = gate;
        gate.Entered();
    }

    public void Dispose() => Interlocked.Exchange(ref _gate, null)?.Left();
}
