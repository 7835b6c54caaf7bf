using System.Diagnostics;

namespace Pivra.Studio.Recognition;

/// <summary>Where queries spend their time, stage by stage, summed over every query given it (one query at a time).</summary>
public sealed class QueryCost
{
    private readonly long[] _ticks = new long[Enum.GetValues<QueryStage>().Length];

    public int Queries { get; private set; }

    /// <summary>Candidate targets matched in full, over all queries.</summary>
    public int Verified { get; private set; }

    /// <summary>Queries that needed the later lookups because no first candidate verified.</summary>
    public int Widened { get; private set; }

    public TimeSpan Total(QueryStage stage) => Stopwatch.GetElapsedTime(0, _ticks[(int)stage]);

    /// <summary>Mean milliseconds a query spent in <paramref name="stage"/>.</summary>
    public double MeanMs(QueryStage stage) => Total(stage).TotalMilliseconds / Math.Max(1, Queries);

    internal void Add(QueryStage stage, long ticks) => _ticks[(int)stage] += ticks;

    internal void EndQuery(int verified, bool widened)
    {
        Queries++;
        Verified += verified;
        Widened += widened ? 1 : 0;
    }
}
