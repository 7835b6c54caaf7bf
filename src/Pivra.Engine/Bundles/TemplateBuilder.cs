namespace Pivra.Engine;

/// <summary>Builds a checked template as a scene-object template outside any scene. Main thread only.</summary>
internal static class TemplateBuilder
{
    public static SceneObject Build(TemplatePlan template)
    {
        var context = new BuildContext(template.ObjectCount, template.ComponentCount);
        var plans = new ObjectPlan[template.ObjectCount];
        var root = Create(template.Root, null, context, plans);
        try
        {
            // Fields are set once every object and component exists, so references can point anywhere in the tree.
            foreach (var plan in plans)
            {
                foreach (var c in plan.Components)
                {
                    var component = context.Components[c.Index];
                    foreach (var field in c.Fields)
                    {
                        field.Apply(component, context);
                    }
                }
            }
        }
        catch (Exception)
        {
            SceneObject.DestroyImmediate(root);
            throw;
        }

        return root;
    }

    private static SceneObject Create(ObjectPlan plan, SceneObject? parent, BuildContext context, ObjectPlan[] plans)
    {
        var o = SceneObject.CreateTemplate(plan.Name, plan.Rect);
        o.Tag = plan.Tag;
        o.Layer = plan.Layer;
        if (parent is not null)
        {
            o.Transform.SetParent(parent.Transform);
        }

        plan.Transform.Apply(o.Transform);
        context.Objects[plan.Index] = o;
        plans[plan.Index] = plan;
        foreach (var c in plan.Components)
        {
            context.Components[c.Index] = o.AddComponent(c.Type!);
        }

        foreach (var child in plan.Children)
        {
            Create(child, o, context, plans);
        }

        // Set last: an inactive object's children still join it while it is built.
        o.SetActive(plan.Active);
        return o;
    }
}
