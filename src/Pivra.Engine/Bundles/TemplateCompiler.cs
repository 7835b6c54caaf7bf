using System.Reflection;
using System.Text.Json;

namespace Pivra.Engine;

/// <summary>
/// Reads a template's object tree and checks it whole before anything is built: names, depth, size,
/// component types (registered only), fields (members those types declare bundle-settable only),
/// references (paths that exist, once) and button bindings. Runs off the main thread.
/// </summary>
internal sealed class TemplateCompiler
{
    // A type's members and which of them are bundle-settable are fixed once it is registered.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Name), (MemberInfo? Member, bool Settable)> Members = new();

    private readonly Dictionary<string, ObjectPlan?> _byPath = new(StringComparer.Ordinal);
    private readonly List<ComponentEntry> _components = [];
    private readonly List<BindingEntry> _bindings = [];
    private readonly string _template;
    private int _objects;
    private int _componentCount;
    private int _depth;
    private (ObjectPlan Owner, ComponentPlan Component, string Field) _current;

    private TemplateCompiler(string template, BundleAssets assets, bool allowUnknownTypes, bool reporting)
    {
        _template = template;
        Assets = assets;
        AllowUnknownTypes = allowUnknownTypes;
        Reporting = reporting;
    }

    public BundleAssets Assets { get; }

    public bool AllowUnknownTypes { get; }

    /// <summary>Whether the components and bindings are listed for a report (an inspection); an opening skips the lists.</summary>
    public bool Reporting { get; }

    /// <summary>The field being compiled, as reports name it ("Canvas/Button Button.OnClick").</summary>
    public string CurrentSource => $"{(_current.Owner.Path.Length == 0 ? "(root)" : _current.Owner.Path)} {_current.Component.TypeName}.{_current.Field}";

    public static TemplatePlan Compile(string name, JsonElement root, BundleAssets assets, bool allowUnknownTypes, bool reporting)
    {
        var compiler = new TemplateCompiler(name, assets, allowUnknownTypes, reporting);
        var plan = compiler.ReadObject(root, null, 0);
        var pending = new Stack<ObjectPlan>([plan]);
        while (pending.TryPop(out var o))
        {
            foreach (var c in o.Components)
            {
                compiler.CompileFields(o, c);
            }

            foreach (var child in o.Children)
            {
                pending.Push(child);
            }
        }

        var report = reporting ? new TemplateReport(name, compiler._objects, compiler._depth, compiler._components, compiler._bindings) : null;
        return new TemplatePlan(name, plan, compiler._objects, compiler._componentCount, report);
    }

    /// <summary>Lists a binding in the report; only while <see cref="Reporting"/>.</summary>
    public void AddBinding(BindingEntry binding) => _bindings.Add(binding);

    /// <summary>The object at <paramref name="path"/> ("" is the root).</summary>
    public ObjectPlan ResolveObject(string path, string where)
    {
        if (!_byPath.TryGetValue(path, out var found))
        {
            throw new BundleFormatException($"{where}: reference '{path}' names no object of template '{_template}'");
        }

        return found ?? throw new BundleFormatException($"{where}: reference '{path}' is ambiguous (objects of the same name side by side)");
    }

    /// <summary>
    /// A component reference "path#Type" (the type's registered name), or "path" alone: the first
    /// component there that fits <paramref name="wanted"/>.
    /// </summary>
    public ComponentPlan ResolveComponent(string reference, Type wanted, string where)
    {
        var (path, typeName) = SplitReference(reference);
        var target = ResolveObject(path, where);
        ComponentPlan? match = null;
        foreach (var c in target.Components)
        {
            if (typeName is null ? c.Type is not null && wanted.IsAssignableFrom(c.Type) : c.TypeName == typeName)
            {
                match = c;
                break;
            }
        }

        if (match is null)
        {
            throw new BundleFormatException($"{where}: object '{path}' has no component {typeName ?? wanted.Name}");
        }

        if (match.Type is not null && !wanted.IsAssignableFrom(match.Type))
        {
            throw new BundleFormatException($"{where}: {match.TypeName} at '{path}' is no {wanted.Name}");
        }

        return match;
    }

