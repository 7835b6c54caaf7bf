/*
 * Wraps a condition that RoutineScheduler polls once per Tick, first on the Tick after the yield.
 */
namespace Pivra.Engine;

public sealed record WaitUntil(Func<bool> Condition);
