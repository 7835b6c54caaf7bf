namespace Pivra.Engine;

/// <summary>What a bundle holds, as an inspection reports it.</summary>
public sealed record BundleReport(int Format, IReadOnlyList<TemplateReport> Templates, IReadOnlyList<string> Entries)
{
    /// <summary>Type names the inspection did not know and so could not check (the app's own, inspected without the app).</summary>
    public IEnumerable<string> UncheckedTypes =>
        Templates.SelectMany(t => t.Components).Where(c => !c.Checked).Select(c => c.Type).Distinct().Order(StringComparer.Ordinal);
}
