namespace Pivra.Fuzz;

/// <summary>How many inputs a run fed a target, what each did, and the inputs that failed it.</summary>
public sealed record FuzzReport(string Target, IReadOnlyDictionary<FuzzOutcome, int> Counts, IReadOnlyList<FuzzFinding> Findings, TimeSpan Elapsed)
{
    public int Inputs => Counts.Values.Sum();

    public int Count(FuzzOutcome outcome) => Counts.GetValueOrDefault(outcome);

    public override string ToString() =>
        $"{Target}: {Inputs} inputs in {Elapsed.TotalSeconds:0.0} s, {Count(FuzzOutcome.Accepted)} taken, {Count(FuzzOutcome.Refused)} refused, {Findings.Count} findings"
        + string.Concat(Findings.Select(f => Environment.NewLine + "  " + f));
}
