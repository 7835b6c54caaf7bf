/*
 * Loads the GltfFixture model through each packing and checks the geometry, placement and material
 * that come out. Load maps a packing's name to the fixture method that builds it, and the
 * expectations are the same for all three, so the way the buffer is attached must not affect the
 * result. The last theory covers input that cannot be read, which must end in an
 * InvalidDataException and not in a partial model.
 */
using System.Numerics;
using System.Text;

namespace Pivra.Engine.Tests.Rendering;

public sealed class GltfImporterTests
{
    public static TheoryData<string> Packings => ["glb", "data-uri", "external"];

    private static IReadOnlyList<(Mesh Mesh, Material Material, Matrix4x4 Local)> Load(string packing) => packing switch
    {
        "glb" => GltfImporter.Load(GltfFixture.Glb()),
        "data-uri" => GltfImporter.Load(GltfFixture.GltfWithDataUri()),
        _ => LoadExternal(),
    };

    private static IReadOnlyList<(Mesh Mesh, Material Material, Matrix4x4 Local)> LoadExternal()
    {
        var (gltf, bin) = GltfFixture.GltfWithExternalBuffer();
        // The resolver answers only to the name written in the fixture's JSON, so a changed or
        // decorated name would get null and no buffer.
        return GltfImporter.Load(gltf, uri => uri == "model.bin" ? bin : null);
    }

    [Theory]
    [MemberData(nameof(Packings))]
    public void Every_node_with_a_mesh_becomes_a_part_in_mirrored_space(string packing)
    {
        var parts = Load(packing);

        Assert.Equal(2, parts.Count);
        var (mesh, _, local) = parts[0];
        // Same instance, not merely equal content: nodes naming one mesh must share it, and its
        // material too.
        Assert.Same(mesh, parts[1].Mesh);
        Assert.Same(parts[0].Material, parts[1].Material);

        // X mirrored, v counted from the bottom, winding swapped to keep facing the normals.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 2, 0)], mesh.Vertices);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal([new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0.75f)], mesh.Uvs);
        Assert.Equal([0, 2, 1], mesh.Indices);
        // The edges are taken in the new index order 0, 2, 1: (0, 2, 0) × (-1, 0, 0) = (0, 0, 2),
        // which points along the normals.
        var face = Vector3.Cross(mesh.Vertices[2] - mesh.Vertices[0], mesh.Vertices[1] - mesh.Vertices[0]);
        Assert.True(Vector3.Dot(face, Vector3.UnitZ) > 0);

        // Child of a parent at (1, 2, 3), scaled 2: its vertex (1, 0, 0) sits at (3, 2, 3) in glTF space.
        Assert.Equal(new Vector3(-3, 2, 3), Vector3.Transform(mesh.Vertices[1], local));
        // The second node has no transform of its own, so identity here shows that the mirroring
        // sits in the vertices and not in the matrix.
        Assert.Equal(Matrix4x4.Identity, parts[1].Local);
    }

    [Theory]
    [MemberData(nameof(Packings))]
    public void The_material_carries_colour_texture_and_blend_setup(string packing)
    {
        var material = Load(packing)[0].Material;

        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), material.Color);
        // The fixture's BLEND alpha mode has to reach the factors, depth writes, queue and keyword
        // together.
        Assert.Equal(BlendFactors.SrcAlpha, material.GetInt("_SrcBlend"));
        Assert.Equal(BlendFactors.OneMinusSrcAlpha, material.GetInt("_DstBlend"));
        Assert.Equal(0, material.GetInt("_ZWrite"));
        Assert.Equal(3000, material.RenderQueue);
        Assert.True(material.IsKeywordEnabled("_ALPHABLEND_ON"));
        var texture = material.MainTexture!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Bytes 4 to 7 are the second pixel of the first row, green in the fixture; swapped rows
        // or channels would change them.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, texture.Pixels[4..8]);
    }

    /// <summary>
    /// The glb cut to 40 bytes keeps its 12-byte header and 8-byte chunk header but ends inside the
    /// JSON. The last case is a well-formed file loaded without a resolver for model.bin.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "not a model", Encoding.UTF8.GetBytes("hello") },
        { "empty", [] },
        { "truncated glb", GltfFixture.Glb()[..40] },
        { "external buffer with nothing to resolve it", GltfFixture.GltfWithExternalBuffer().Gltf },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_data_is_refused_with_a_reason(string _, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => GltfImporter.Load(data));
        Assert.StartsWith("Not a readable glTF model", e.Message);
    }
}
