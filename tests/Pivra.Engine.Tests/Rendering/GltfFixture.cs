/*
 * Builds the same model in three packings from one binary layout and one JSON description. Binary
 * writes positions, normals, texture coordinates, indices and the picture in that order, and Json
 * describes them by fixed offsets and counts. The public methods differ only in how the buffer is
 * attached. Changing an array therefore means changing the buffer views, the accessors and
 * PngOffset along with it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Pivra.Content.Demo;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>
/// A small glTF model written by hand: one triangle (a mesh used by two nodes, one under a translated
/// parent), a translucent material with a 2 × 2 PNG texture. Packed as .glb, as .gltf with a data URI,
/// or as .gltf naming an external "model.bin".
/// </summary>
internal static class GltfFixture
{
    /// <summary>
    /// The corners are (0, 0, 0), (1, 0, 0) and (0, 2, 0); the unequal legs make swapped axes show
    /// up.
    /// </summary>
    public static readonly float[] Positions = [0, 0, 0, 1, 0, 0, 0, 2, 0];
    public static readonly float[] Normals = [0, 0, 1, 0, 0, 1, 0, 0, 1];
    /// <summary>
    /// The uneven 0.25 reveals a vertical flip, which turns it into 0.75.
    /// </summary>
    public static readonly float[] Uvs = [0, 0, 1, 0, 0, 0.25f];
    /// <summary>
    /// Two bytes per index, to match component type 5123 in the accessors.
    /// </summary>
    public static readonly ushort[] Indices = [0, 1, 2];

    /// <summary>
    /// Red, green, blue and white, four bytes each, so every pixel can be told from the others.
    /// </summary>
    public static byte[] Png { get; } = ImageEncoding.EncodePng(new Texture(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]));

    /// <summary>The model as .glb; <paramref name="picture"/> replaces the texture's PNG bytes.</summary>
    public static byte[] Glb(byte[]? picture = null)
    {
        // Only the picture's bytes and length vary; the JSON still declares image/png whatever is
        // passed in.
        picture ??= Png;
        var bin = Binary(picture);
        var json = Encoding.UTF8.GetBytes(Json(new JsonObject { ["byteLength"] = bin.Length }, picture.Length).ToJsonString());
        return GlbContainer.Write(json, bin);
    }

    public static byte[] GltfWithDataUri()
    {
        var bin = Binary(Png);
        var buffer = new JsonObject { ["byteLength"] = bin.Length, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bin) };
        return Encoding.UTF8.GetBytes(Json(buffer, Png.Length).ToJsonString());
    }

    public static (byte[] Gltf, byte[] Bin) GltfWithExternalBuffer()
    {
        var bin = Binary(Png);
        var buffer = new JsonObject { ["byteLength"] = bin.Length, ["uri"] = "model.bin" };
        return (Encoding.UTF8.GetBytes(Json(buffer, Png.Length).ToJsonString()), bin);
    }

    /// <summary>
    /// 36 bytes of positions, 36 of normals, 24 of texture coordinates and 6 of indices make 102;
    /// two bytes of padding bring it to 104.
    /// </summary>
    private static int PngOffset => 104;

    private static byte[] Binary(byte[] picture)
    {
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output);
        foreach (var f in Positions.Concat(Normals).Concat(Uvs))
        {
            w.Write(f);
        }

        foreach (var i in Indices)
        {
            w.Write(i);
        }

        // Padding after the three indices, so the picture starts at a multiple of four.
        w.Write((ushort)0);
        w.Flush();
        // The JSON takes the picture's offset from the constant, not from the stream, so a
        // mismatch must stop here instead of pointing the image at the wrong bytes. The flush
        // before it makes the length complete.
        if (output.Length != PngOffset)
        {
            throw new InvalidOperationException("layout changed");
        }

        w.Write(picture);
        w.Flush();
        return output.ToArray();
    }

    /// <summary>
    /// The buffers array is added after parsing because it is the one part that depends on the
    /// packing. The buffer object must be new for each call, since a JsonNode can have only one
    /// parent. Nodes 0 and 2 are the scene's roots; node 1 is reached through its translated
    /// parent, and nodes 1 and 2 share mesh 0.
    /// </summary>
    private static JsonObject Json(JsonObject buffer, int pictureLength) => JsonNode.Parse($$"""
        {
          "asset": { "version": "2.0" },
          "scene": 0,
          "scenes": [ { "nodes": [ 0, 2 ] } ],
          "nodes": [
            { "name": "Parent", "translation": [ 1, 2, 3 ], "children": [ 1 ] },
            { "name": "Child", "mesh": 0, "scale": [ 2, 2, 2 ] },
            { "name": "Other", "mesh": 0 }
          ],
          "meshes": [ { "name": "Tri", "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2 }, "indices": 3, "material": 0 } ] } ],
          "materials": [ {
            "name": "Glass",
            "alphaMode": "BLEND",
            "pbrMetallicRoughness": { "baseColorFactor": [ 1, 0.5, 0.25, 0.5 ], "baseColorTexture": { "index": 0 } }
          } ],
          "textures": [ { "source": 0 } ],
          "images": [ { "bufferView": 4, "mimeType": "image/png" } ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 0 ], "max": [ 1, 2, 0 ] },
            { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC3" },
            { "bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC2" },
            { "bufferView": 3, "componentType": 5123, "count": 3, "type": "SCALAR" }
          ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": 36 },
            { "buffer": 0, "byteOffset": 36, "byteLength": 36 },
            { "buffer": 0, "byteOffset": 72, "byteLength": 24 },
            { "buffer": 0, "byteOffset": 96, "byteLength": 6 },
            { "buffer": 0, "byteOffset": {{PngOffset}}, "byteLength": {{pictureLength}} }
          ]
        }
        """)!.AsObject().Also(o => o["buffers"] = new JsonArray(buffer));

    /// <summary>
    /// Returns the object it changed, so the change can end an expression body.
    /// </summary>
    private static JsonObject Also(this JsonObject o, Action<JsonObject> change)
    {
        change(o);
        return o;
    }
}
