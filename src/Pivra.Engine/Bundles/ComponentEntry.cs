namespace Pivra.Engine;

/// <summary>A component of a template: the object's path, its type name, and whether its fields were checked against the type.</summary>
public sealed record ComponentEntry(string Path, string Type, bool Checked);
