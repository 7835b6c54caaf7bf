namespace Pivra.Bench;

public enum GoalKind
{
    /// <summary>Reported for reference; no goal.</summary>
    None,
    AtMost,
    AtLeast,
}
