namespace Pivra.Engine;

/// <summary>Where a finger is in its life on the screen; each of Began and Ended lasts one frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
