namespace Pivra.Engine;

/// <summary>The objects and components made for one template, by their plans' numbers, while fields are set.</summary>
internal sealed class BuildContext(int objects, int components)
{
    public SceneObject[] Objects { get; } = new SceneObject[objects];

    public Component[] Components { get; } = new Component[components];

    public SceneObject Object(ObjectPlan plan) => Objects[plan.Index];

    public Component Component(ComponentPlan plan) => Components[plan.Index];
}