    public static (string Path, string? TypeName) SplitReference(string reference)
    {
        var hash = reference.IndexOf('#', StringComparison.Ordinal);
        return hash < 0 ? (reference, null) : (reference[..hash], reference[(hash + 1)..]);
    }

    /// <remarks>
    /// Location texts are made only for a refusal: the parts of an object are read with messages relative
    /// to it, and the object's place is put in front of the one that is refused.
    /// </remarks>
    private ObjectPlan ReadObject(JsonElement e, ObjectPlan? parent, int depth)
    {
        if (depth > BundleLimits.MaxTreeDepth)
        {
            throw new BundleFormatException($"template '{_template}' is deeper than the limit of {BundleLimits.MaxTreeDepth} levels");
        }

        if (++_objects > BundleLimits.MaxObjects)
        {
            throw new BundleFormatException($"template '{_template}' has more than the limit of {BundleLimits.MaxObjects} objects");
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new BundleFormatException($"{Under(parent)}: an object must be a JSON object");
        }

        _depth = Math.Max(_depth, depth);

        // One pass over the keys: templates hold thousands of objects, and looking each key up anew costs.
        JsonElement? name = null, tag = null, layer = null, active = null, transform = null, rect = null, components = null, children = null;
        foreach (var property in e.EnumerateObject())
        {
            if (property.NameEquals("name"u8)) { name = property.Value; }
            else if (property.NameEquals("components"u8)) { components = property.Value; }
            else if (property.NameEquals("children"u8)) { children = property.Value; }
            else if (property.NameEquals("rect"u8)) { rect = property.Value; }
            else if (property.NameEquals("transform"u8)) { transform = property.Value; }
            else if (property.NameEquals("active"u8)) { active = property.Value; }
            else if (property.NameEquals("tag"u8)) { tag = property.Value; }
            else if (property.NameEquals("layer"u8)) { layer = property.Value; }
            else { throw new BundleFormatException($"{Under(parent)} has an unknown key '{property.Name}'"); }
        }

        string objectName;
        if (parent is null)
        {
            objectName = _template;
            if (name is { } rootName && (rootName.ValueKind != JsonValueKind.String || !rootName.ValueEquals(_template)))
            {
                throw new BundleFormatException(rootName.ValueKind == JsonValueKind.String
                    ? $"{Under(parent)}: the root object must be named like the template"
                    : $"{Under(parent)} must be a text");
            }
        }
        else
        {
            objectName = name is { ValueKind: JsonValueKind.String } n ? n.GetString()!
                : name is null ? throw new BundleFormatException($"{Under(parent)}: an object has no name")
                : throw new BundleFormatException($"{Under(parent)} must be a text");
            if (objectName.Length == 0 || objectName.AsSpan().IndexOfAny("/#") >= 0)
            {
                throw new BundleFormatException($"{Under(parent)}: object name '{objectName}' is empty or holds '/' or '#'");
            }
        }

        var path = parent is null ? "" : parent.Path.Length == 0 ? objectName : string.Concat(parent.Path, "/", objectName);
        var plan = new ObjectPlan(objectName, path, depth, _objects - 1);
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_byPath, path, out var taken);
        slot = taken ? null : plan;
        try
        {
            ReadParts(plan, tag, layer, active, transform, rect, components);
        }
        catch (BundleFormatException refused)
        {
            throw new BundleFormatException(Here(plan) + refused.Message);
        }

        if (children is { } k)
        {
            if (k.ValueKind != JsonValueKind.Array)
            {
                throw new BundleFormatException(Here(plan) + " children must be an array");
            }

            plan.Children.Capacity = k.GetArrayLength();
            foreach (var child in k.EnumerateArray())
            {
                plan.Children.Add(ReadObject(child, plan, depth + 1));
            }
        }

