using System.Diagnostics;

namespace Pivra.Studio.Recognition;

/// <summary>Where queries spend their time, summed over every query given it (one query at a time).</summary>
public sealed class QueryCost
{
    private long _features;
    private long _lookup;
    private long _verification;

    public int Queries { get; private set; }

    /// <summary>Candidate targets matched in full, over all queries.</summary>
    public int Verified { get; private set; }

    public TimeSpan Features => Stopwatch.GetElapsedTime(0, _features);

    public TimeSpan Lookup => Stopwatch.GetElapsedTime(0, _lookup);

    public TimeSpan Verification => Stopwatch.GetElapsedTime(0, _verification);

    internal void Add(long features, long lookup, long verification, int verified)
    {
        Queries++;
        _features += features;
        _lookup += lookup;
        _verification += verification;
        Verified += verified;
    }
}
