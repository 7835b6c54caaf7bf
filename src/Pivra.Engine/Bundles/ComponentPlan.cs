using System.Text.Json;

namespace Pivra.Engine;

/// <summary>A component of a template object: its registered type and the field values to set.</summary>
internal sealed class ComponentPlan(string typeName, Type? type, JsonElement fields, int index)
{
    public string TypeName { get; } = typeName;

    /// <summary>Null only when an inspection runs without the app's types and this name is not known.</summary>
    public Type? Type { get; } = type;

    /// <summary>The raw field values, compiled once the whole tree is known (references need it); read only while the template's document is open.</summary>
    public JsonElement RawFields { get; } = fields;

    /// <summary>The component's number in its template, in reading order.</summary>
    public int Index { get; } = index;

    public List<FieldPlan> Fields { get; } = [];
}
