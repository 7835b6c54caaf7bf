namespace Pivra.Engine;

/// <summary>Frame and fixed-step time of one world.</summary>
public sealed class FrameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest frame counted, so a stall does not run hundreds of fixed steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>Scaled time at the start of this frame, in seconds.</summary>
    public double Time { get; internal set; }

    public float DeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public double FixedTime { get; internal set; }

    /// <summary>Unscaled time since start, read from the clock.</summary>
    public double RealTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    public long FrameCount { get; internal set; }

    /// <summary>Frames per second the loop aims for; 0 or less runs unthrottled.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal bool InFixedStep { get; set; }
}
