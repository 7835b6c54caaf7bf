namespace Pivra.Bench;

/// <summary>
/// One measured figure of a benchmark against its goal. <see cref="Value"/> is the figure itself (a ratio to
/// <see cref="Peer"/> where a peer is named); the goal is met when the value lies on the goal's side of
/// <see cref="Goal"/>.
/// </summary>
public sealed record BenchFigure(
    string Benchmark,
    string Figure,
    double Value,
    string Unit,
    string Peer,
    GoalKind Kind,
    double Goal)
{
    public bool Met => Kind switch
    {
        GoalKind.AtMost => Value <= Goal,
        GoalKind.AtLeast => Value >= Goal,
        _ => true,
    };

    public string GoalText => Kind switch
    {
        GoalKind.AtMost => $"≤ {Goal:0.###} {Unit}".TrimEnd(),
        GoalKind.AtLeast => $"≥ {Goal:0.###} {Unit}".TrimEnd(),
        _ => "-",
    };
}
