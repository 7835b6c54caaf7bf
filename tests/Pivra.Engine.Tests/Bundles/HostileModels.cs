using System.Text;
using System.Text.Json.Nodes;

namespace Pivra.Engine.Tests.Bundles;

/// <summary>
/// glTF models (.gltf text with the buffer in a data address) built to break a reader: the nodes and
/// accessors are given, around one triangle mesh that reads fine.
/// </summary>
internal static class HostileModels
{
    private static readonly byte[] Triangle = [.. new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }.SelectMany(BitConverter.GetBytes)];

    /// <summary>Nodes 0..count-1 chained through their children; the last one shows the mesh.</summary>
    public static byte[] Chain(int count) => Model(
        Enumerable.Range(0, count).Select(i => i + 1 < count ? Node(children: [i + 1]) : Node(mesh: 0)).ToArray(),
        roots: [0]);

    public static JsonObject Node(int[]? children = null, int? mesh = null)
    {
        var node = new JsonObject();
        if (children is not null)
        {
            node["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray());
        }

        if (mesh is { } m)
        {
            node["mesh"] = m;
        }

        return node;
    }

    /// <summary>The model with these nodes and scene roots; <paramref name="change"/> edits the JSON last.</summary>
    public static byte[] Model(JsonObject[] nodes, int[] roots, Action<JsonObject>? change = null)
    {
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(roots.Select(r => (JsonNode)r).ToArray()) }),
            ["nodes"] = new JsonArray(nodes.Cast<JsonNode>().ToArray()),
            ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 } }) }),
            ["accessors"] = new JsonArray(new JsonObject
            {
                ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3",
                ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(1, 1, 0),
            }),
            ["bufferViews"] = new JsonArray(new JsonObject { ["buffer"] = 0, ["byteLength"] = Triangle.Length }),
            ["buffers"] = new JsonArray(new JsonObject
            {
                ["byteLength"] = Triangle.Length,
                ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(Triangle),
            }),
        };
        change?.Invoke(root);
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>A one-node model whose node carries <paramref name="key"/> with <paramref name="json"/> written as is (1e39 stays 1e39).</summary>
    public static byte[] WithRawNodeMember(string key, string json) => Raw(Model([Node(mesh: 0)], [0], r => r["nodes"]![0]![key] = RawMark), json);

    /// <summary>The model with the value <see cref="RawMark"/> replaced by <paramref name="json"/>, unchecked.</summary>
    public static byte[] Raw(byte[] model, string json) =>
        Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(model).Replace($"\"{RawMark}\"", json, StringComparison.Ordinal));

    public const string RawMark = "RAW";

    /// <summary>
    /// One small buffer read by <paramref name="primitives"/> primitives, each through the same accessor of
    /// <paramref name="vertices"/> vertices: little data, read many times over.
    /// </summary>
    public static byte[] ManyPrimitivesOverOneAccessor(int primitives, int vertices) => Model([Node(mesh: 0)], [0], r =>
    {
        var bytes = vertices * 12;
        r["meshes"]![0]!["primitives"] = new JsonArray([.. Enumerable.Range(0, primitives).Select(_ => (JsonNode)new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 } })]);
        r["accessors"]![0]!["count"] = vertices;
        r["bufferViews"]![0]!["byteLength"] = bytes;
        r["buffers"]![0]!["byteLength"] = bytes;
        r["buffers"]![0]!["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(new byte[bytes]);
    });

    /// <summary>A binary container whose JSON chunk claims more bytes than follow.</summary>
    public static byte[] GlbWithOverlongJsonChunk()
    {
        var json = Model([Node(mesh: 0)], [0]);
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)(20 + json.Length));
        w.Write((uint)json.Length + 1000);
        w.Write(0x4E4F534Au);
        w.Write(json);
        w.Flush();
        return output.ToArray();
    }
}
