/*
 * Compiles one JSON value against a member type, giving either a value known now
 * (CompiledValue.Of) or a function run against a BuildContext for each build (CompiledValue.From).
 * Compile picks the case by type; Sequence calls back into it for every element, Reference
 * resolves names through the TemplateCompiler, and Constant takes the plain values left over.
 * Names and shapes are checked while compiling, so a build has only lookups and collection making
 * left to do. Errors are BundleFormatExceptions that begin with the place passed in as where.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Pivra.Engine;

/// <summary>
/// Turns a field's JSON value into the member's value (a constant) or a producer of it, by the member's type: text, flag,
/// numbers, enums by name, vectors, colours, assets of registered kinds, references to objects,
/// transforms and components of the template, button bindings, and arrays or lists of those. Any other
/// member type cannot be set from a bundle.
/// </summary>
internal static class ValueCompiler
{
    /// <summary>
    /// The order of the tests matters: null is settled before the nullable type is unwrapped,
    /// because afterwards int? could not be told from int. Constant comes last and throws for a
    /// type that no case accepts.
    /// </summary>
    public static CompiledValue Compile(Type type, JsonElement value, TemplateCompiler scope, string where)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null
                ? CompiledValue.Of(null)
                : throw new BundleFormatException($"{where}: null is no value of {type.Name}");
        }

        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(UiEvent) || type == typeof(UiTextEvent))
        {
            return CompiledValue.From(BindingCompiler.Compile(value, scope, where, textEvent: type == typeof(UiTextEvent)));
        }

        if (typeof(SceneObject) == type || typeof(Transform).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            return CompiledValue.From(Reference(type, BundleJson.String(value, where), scope, where));
        }

        // A jagged int[][] passes, since it has rank 1 and its int[] elements come back through
        // Compile; int[,] has rank 2 and does not match.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return CompiledValue.From(Sequence(type.GetElementType()!, value, scope, where, (element, items) =>
            {
                var array = Array.CreateInstance(element, items.Length);
                for (var i = 0; i < items.Length; i++)
                {
                    array.SetValue(items[i], i);
                }

                return array;
            }));
        }

        // The match is on List<> itself, so a member declared as IList<T> or as a class derived
        // from List<T> does not get here.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return CompiledValue.From(Sequence(type.GetGenericArguments()[0], value, scope, where, (_, items) =>
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in items)
                {
                    list.Add(item);
                }

                return list;
            }));
        }

        if (ContentTypeRegistry.AssetKind(type) is { } load)
        {
            var entry = BundleJson.String(value, where);
            object asset;
            // The asset is loaded once, during compilation, and the value is held as a constant.
            // The loader is given the entry but not the place, so its message is rethrown with the
            // place in front.
            try
            {
                asset = load(scope.Assets, entry);
            }
            catch (BundleFormatException e)
            {
                throw new BundleFormatException($"{where}: {e.Message}");
            }

            return CompiledValue.Of(asset);
        }

        return CompiledValue.Of(Constant(type, value, where));
    }

    /// <summary>In an inspection without the component's type: only bindings can be recognised and listed.</summary>
    public static void Survey(JsonElement value, TemplateCompiler scope, string where)
    {
        // With no member type to go by, bindings are told by shape: a non-empty array whose items
        // are all objects with a "method" key. The length test is needed because All is true for
        // an empty array. The compiled result is dropped; the call is made for what it does along
        // the way.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() > 0
            && value.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Object && v.TryGetProperty("method", out _)))
        {
            BindingCompiler.Compile(value, scope, where);
        }
    }

    /// <summary>
    /// Compiles the elements once, each under an indexed place such as "targets[2]", and returns a
    /// function that gets every part and hands them to make. That function creates a new collection
    /// on each call, so two builds do not share one array or list.
    /// </summary>
    private static Func<BuildContext, object?> Sequence(Type element, JsonElement value, TemplateCompiler scope, string where, Func<Type, object?[], object> make)
    {
        var items = BundleJson.Items(value, where);
        var parts = new CompiledValue[value.GetArrayLength()];
        var i = 0;
        foreach (var v in items)
        {
            parts[i] = Compile(element, v, scope, $"{where}[{i}]");
            i++;
        }

        return context =>
        {
            var made = new object?[parts.Length];
            for (var k = 0; k < parts.Length; k++)
            {
                made[k] = parts[k].Get(context);
            }

            return make(element, made);
        };
    }

    /// <summary>
    /// The name is resolved here, so a bad reference fails during compilation; the returned
    /// function only looks up the counterpart of that target in the context it is given.
    /// </summary>
    private static Func<BuildContext, object?> Reference(Type type, string reference, TemplateCompiler scope, string where)
    {
        if (type == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(type))
        {
            var (path, typeName) = TemplateCompiler.SplitReference(reference);
            if (typeName is not null)
            {
                throw new BundleFormatException($"{where}: a {type.Name} reference names no component ('{reference}')");
            }

            var target = scope.ResolveObject(path, where);
            // A member typed as plain Transform accepts either kind of object; one typed as
            // RectTransform demands a rect.
            if (type == typeof(RectTransform) && !target.Rect)
            {
                throw new BundleFormatException($"{where}: object '{path}' has no rect");
            }

            return type == typeof(SceneObject) ? c => c.Object(target) : c => c.Object(target).Transform;
        }

        var component = scope.ResolveComponent(reference, type, where);
        return c => c.Component(component);
    }

    private static object Constant(Type type, JsonElement value, string where)
    {
        if (type == typeof(string))
        {
            return BundleJson.String(value, where);
        }

        if (type == typeof(bool))
        {
            return BundleJson.Bool(value, where);
        }

        if (type == typeof(int))
        {
            return BundleJson.Int(value, where);
        }

        if (type == typeof(long))
        {
            return BundleJson.Long(value, where);
        }

        if (type == typeof(float))
        {
            return BundleJson.Float(value, where);
        }

        if (type == typeof(double))
        {
            return BundleJson.Double(value, where);
        }

        // Names must match exactly, case included. The check comes before Enum.Parse because Parse
        // alone would also take numbers such as "1" and comma-separated lists of names.
        if (type.IsEnum)
        {
            var name = BundleJson.String(value, where);
            return Enum.GetNames(type).Contains(name, StringComparer.Ordinal)
                ? Enum.Parse(type, name)
                : throw new BundleFormatException($"{where}: '{name}' is no {type.Name}");
        }

        if (type == typeof(Vector2))
        {
            return BundleJson.Vector2(value, where);
        }

        if (type == typeof(Vector3))
        {
            return BundleJson.Vector3(value, where);
        }

        if (type == typeof(Vector4))
        {
            return BundleJson.Vector4(value, where);
        }

        if (type == typeof(Color))
        {
            return BundleJson.Color(value, where);
        }

        // Reached by types with no case above, such as byte or decimal.
        throw new BundleFormatException($"{where}: a field of type {type.Name} cannot be set from a bundle");
    }
}
