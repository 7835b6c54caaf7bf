/*
 * Opens bundles whose MeshFilter names several parts of one glTF model in a single value, such as
 * "#1+0", and checks the joined mesh or the reason for the refusal. One builder makes all the
 * bundles and varies only that value, so a differing outcome comes from the join text alone.
 */
using System.Text.Json.Nodes;
using Pivra.Engine.Tests.Core;
using Pivra.Engine.Tests.Rendering;
using static Pivra.Engine.Tests.Bundles.BundleFixture;

namespace Pivra.Engine.Tests.Bundles;

/// <summary>A bundle joining glTF parts into one mesh with a run per part, for a renderer with a material per slot.</summary>
public sealed class JoinedMeshBundleTests
{
    /// <summary>
    /// The renderer gets two materials, one taken from the model's part 0 and one from a material
    /// entry, to match the two runs of a two-part join.
    /// </summary>
    private static byte[] Model(string mesh) => WithTemplate("model_v1", Obj("model_v1", ("components", new JsonArray(
            Component("MeshFilter", new JsonObject { ["Mesh"] = mesh }),
            Component("MeshRenderer", new JsonObject { ["SharedMaterials"] = new JsonArray("models/tri.glb#0", "materials/glass.json") })))))
        .Entry("models/tri.glb", GltfFixture.Glb())
        .Json("materials/glass.json", new JsonObject { ["color"] = "#FFFFFF40", ["renderQueue"] = 3000 })
        .Build();

    [Fact]
    public void Joined_parts_become_one_mesh_with_a_run_per_part()
    {
        using var t = new TestWorld();

        var model = BundleSteps.Load(t, BundleSteps.Open(t, Model("models/tri.glb#1+0"))!, "model_v1")!;

        var mesh = model.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(6, mesh.Vertices.Length);
        var part = GltfImporter.Load(GltfFixture.Glb())[0].Mesh;
        // The second part's indices move up by the 3 vertices already in the mesh, so its index 0
        // becomes 3.
        Assert.Equal([.. part.Indices, .. part.Indices.Select(i => i + 3)], mesh.Indices);
        Assert.Equal([.. part.Vertices, .. part.Vertices], mesh.Vertices);
        Assert.Equal([new SubMesh(0, 3), new SubMesh(3, 3)], mesh.SubMeshes);
        Assert.Equal(2, model.GetComponent<MeshRenderer>()!.MaterialCount);
    }

    /// <summary>
    /// The first value is well formed but names a part that is not there; the others fail as text,
    /// with an empty number or a sign.
    /// </summary>
    [Theory]
    [InlineData("models/tri.glb#0+5", "model 'models/tri.glb' has no part 5")]
    [InlineData("models/tri.glb#0+", "names no part of a model")]
    [InlineData("models/tri.glb#+1", "names no part of a model")]
    [InlineData("models/tri.glb#0+-1", "names no part of a model")]
    public void A_join_naming_a_missing_part_is_refused(string value, string reason)
    {
        using var t = new TestWorld();

        Assert.Null(BundleSteps.Open(t, Model(value)));

        Assert.Contains(t.LogSink.Messages, m => m.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_join_of_more_parts_than_the_limit_is_refused()
    {
        using var t = new TestWorld();

        // Part 0 exists, so only the count can refuse this: 65 repeats of it, one over the limit.
        Assert.Null(BundleSteps.Open(t, Model("models/tri.glb#" + string.Join('+', Enumerable.Repeat(0, 65)))));

        Assert.Contains(t.LogSink.Messages, m => m.Contains("joins more than 64 parts", StringComparison.Ordinal));
    }
}
