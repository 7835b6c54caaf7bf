namespace Pivra.Studio.Targets;

/// <summary>Fields of a target upload or change; null means "not given" (a change keeps the old value).</summary>
public sealed record TargetInput(string? Name, double? Width, byte[]? Image, string? Metadata, bool MetadataGiven, bool? Active);
