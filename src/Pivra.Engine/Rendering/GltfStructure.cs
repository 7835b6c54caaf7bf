using System.Buffers.Binary;
using System.Text.Json;

namespace Pivra.Engine;

/// <summary>
/// Checks a glTF model's JSON before the model library reads it: the library follows node trees by
/// recursion and sizes arrays by what accessors claim, so a deep chain, a cycle, a node with two
/// parents, an index outside its array or a claim beyond the data would overflow the stack, hang or
/// exhaust memory there. Everything here is walked without recursion.
/// </summary>
public static class GltfStructure
{
    /// <summary>Levels of nodes below a scene's root node, as for a template's objects.</summary>
    public const int MaxNodeDepth = BundleLimits.MaxTreeDepth;

    /// <summary>Nodes in one model, as objects in one template.</summary>
    public const int MaxNodes = BundleLimits.MaxObjects;

    public const int MaxMeshes = 4096;

    /// <summary>Triangle primitives of all meshes together: each becomes a part with a mesh of its own.</summary>
    public const int MaxPrimitives = 20000;

    public const int MaxAccessors = 65536;

    /// <summary>Vertex attributes and indices of all primitives together (a card's model has tens of thousands).</summary>
    public const long MaxPrimitiveElements = 1 << 23;

    /// <summary>Elements of all accessors without a buffer view together: they are made of nothing but their count.</summary>
    public const long MaxUnbackedElements = 1 << 20;

    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    /// <exception cref="InvalidDataException">The model is refused; the message says why.</exception>
    public static void Check(byte[] data)
    {
        using var document = Parse(JsonOf(data));
        try
        {
            Check(document.RootElement);
        }
        catch (InvalidOperationException e)
        {
            // A name or text that is no valid UTF-8 or UTF-16 fails only when it is decoded.
            throw Refused("its JSON holds text that cannot be read: " + e.Message);
        }
    }

    private static void Check(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Refused("its JSON is not an object");
        }

        var nodes = Items(root, "nodes", MaxNodes);
        var meshes = Items(root, "meshes", MaxMeshes);
        var accessors = Items(root, "accessors", MaxAccessors);
        var bufferViews = Items(root, "bufferViews", int.MaxValue);
        var buffers = Items(root, "buffers", int.MaxValue);
        var materials = Items(root, "materials", int.MaxValue);

