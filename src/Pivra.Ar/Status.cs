namespace Pivra.Ar;

/// <summary>How well an observer knows its target's pose.</summary>
public enum Status
{
    NoPose,
    Limited,
    Detected,
    Tracked,
    ExtendedTracked,
}
