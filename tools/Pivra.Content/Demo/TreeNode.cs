/*
 * Builds a tree of named objects through chained calls and turns it into JSON. The setters change
 * the node and return it, so a whole template can be written as one nested expression. ToJson then
 * walks the tree from the node it is called on, while Paths lists the names below that node. JSON
 * nodes passed in become part of the tree, and a JsonNode can have only one parent, so each call
 * needs its own.
 */
using System.Text.Json.Nodes;

namespace Pivra.Content.Demo;

/// <summary>Writes one object of a bundle template: name, placement, components and children.</summary>
internal sealed class TreeNode(string name)
{
    private readonly JsonArray _components = [];
    private readonly List<TreeNode> _children = [];
    private JsonObject? _placement;
    /// <summary>
    /// Says which key ToJson writes _placement under: "rect" when true, "transform" when false. At
    /// and Rect set both fields together, so the last of them called wins.
    /// </summary>
    private bool _rect;
    private bool _inactive;
    private string? _tag;

    public string Name { get; } = name;

    /// <summary>A 3D placement: position, Euler rotation in degrees, scale.</summary>
    public TreeNode At(float[]? position = null, float[]? rotation = null, float[]? scale = null)
    {
        _rect = false;
        _placement = new JsonObject();
        Put(_placement, "position", position);
        Put(_placement, "rotation", rotation);
        Put(_placement, "scale", scale);
        return this;
    }

    /// <summary>An interface rectangle inside its parent.</summary>
    public TreeNode Rect(float[] anchorMin, float[] anchorMax, float[] position, float[] size, float[]? pivot = null)
    {
        _rect = true;
        _placement = new JsonObject();
        Put(_placement, "anchorMin", anchorMin);
        Put(_placement, "anchorMax", anchorMax);
        Put(_placement, "pivot", pivot);
        Put(_placement, "anchoredPosition", position);
        Put(_placement, "sizeDelta", size);
        return this;
    }

    /// <summary>An interface rectangle's local rotation (Euler degrees) and scale, after <see cref="Rect"/>.</summary>
    public TreeNode Turned(float[] rotation, float[] scale)
    {
        if (_placement is null || !_rect)
        {
            throw new InvalidOperationException($"{Name}: Turned applies to an interface rectangle");
        }

        // Adds to the object Rect made, so a later Rect or At call drops these two values.
        Put(_placement, "rotation", rotation);
        Put(_placement, "scale", scale);
        return this;
    }

    /// <summary>Fills the parent's rectangle.</summary>
    public TreeNode Stretch(float margin = 0) => Rect([0, 0], [1, 1], [0, 0], [-2 * margin, -2 * margin]);

    public TreeNode Hidden()
    {
        _inactive = true;
        return this;
    }

    public TreeNode Tagged(string tag)
    {
        _tag = tag;
        return this;
    }

    /// <summary>
    /// Components keep the order of the calls, and the same type may be added more than once. The
    /// fields object is attached, not copied, so it must not already belong to another JSON node.
    /// </summary>
    public TreeNode With(string type, JsonObject? fields = null)
    {
        var component = new JsonObject { ["type"] = type };
        if (fields is not null)
        {
            component["fields"] = fields;
        }

        _components.Add(component);
        return this;
    }

    public TreeNode Add(params TreeNode[] children)
    {
        _children.AddRange(children);
        return this;
    }

    /// <summary>
    /// Walks depth first, each parent before its children. This node's own name is left out: a root
    /// holding A, which holds B, gives "A" and then "A/B". Siblings with equal names give equal
    /// paths.
    /// </summary>
    public IEnumerable<string> Paths(string prefix = "")
    {
        foreach (var child in _children)
        {
            var path = prefix.Length == 0 ? child.Name : prefix + "/" + child.Name;
            yield return path;
            foreach (var below in child.Paths(path))
            {
                yield return below;
            }
        }
    }

    /// <summary>
    /// Writes optional keys only when they were set, so a plain node gives just its name and
    /// "active" appears only as false.
    /// </summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (_tag is not null)
        {
            o["tag"] = _tag;
        }

        if (_inactive)
        {
            o["active"] = false;
        }

        if (_placement is not null)
        {
            o[_rect ? "rect" : "transform"] = _placement;
        }

        if (_components.Count > 0)
        {
            // The array is cloned because attaching _components itself would give it a parent, and
            // it could not be attached again.
            o["components"] = _components.DeepClone();
        }

        if (_children.Count > 0)
        {
            o["children"] = new JsonArray(_children.Select(c => (JsonNode)c.ToJson()).ToArray());
        }

        return o;
    }

    public static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode)JsonValue.Create(v)).ToArray());

    /// <summary>
    /// Describes a method call as JSON. A null argument leaves the key out instead of writing a
    /// JSON null.
    /// </summary>
    public static JsonObject Call(string target, string method, JsonNode? argument = null)
    {
        var call = new JsonObject { ["target"] = target, ["method"] = method };
        if (argument is not null)
        {
            call["argument"] = argument;
        }

        return call;
    }

    /// <summary>
    /// Skips null values, so a part the caller did not give has no key at all.
    /// </summary>
    private static void Put(JsonObject o, string key, float[]? values)
    {
        if (values is not null)
        {
            o[key] = Numbers(values);
        }
    }
}
