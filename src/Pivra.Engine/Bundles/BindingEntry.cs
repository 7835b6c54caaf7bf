namespace Pivra.Engine;

/// <summary>A button binding: the event field it sits in, the component it calls and the operation with its argument.</summary>
public sealed record BindingEntry(string Source, string Target, string Method, string? Argument, bool Checked);
