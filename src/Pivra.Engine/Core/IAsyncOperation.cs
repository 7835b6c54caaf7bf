namespace Pivra.Engine;

/// <summary>Something a routine can wait on: done when <see cref="IsDone"/> turns true.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}
