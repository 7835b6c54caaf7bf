namespace Pivra.Studio.Tests.Publisher;

/// <summary>A clock that moves only when the test moves it.</summary>
public sealed class SteppedTime : TimeProvider
{
    private DateTimeOffset _now = new(2027, 6, 20, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
