namespace Pivra.Engine;

/// <summary>Deterministic clock for tests: time moves only when advanced.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds) => Now += seconds;
}
