namespace Pivra.Engine;

/// <summary>A checked template, ready to be built.</summary>
internal sealed record TemplatePlan(string Name, ObjectPlan Root, TemplateReport Report);
