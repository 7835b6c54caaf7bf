using System.Reflection;

namespace Pivra.Engine;

/// <summary>A checked field value: the member to set and how to produce its value once the objects exist.</summary>
internal sealed record FieldPlan(MemberInfo Member, CompiledValue Value)
{
    public void Apply(Component component, BuildContext context)
    {
        var value = Value.Get(context);
        switch (Member)
        {
            case FieldInfo field:
                field.SetValue(component, value);
                break;
            case PropertyInfo { SetMethod.IsPublic: true } property:
                property.SetValue(component, value);
                break;
            case PropertyInfo property when property.GetValue(component) is { } existing && value is not null:
                UiEvents.Append(existing, value);
                break;
        }
    }
}
