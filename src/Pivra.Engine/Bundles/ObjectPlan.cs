namespace Pivra.Engine;

/// <summary>One object of a template as read and checked: everything needed to build it on the main thread.</summary>
internal sealed class ObjectPlan(string name, string path, int depth, int index)
{
    public string Name { get; } = name;

    /// <summary>Path from the template root, "/" separated; "" for the root.</summary>
    public string Path { get; } = path;

    public int Depth { get; } = depth;

    /// <summary>The object's number in its template, in reading order (the root is 0).</summary>
    public int Index { get; } = index;

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool Active { get; set; } = true;

    public bool Rect { get; set; }

    public TransformPlan Transform { get; set; } = TransformPlan.None;

    public List<ComponentPlan> Components { get; } = [];

    public List<ObjectPlan> Children { get; } = [];
}
