namespace Pivra.Fuzz;

/// <summary>An input that made a target fail, and how.</summary>
public sealed record FuzzFinding(FuzzOutcome Outcome, byte[] Input, string What)
{
    public override string ToString() =>
        $"{Outcome}: {What} (input of {Input.Length} bytes: {Convert.ToHexString(Input.AsSpan(0, Math.Min(Input.Length, 64)))}{(Input.Length > 64 ? "…" : "")})";
}
