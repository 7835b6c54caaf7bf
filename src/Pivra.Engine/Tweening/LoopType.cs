namespace Pivra.Engine;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,

    /// <summary>Runs back from the end value to the start value.</summary>
    Yoyo,
}