        CheckNumbers(root);
        var parents = CheckNodes(nodes, meshes.Length);
        CheckScenes(root, nodes.Length, parents);
        CheckDepth(parents);
        CheckNodeReferences(root, nodes.Length);
        var counts = CheckAccessors(accessors, bufferViews);
        CheckMeshes(meshes, counts, materials.Length);
        CheckBufferViews(bufferViews, buffers);
    }

    /// <summary>The JSON of a .glb (its first chunk) or of a .gltf (the whole file), where it lies in the data.</summary>
    private static ReadOnlyMemory<byte> JsonOf(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(span) != GlbMagic)
        {
            return span.StartsWith("\uFEFF"u8) ? data.AsMemory(3) : data;
        }

        if (span.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(span[16..]) != JsonChunk)
        {
            throw Refused("the binary container has no JSON chunk");
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        return length <= (uint)(span.Length - 20) ? data.AsMemory(20, (int)length) : throw Refused("the JSON chunk runs past the end of the data");
    }

    /// <summary>Reads the JSON where it lies: a .gltf may carry its buffers inline and be large.</summary>
    private static JsonDocument Parse(ReadOnlyMemory<byte> json)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw Refused("its JSON cannot be read: " + e.Message);
        }
    }

    private static JsonElement[] Items(JsonElement root, string key, int limit)
    {
        if (!root.TryGetProperty(key, out var array))
        {
            return [];
        }

        if (array.ValueKind != JsonValueKind.Array)
        {
            throw Refused($"{key} is not an array");
        }

        var count = array.GetArrayLength();
        if (count > limit)
        {
            throw Refused($"it has {count} {key}, over the limit of {limit}");
        }

        var items = new JsonElement[count];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            items[i] = item.ValueKind == JsonValueKind.Object ? item : throw Refused($"{key} {i} is not an object");
            i++;
        }

        return items;
    }

    /// <summary>Every number of the model is read as a float somewhere; 1e39 or 1e400 would be infinite there.</summary>
    private static void CheckNumbers(JsonElement root)
    {
        var pending = new Stack<JsonElement>([root]);
        while (pending.TryPop(out var e))
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in e.EnumerateObject())
                    {
                        pending.Push(property.Value);
                    }

                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                    {
                        pending.Push(item);
                    }

                    break;
                case JsonValueKind.Number when !float.IsFinite((float)e.GetDouble()):
                    throw Refused($"the number {e.GetRawText()} is beyond the range of a float");
            }
        }
    }

    /// <summary>Each node's parent (-1 for none); a node named as the child of two nodes, or of itself, is refused.</summary>
    private static int[] CheckNodes(JsonElement[] nodes, int meshCount)
    {
        var parents = new int[nodes.Length];
        Array.Fill(parents, -1);
        for (var n = 0; n < nodes.Length; n++)
        {
            if (nodes[n].TryGetProperty("mesh", out var mesh))
            {
                Index(mesh, meshCount, $"node {n} mesh");
            }

            if (!nodes[n].TryGetProperty("children", out var children))
            {
                continue;
            }

            foreach (var child in Indices(children, nodes.Length, $"node {n} children"))
            {
                if (child == n)
                {
                    throw Refused($"node {n} is its own child");
                }

                if (parents[child] >= 0)
                {
                    throw Refused($"node {child} is a child of both node {parents[child]} and node {n}");
                }

                parents[child] = n;
            }
        }

        return parents;
    }

    private static void CheckScenes(JsonElement root, int nodeCount, int[] parents)
    {
        var scenes = Items(root, "scenes", int.MaxValue);
        if (root.TryGetProperty("scene", out var scene))
        {
            Index(scene, scenes.Length, "scene");
        }

        for (var s = 0; s < scenes.Length; s++)
        {
            if (!scenes[s].TryGetProperty("nodes", out var roots))
            {
                continue;
            }

            foreach (var node in Indices(roots, nodeCount, $"scene {s} nodes"))
            {
                if (parents[node] >= 0)
                {
                    throw Refused($"node {node} is a root of scene {s} and a child of node {parents[node]}");
                }
            }
        }
    }

    /// <summary>
    /// Walks down from every node without a parent, level by level. With one parent at most, a node that
    /// no walk reaches hangs from a cycle.
    /// </summary>
    private static void CheckDepth(int[] parents)
    {
        var children = new List<int>[parents.Length];
        var level = new List<int>();
        for (var n = 0; n < parents.Length; n++)
        {
            if (parents[n] < 0)
            {
                level.Add(n);
            }
            else
            {
                (children[parents[n]] ??= []).Add(n);
            }
        }

        var reached = 0;
        for (var depth = 0; level.Count > 0; depth++)
        {
            if (depth > MaxNodeDepth)
            {
                throw Refused($"node {level[0]} lies deeper than the limit of {MaxNodeDepth} levels");
            }

            reached += level.Count;
            var next = new List<int>();
            foreach (var n in level)
            {
                if (children[n] is { } below)
                {
                    next.AddRange(below);
                }
            }

            level = next;
        }

        if (reached < parents.Length)
        {
            var inCycle = Enumerable.Range(0, parents.Length).First(n => IsOnCycle(n, parents));
            throw Refused($"node {inCycle} is its own ancestor (the children form a cycle)");
        }
    }

    private static bool IsOnCycle(int node, int[] parents)
    {
        var at = parents[node];
        for (var steps = 0; at >= 0 && steps < parents.Length; steps++)
        {
            if (at == node)
            {
                return true;
            }

            at = parents[at];
        }

        return false;
    }

    /// <summary>Skins and animations name nodes too.</summary>
    private static void CheckNodeReferences(JsonElement root, int nodeCount)
    {
        var skins = Items(root, "skins", int.MaxValue);
        for (var s = 0; s < skins.Length; s++)
        {
            if (skins[s].TryGetProperty("joints", out var joints))
            {
                _ = Indices(joints, nodeCount, $"skin {s} joints").Count();
            }

            if (skins[s].TryGetProperty("skeleton", out var skeleton))
            {
                Index(skeleton, nodeCount, $"skin {s} skeleton");
            }
        }

        var animations = Items(root, "animations", int.MaxValue);
        for (var a = 0; a < animations.Length; a++)
        {
            if (!animations[a].TryGetProperty("channels", out var channels) || channels.ValueKind != JsonValueKind.Array)
            {
                continue;
            }

            foreach (var channel in channels.EnumerateArray())
            {
                if (channel.ValueKind == JsonValueKind.Object && channel.TryGetProperty("target", out var target)
                    && target.ValueKind == JsonValueKind.Object && target.TryGetProperty("node", out var node))
                {
                    Index(node, nodeCount, $"animation {a} channel target node");
                }
            }
        }
    }

    /// <summary>
    /// Every primitive is read into arrays of its own, even where primitives share one large buffer:
    /// the elements of all of them together are bounded, not only each accessor by its data.
    /// </summary>
    private static void CheckMeshes(JsonElement[] meshes, long[] accessorCounts, int materialCount)
    {
        var primitives = 0;
        long elements = 0;
        for (var m = 0; m < meshes.Length; m++)
        {
            if (!meshes[m].TryGetProperty("primitives", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw Refused($"mesh {m} has no array of primitives");
            }

            primitives += list.GetArrayLength();
            if (primitives > MaxPrimitives)
            {
                throw Refused($"its meshes have more than the limit of {MaxPrimitives} primitives");
            }

            var p = 0;
            foreach (var primitive in list.EnumerateArray())
            {
                var where = $"mesh {m} primitive {p++}";
                if (primitive.ValueKind != JsonValueKind.Object)
                {
                    throw Refused($"{where} is not an object");
                }

                var used = new List<int>();
                if (primitive.TryGetProperty("attributes", out var attributes))
                {
                    if (attributes.ValueKind != JsonValueKind.Object)
                    {
                        throw Refused($"{where} attributes is not an object");
                    }

                    foreach (var attribute in attributes.EnumerateObject())
                    {
                        used.Add(Index(attribute.Value, accessorCounts.Length, $"{where} attribute {attribute.Name}"));
                    }
                }

                if (primitive.TryGetProperty("indices", out var indices))
                {
                    used.Add(Index(indices, accessorCounts.Length, $"{where} indices"));
                }

                if (primitive.TryGetProperty("material", out var material))
                {
                    Index(material, materialCount, $"{where} material");
                }

                elements += used.Sum(a => accessorCounts[a]);
                if (elements > MaxPrimitiveElements)
                {
                    throw Refused($"its primitives read more than the limit of {MaxPrimitiveElements} elements together");
                }
            }
        }
    }

    /// <summary>
    /// Each accessor's element count. Its elements must lie inside its buffer view, and so must a sparse
    /// part's; one without a view has only its count to go by.
    /// </summary>
    private static long[] CheckAccessors(JsonElement[] accessors, JsonElement[] bufferViews)
    {
        var counts = new long[accessors.Length];
        long unbacked = 0;
        for (var a = 0; a < accessors.Length; a++)
        {
            var where = $"accessor {a}";
            var count = accessors[a].TryGetProperty("count", out var c) ? Whole(c, $"{where} count") : throw Refused($"{where} has no count");
            var size = ComponentSize(accessors[a], where) * Components(accessors[a], where);
            counts[a] = count;
            if (accessors[a].TryGetProperty("sparse", out var sparse))
            {
                CheckSparse(sparse, count, size, bufferViews, $"{where} sparse");
            }

            if (accessors[a].TryGetProperty("bufferView", out var view))
            {
                Fits(accessors[a], view, count, size, bufferViews, where);
                continue;
            }

            unbacked += count;
            if (unbacked > MaxUnbackedElements)
            {
                throw Refused($"accessors without a buffer view hold more than the limit of {MaxUnbackedElements} elements");
            }
        }

        return counts;
    }

    private static void CheckSparse(JsonElement sparse, long count, long size, JsonElement[] bufferViews, string where)
    {
        if (sparse.ValueKind != JsonValueKind.Object)
        {
            throw Refused($"{where} is not an object");
        }

        var changed = sparse.TryGetProperty("count", out var c) ? Whole(c, $"{where} count") : throw Refused($"{where} has no count");
        if (changed > count)
        {
            throw Refused($"{where} changes {changed} of {count} elements");
        }

        foreach (var (key, elementSize) in new[] { ("indices", -1L), ("values", size) })
        {
            if (!sparse.TryGetProperty(key, out var part) || part.ValueKind != JsonValueKind.Object || !part.TryGetProperty("bufferView", out var view))
            {
                throw Refused($"{where} has no {key} in a buffer view");
            }

            Fits(part, view, changed, elementSize < 0 ? ComponentSize(part, $"{where} {key}") : elementSize, bufferViews, $"{where} {key}");
        }
    }

    /// <summary>Whether <paramref name="count"/> elements of <paramref name="size"/> bytes, from the offset <paramref name="owner"/> gives, lie inside the view.</summary>
    private static void Fits(JsonElement owner, JsonElement view, long count, long size, JsonElement[] bufferViews, string where)
    {
        var v = Index(view, bufferViews.Length, $"{where} bufferView");
        var offset = owner.TryGetProperty("byteOffset", out var o) ? Whole(o, $"{where} byteOffset") : 0;
        var stride = bufferViews[v].TryGetProperty("byteStride", out var s) ? Whole(s, $"buffer view {v} byteStride") : 0;
        var length = bufferViews[v].TryGetProperty("byteLength", out var l) ? Whole(l, $"buffer view {v} byteLength") : 0;
        var needed = count == 0 ? 0 : offset + (Math.Max(stride, size) * (count - 1)) + size;
        if (needed > length)
        {
            throw Refused($"{where} needs {needed} bytes of buffer view {v}, which has {length}");
        }
    }

    private static void CheckBufferViews(JsonElement[] bufferViews, JsonElement[] buffers)
    {
        for (var v = 0; v < bufferViews.Length; v++)
        {
            var where = $"buffer view {v}";
            var b = bufferViews[v].TryGetProperty("buffer", out var buffer) ? Index(buffer, buffers.Length, $"{where} buffer") : throw Refused($"{where} has no buffer");
            var offset = bufferViews[v].TryGetProperty("byteOffset", out var o) ? Whole(o, $"{where} byteOffset") : 0;
            var length = bufferViews[v].TryGetProperty("byteLength", out var l) ? Whole(l, $"{where} byteLength") : throw Refused($"{where} has no byteLength");
            var available = buffers[b].TryGetProperty("byteLength", out var bl) ? Whole(bl, $"buffer {b} byteLength") : 0;
            if (offset + length > available)
            {
                throw Refused($"{where} runs past the end of buffer {b} ({offset + length} of {available} bytes)");
            }
        }
    }

    private static long ComponentSize(JsonElement accessor, string where) =>
        (accessor.TryGetProperty("componentType", out var t) ? Whole(t, $"{where} componentType") : 0) switch
        {
            5120 or 5121 => 1,
            5122 or 5123 => 2,
            5125 or 5126 => 4,
            _ => throw Refused($"{where} has no known componentType"),
        };

    private static long Components(JsonElement accessor, string where) =>
        (accessor.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null) switch
        {
            "SCALAR" => 1,
            "VEC2" => 2,
            "VEC3" => 3,
            "VEC4" or "MAT2" => 4,
            "MAT3" => 9,
            "MAT4" => 16,
            _ => throw Refused($"{where} has no known type"),
        };

    /// <summary>A whole number from 0 up to 2^32, the largest any glTF count, offset or length can be.</summary>
    private static long Whole(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) && v is >= 0 and <= uint.MaxValue ? v : throw Refused($"{where} is not a whole number from 0 to {uint.MaxValue}");

    private static int Index(JsonElement e, int count, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) && i >= 0 && i < count
            ? i
            : throw Refused(e.ValueKind == JsonValueKind.Number ? $"{where}: index {e.GetRawText()} is out of range (there are {count})" : $"{where} is not an index");

    private static IEnumerable<int> Indices(JsonElement e, int count, string where)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Refused($"{where} is not an array");
        }

        return e.EnumerateArray().Select(i => Index(i, count, where)).ToArray();
    }

    private static InvalidDataException Refused(string reason) => new($"Not a readable glTF model: {reason}");
}
