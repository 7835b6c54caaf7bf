namespace Pivra.Engine;

/// <summary>Things a routine can yield besides null (next frame), operations and nested routines.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds, Realtime: false);

    public static WaitSeconds RealSeconds(float seconds) => new(seconds, Realtime: true);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitUntil While(Func<bool> condition) => new(() => !condition());

    public static EndOfFrame EndOfFrame { get; } = new();
}
