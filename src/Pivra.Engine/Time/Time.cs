/*
 * Forwards static reads to the FrameTime of the world that World.Require returns, looked up afresh
 * on each access.
 */
namespace Pivra.Engine;

/// <summary>Time of the world running on this thread.</summary>
public static class Time
{
    private static FrameTime Frame => World.Require().Time;

    /// <summary>
    /// Gives the fixed step length inside a fixed step, so the same per-step movement code works in
    /// both kinds of update.
    /// </summary>
    public static float DeltaTime => Frame.InFixedStep ? Frame.FixedDeltaTime : Frame.DeltaTime;

    public static float FixedDeltaTime => Frame.FixedDeltaTime;

    /// <summary>
    /// Narrowed from double, so small steps lose precision as the time grows.
    /// </summary>
    public static float TimeSinceStart => (float)Frame.Time;

    public static float RealtimeSinceStartup => (float)Frame.RealTime;

    public static float UnscaledDeltaTime => Frame.UnscaledDeltaTime;

    public static long FrameCount => Frame.FrameCount;

    public static int TargetFrameRate
    {
        get => Frame.TargetFrameRate;
        set => Frame.TargetFrameRate = value;
    }
}
