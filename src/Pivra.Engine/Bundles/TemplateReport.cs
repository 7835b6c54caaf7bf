namespace Pivra.Engine;

/// <summary>What one template holds.</summary>
public sealed record TemplateReport(string Name, int Objects, int Depth, IReadOnlyList<ComponentEntry> Components, IReadOnlyList<BindingEntry> Bindings);
