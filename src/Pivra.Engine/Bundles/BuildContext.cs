namespace Pivra.Engine;

/// <summary>The objects and components made for one template, looked up by their plans while fields are set.</summary>
internal sealed class BuildContext
{
    public Dictionary<ObjectPlan, SceneObject> Objects { get; } = [];

    public Dictionary<ComponentPlan, Component> Components { get; } = [];
}
