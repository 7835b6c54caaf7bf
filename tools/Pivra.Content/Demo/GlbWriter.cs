/*
 * Turns an engine mesh into the bytes of a .glb model, and can first merge several placed meshes
 * into one. Write lays positions, normals, texture coordinates and indices one after another in a
 * binary buffer, then describes the same layout in JSON and hands both to GlbContainer. The two
 * halves must agree: a change to the order or size of the written data needs the matching change
 * in the views and accessors.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Pivra.Engine;

namespace Pivra.Content.Demo;

/// <summary>
/// Writes a mesh as a binary glTF model with one coloured material, the inverse of the engine's import:
/// glTF is right-handed (X mirrored, winding swapped back) with v = 0 at the image top.
/// </summary>
internal static class GlbWriter
{
    public static byte[] Write(string name, Mesh mesh, Color color)
    {
        // Used as the element count for positions, normals and texture coordinates alike, so the
        // mesh needs one normal and one UV per vertex.
        var count = mesh.Vertices.Length;
        using var bin = new MemoryStream();
        // Disposing the writer flushes it, and leaveOpen keeps the stream usable for the Length
        // and ToArray calls below.
        using (var w = new BinaryWriter(bin, Encoding.UTF8, leaveOpen: true))
        {
            foreach (var v in mesh.Vertices)
            {
                Write3(w, new Vector3(-v.X, v.Y, v.Z));
            }

            foreach (var n in mesh.Normals)
            {
                Write3(w, new Vector3(-n.X, n.Y, n.Z));
            }

            foreach (var uv in mesh.Uvs)
            {
                w.Write(uv.X);
                w.Write(1f - uv.Y);
            }

            for (var i = 0; i < mesh.Indices.Length; i += 3)
            {
                // Mirroring X turns each triangle inside out, so its last two corners are swapped
                // to face outward again: 0, 1, 2 is written as 0, 2, 1. The index count must be a
                // multiple of three.
                w.Write((uint)mesh.Indices[i]);
                w.Write((uint)mesh.Indices[i + 2]);
                w.Write((uint)mesh.Indices[i + 1]);
            }
        }

        // Negating X also swaps its limits: a mesh from x = -1 to 3 is stored from -3 to 1, hence
        // -max.X as the minimum in the position accessor.
        var (min, max) = mesh.Bounds();
        // Three 4-byte floats make 12 bytes per vertex, and two make 8. With 24 vertices and 36
        // indices the views start at 0, 288, 576 and 768, and the last is 144 bytes long.
        var positions = count * 12;
        var uvs = count * 8;
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Pivra.Content" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = name, ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = name,
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = 0, ["NORMAL"] = 1, ["TEXCOORD_0"] = 2 },
                    ["indices"] = 3,
                    ["material"] = 0,
                }),
            }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = name,
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = TreeNode.Numbers(color.R, color.G, color.B, color.A), ["metallicFactor"] = 0, ["roughnessFactor"] = 1 },
            }),
            ["accessors"] = new JsonArray(
                new JsonObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC3", ["min"] = TreeNode.Numbers(-max.X, min.Y, min.Z), ["max"] = TreeNode.Numbers(-min.X, max.Y, max.Z) },
                new JsonObject { ["bufferView"] = 1, ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC3" },
                new JsonObject { ["bufferView"] = 2, ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC2" },
                new JsonObject { ["bufferView"] = 3, ["componentType"] = 5125, ["count"] = mesh.Indices.Length, ["type"] = "SCALAR" }),
            ["bufferViews"] = new JsonArray(
                View(0, positions),
                View(positions, positions),
                View(2 * positions, uvs),
                View((2 * positions) + uvs, mesh.Indices.Length * 4)),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        return GlbContainer.Write(Encoding.UTF8.GetBytes(json.ToJsonString()), bin.ToArray());
    }

    /// <summary>One mesh of several, each placed by its matrix (row vectors).</summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Place)[] parts)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (part, place) in parts)
        {
            // Taken before this part's vertices are added, so its indices can be shifted past
            // those already there: after a first part of 24 vertices, index 0 becomes 24.
            var offset = vertices.Count;
            vertices.AddRange(part.Vertices.Select(v => Vector3.Transform(v, place)));
            // TransformNormal leaves out the translation, which has no meaning for a direction,
            // and Normalize restores unit length after a scaling matrix.
            normals.AddRange(part.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, place))));
            uvs.AddRange(part.Uvs);
            indices.AddRange(part.Indices.Select(i => i + offset));
        }

        return new Mesh { Name = name, Vertices = [.. vertices], Normals = [.. normals], Uvs = [.. uvs], Indices = [.. indices] };
    }

    private static JsonObject View(long offset, long length) => new() { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = length };

    private static void Write3(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }
}
