using System.Reflection;
using System.Text.Json;

namespace Pivra.Engine;

/// <summary>
/// Button bindings: [{"target": "path#Type", "method": "Name", "argument": text | number | flag}]. A
/// binding may call only a public instance operation declared on a registered content type (not one it
/// inherits from the engine's base classes), taking nothing or one text, number or flag argument.
/// </summary>
internal static class BindingCompiler
{
    private static readonly string[] Keys = ["target", "method", "argument"];

    // Registration only ever grows, so an operation once found stays valid; a miss is looked up again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Name), Operation[]> Operations = new();

    /// <summary>Bindings of a click (<see cref="UiEvent"/>) or, with <paramref name="textEvent"/>, of an edited text
    /// (<see cref="UiTextEvent"/>), whose calls without an argument may take the text instead.</summary>
    public static Func<BuildContext, object?> Compile(JsonElement value, TemplateCompiler scope, string where, bool textEvent = false)
    {
        var calls = new List<(ComponentPlan Target, string Method, object? Argument)>();
        var i = 0;
        foreach (var binding in BundleJson.Items(value, where))
        {
            var at = $"{where}[{i++}]";
            BundleJson.ExpectObject(binding, at, Keys);
            var target = binding.TryGetProperty("target", out var t) ? BundleJson.String(t, at + " target") : throw new BundleFormatException($"{at}: a binding has no target");
            var method = binding.TryGetProperty("method", out var m) ? BundleJson.String(m, at + " method") : throw new BundleFormatException($"{at}: a binding has no method");
            var hasArgument = binding.TryGetProperty("argument", out var argument);
            var (path, typeName) = TemplateCompiler.SplitReference(target);
            if (typeName is null)
            {
                throw new BundleFormatException($"{at}: binding target '{target}' names no component type (path#Type)");
            }

            var component = scope.ResolveComponent(target, typeof(Component), at);
            object? value1 = null;
            if (component.Type is not null)
            {
                value1 = CheckOperation(component.Type, method, hasArgument ? argument : null, textEvent, at);
            }
            else if (hasArgument)
            {
                value1 = argument.ValueKind switch
                {
                    JsonValueKind.String => argument.GetString(),
                    JsonValueKind.Number => BundleJson.Double(argument, at + " argument"),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new BundleFormatException($"{at}: a binding argument must be a text, number or flag"),
                };
            }

            if (scope.Reporting)
            {
                scope.AddBinding(new BindingEntry(scope.CurrentSource, $"{path}#{typeName}", method, hasArgument ? argument.GetRawText() : null, component.Type is not null));
            }

            calls.Add((component, method, value1));
        }

        var planned = calls.ToArray();
        return context =>
        {
            var bound = new PersistentCall[planned.Length];
            for (var k = 0; k < planned.Length; k++)
            {
                bound[k] = new PersistentCall(context.Component(planned[k].Target), planned[k].Method, planned[k].Argument);
            }

            return textEvent ? UiEvents.Text(bound) : UiEvents.Click(bound);
        };
    }

    /// <summary>Finds the bound operation and returns the argument converted to its parameter's type.</summary>
    private static object? CheckOperation(Type type, string name, JsonElement? argument, bool textEvent, string where)
    {
        if (!Operations.TryGetValue((type, name), out var candidates))
        {
            candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition && ContentTypeRegistry.IsRegistered(m.DeclaringType!))
                .Select(m => new Operation(m.GetParameters().Select(p => p.ParameterType).ToArray()))
                .ToArray();
            if (candidates.Length > 0)
            {
                Operations.TryAdd((type, name), candidates);
            }
        }

        if (candidates.Length == 0)
        {
            throw new BundleFormatException($"{where}: '{name}' is no public operation declared on content type {ContentTypeRegistry.NameOf(type)}");
        }

        if (argument is null)
        {
            return Takes(candidates, null) || (textEvent && Takes(candidates, typeof(string)))
                ? null
                : throw new BundleFormatException($"{where}: operation '{name}' needs an argument");
        }

        var a = argument.Value;
        Type[] order = a.ValueKind switch
        {
            JsonValueKind.String => [typeof(string)],
            JsonValueKind.Number => [typeof(float), typeof(double), typeof(int)],
            JsonValueKind.True or JsonValueKind.False => [typeof(bool)],
            _ => throw new BundleFormatException($"{where}: a binding argument must be a text, number or flag"),
        };
        foreach (var wanted in order)
        {
            if (!Takes(candidates, wanted))
            {
                continue;
            }

            if (wanted == typeof(int))
            {
                return a.TryGetInt32(out var whole) ? whole : throw new BundleFormatException($"{where}: operation '{name}' takes a whole number");
            }

            return wanted == typeof(string) ? a.GetString()
                : wanted == typeof(float) ? BundleJson.Float(a, where + " argument")
                : wanted == typeof(double) ? BundleJson.Double(a, where + " argument")
                : a.GetBoolean();
        }

        throw new BundleFormatException($"{where}: operation '{name}' takes no argument of that kind (one text, number or flag at most)");
    }

    /// <summary>Whether one of the operations takes nothing (<paramref name="parameter"/> null) or exactly one parameter of that type.</summary>
    private static bool Takes(Operation[] candidates, Type? parameter)
    {
        foreach (var candidate in candidates)
        {
            if (parameter is null ? candidate.Parameters.Length == 0 : candidate.Parameters is [var only] && only == parameter)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>An operation a binding may call, by its parameter types (looked up once, not at every binding).</summary>
    private sealed record Operation(Type[] Parameters);
}
