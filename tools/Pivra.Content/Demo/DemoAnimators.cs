/*
 * Builds the JSON of animator entries from the inside out: curves hold timed values, clips hold
 * curves, and a controller names the clips as states.
 */
using System.Text.Json.Nodes;

namespace Pivra.Content.Demo;

/// <summary>Animator entries of the demo bundles: states of keyframed clips.</summary>
internal static class DemoAnimators
{
    /// <summary>
    /// A JsonNode accepts a single parent, so a clip handed in here can't be put in a second state
    /// or controller; build it again instead. The default state should be one of the given names,
    /// which isn't checked.
    /// </summary>
    public static JsonObject Controller(string name, string defaultState, params (string State, JsonObject Clip)[] states) => new()
    {
        ["name"] = name,
        ["defaultState"] = defaultState,
        ["states"] = new JsonArray(states.Select(s => (JsonNode)new JsonObject { ["name"] = s.State, ["clip"] = s.Clip }).ToArray()),
    };

    public static JsonObject Clip(string name, bool loop, params JsonObject[] curves) => new()
    {
        ["name"] = name,
        ["loop"] = loop,
        ["curves"] = new JsonArray(curves.Select(c => (JsonNode)c).ToArray()),
    };

    public static JsonObject Curve(string path, string property, params (float Time, float[] Value)[] keys) => new()
    {
        ["path"] = path,
        ["property"] = property,
        ["keys"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject { ["time"] = k.Time, ["value"] = TreeNode.Numbers(k.Value) }).ToArray()),
    };

    /// <summary>
    /// Having no curves, this clip changes nothing, which suits a resting state.
    /// </summary>
    public static JsonObject Empty(string name) => Clip(name, false);

    /// <summary>Shows or hides the object at <paramref name="path"/> at once.</summary>
    public static JsonObject Toggle(string name, string path, bool show) => Clip(name, false, Curve(path, "active", (0, [show ? 1 : 0])));
}
