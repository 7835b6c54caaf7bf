/*
 * Describes a timed wait; the wake time is kept on the routine, so one instance can be yielded
 * repeatedly.
 */
namespace Pivra.Engine;

public sealed record WaitSeconds(float Duration, bool Realtime);
