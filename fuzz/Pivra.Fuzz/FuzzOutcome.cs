namespace Pivra.Fuzz;

/// <summary>What one input did: taken, refused, or a finding (a fault escaping the reader, or no end within the hang limit).</summary>
public enum FuzzOutcome
{
    Accepted,
    Refused,
    Finding,
    Hang,
}
