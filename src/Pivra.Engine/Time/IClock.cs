namespace Pivra.Engine;

/// <summary>Source of real time in seconds since the world started.</summary>
public interface IClock
{
    double Now { get; }
}
