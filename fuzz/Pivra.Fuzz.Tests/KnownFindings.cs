namespace Pivra.Fuzz.Tests;

/// <summary>
/// Faults the bounded runs find in code this harness does not own, each with the repair it waits for. An entry
/// lets its findings through (they are printed, not failed); remove it when the repair lands, so that the fault
/// fails the run if it comes back.
/// </summary>
internal static class KnownFindings
{
    private static readonly (string Target, string Signature, string Why)[] _entries =
    [
    ];

    public static string? Explain(string target, FuzzFinding finding) =>
        finding.Outcome == FuzzOutcome.Finding
            ? _entries.Where(e => e.Target == target && finding.What.Contains(e.Signature, StringComparison.Ordinal)).Select(e => e.Why).FirstOrDefault()
            : null;
}