        return plan;
    }

    /// <summary>Where an object that is refused sits, for the message: its parent, or the template for the root.</summary>
    private string Under(ObjectPlan? parent) => parent is null ? $"template '{_template}'" : $"template '{_template}' object under '{parent.Path}'";

    private string Here(ObjectPlan plan) => $"template '{_template}' object '{(plan.Path.Length == 0 ? plan.Name : plan.Path)}'";

    /// <summary>An object's own parts; messages are relative to the object (" tag must be a text").</summary>
    private void ReadParts(ObjectPlan plan, JsonElement? tag, JsonElement? layer, JsonElement? active, JsonElement? transform, JsonElement? rect, JsonElement? components)
    {
        if (tag is { } t)
        {
            plan.Tag = BundleJson.String(t, " tag");
        }

        if (layer is { } l)
        {
            plan.Layer = BundleJson.Int(l, " layer");
        }

        if (active is { } a)
        {
            plan.Active = BundleJson.Bool(a, " active");
        }

        if (transform is not null && rect is not null)
        {
            throw new BundleFormatException(": has both a transform and a rect");
        }

        plan.Rect = rect is not null;
        if ((rect ?? transform) is { } placement)
        {
            plan.Transform = TransformPlan.Read(placement, plan.Rect);
        }

        if (components is { } c)
        {
            var items = BundleJson.Items(c, " components");
            plan.Components.Capacity = c.GetArrayLength();
            foreach (var component in items)
            {
                plan.Components.Add(ReadComponent(component, plan, ""));
            }
        }
    }

    private ComponentPlan ReadComponent(JsonElement e, ObjectPlan owner, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new BundleFormatException($"{where} component must be an object");
        }

        JsonElement? typeValue = null;
        var fields = default(JsonElement);
        foreach (var property in e.EnumerateObject())
        {
            if (property.NameEquals("type"u8)) { typeValue = property.Value; }
            else if (property.NameEquals("fields"u8)) { fields = property.Value; }
            else { throw new BundleFormatException($"{where} component has an unknown key '{property.Name}'"); }
        }

        var typeName = typeValue is { } tv ? BundleJson.String(tv, where + " component type") : throw new BundleFormatException($"{where}: a component has no type");
        Type? type = null;
        if (!ContentTypeRegistry.TryGetType(typeName, out var registered))
        {
            if (!AllowUnknownTypes)
            {
                throw new BundleFormatException($"{where}: component type '{typeName}' is not registered as content");
            }
        }
        else
        {
            type = registered;
        }

        if (fields.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined))
        {
            throw new BundleFormatException($"{where} {typeName}: fields must be an object");
        }

        if (Reporting)
        {
            _components.Add(new ComponentEntry(owner.Path, typeName, type is not null));
        }

        return new ComponentPlan(typeName, type, fields, _componentCount++);
    }

    private void CompileFields(ObjectPlan owner, ComponentPlan component)
    {
        if (component.RawFields.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var field in component.RawFields.EnumerateObject())
        {
            var fieldName = field.Name;
            _current = (owner, component, fieldName);

            // The value is compiled with messages relative to the field; its place is put in front only on a refusal.
            try
            {
                if (component.Type is null)
                {
                    ValueCompiler.Survey(field.Value, this, "");
                    continue;
                }

                var (found, settable) = FindMember(component.Type, fieldName);
                var member = found ?? throw new BundleFormatException($": {component.TypeName} has no public field '{fieldName}'");
                if (!settable)
                {
                    throw new BundleFormatException($": {component.TypeName}.{fieldName} is not settable from a bundle");
                }

                var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
                component.Fields.Add(new FieldPlan(member, ValueCompiler.Compile(memberType, field.Value, this, "")));
            }
            catch (BundleFormatException refused)
            {
                throw new BundleFormatException($"template '{_template}' object '{(owner.Path.Length == 0 ? _template : owner.Path)}' {component.TypeName}.{fieldName}" + refused.Message);
            }
        }
    }

    /// <summary>A public, writable instance field or property (or a readable event), and whether its type lets bundles set it; nothing else of a type can be set from a bundle.</summary>
    private static (MemberInfo? Member, bool Settable) FindMember(Type type, string name) => Members.GetOrAdd((type, name), key =>
        LookUpMember(key.Type, key.Name) is { } member ? (member, ContentTypeRegistry.IsBundleSettable(key.Type, member)) : (null, false));

    private static MemberInfo? LookUpMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
        {
            return field;
        }

        var property = type.GetProperties(flags).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0);
        return property switch
        {
            { SetMethod.IsPublic: true } => property,

            // An event the component owns (a button's click) takes the bindings into the existing instance.
            { GetMethod.IsPublic: true } when property.PropertyType == typeof(UiEvent) || property.PropertyType == typeof(UiTextEvent) => property,
            _ => null,
        };
    }
}
