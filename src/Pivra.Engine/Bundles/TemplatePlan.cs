namespace Pivra.Engine;

/// <summary>A checked template, ready to be built: its objects and components are numbered 0..count-1; the report only from an inspection.</summary>
internal sealed record TemplatePlan(string Name, ObjectPlan Root, int ObjectCount, int ComponentCount, TemplateReport? Report);
