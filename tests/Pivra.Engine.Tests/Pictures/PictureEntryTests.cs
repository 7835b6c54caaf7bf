/*
 * Sends pictures into the engine as bundle texture entries and as pictures inside glTF models,
 * then checks what loaded and what was logged. The two refusal theories run over the same
 * HostilePictures.Refusals cases, each giving a description, a factory for the bytes and the
 * expected reason, so one wording must hold on both routes. The outcome differs: a refused texture
 * entry costs the whole bundle, while a model usually keeps its mesh and loses only the texture.
 * Each test creates its TestWorld first, because that world's LogSink holds the messages checked
 * at the end.
 */
using System.Text.Json.Nodes;
using Pivra.Engine.Pictures;
using Pivra.Engine.Tests.Bundles;
using Pivra.Engine.Tests.Core;
using Pivra.Engine.Tests.Rendering;
using static Pivra.Engine.Tests.Bundles.BundleFixture;

namespace Pivra.Engine.Tests.Pictures;

/// <summary>Every hostile picture through each way a picture enters the engine: a bundle's texture entry and a model's picture.</summary>
public sealed class PictureEntryTests
{
    [Theory]
    [MemberData(nameof(HostilePictures.Refusals), MemberType = typeof(HostilePictures))]
    public void A_bundle_texture_that_is_refused_refuses_the_bundle_with_the_real_reason(string what, Func<byte[]> make, string reason)
    {
        using var t = new TestWorld();
        // The refused entry stands between two other pictures, so the message has to pick the
        // right name out of three.
        var data = WithTemplate("pic_v1", Obj("pic_v1"))
            .Entry("textures/good.png", Png(4, 4))
            .Entry("textures/bad.png", make())
            .Entry("textures/other.jpg", HostilePictures.Jpeg())
            .Build();

        Assert.Null(BundleSteps.Open(t, data));

        // The filter lets unrelated messages pass but fails on a second refusal, so one bad
        // texture may be reported only once.
        var refusal = Assert.Single(t.LogSink.Messages, m => m.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal));
        // A plain equality inside Assert.True lets the failure text carry the case's description,
        // which Assert.Equal would not show.
        Assert.True(refusal == $"{ContentBundle.RefusedPrefix}texture 'textures/bad.png' {reason}", $"{what}: {refusal}");
    }

    [Fact]
    public void Pictures_that_decode_open_with_the_bundle()
    {
        using var t = new TestWorld();
        var data = WithTemplate("pic_v1", Obj("pic_v1"))
            .Entry("textures/a.png", HostilePictures.Png(64, 48))
            .Entry("textures/b.jpg", HostilePictures.ExifPhoto())
            .Build();

        var bundle = BundleSteps.Open(t, data);

        Assert.NotNull(bundle);
        // An empty log matters as much as the bundle itself: a picture that decodes must not leave
        // even a warning.
        Assert.Empty(t.LogSink.Messages);
    }

    [Theory]
    [MemberData(nameof(HostilePictures.Refusals), MemberType = typeof(HostilePictures))]
    public void A_model_picture_that_is_refused_is_logged_and_the_model_loads_without_it(string what, Func<byte[]> make, string reason)
    {
        using var t = new TestWorld();
        if (reason == "is not a PNG or JPEG picture")
        {
            // The model library checks a picture's signature itself and refuses the whole model.
            Assert.Throws<InvalidDataException>(() => GltfImporter.Load(GltfFixture.Glb(make())));
            return;
        }

        var parts = GltfImporter.Load(GltfFixture.Glb(make()));

        // The fixture's two mesh nodes still give two parts, so losing the picture costs no
        // geometry.
        Assert.Equal(2, parts.Count);
        Assert.All(parts, p => Assert.Null(p.Material.MainTexture));
        Assert.True(t.LogSink.Contains($"Model picture 'Image0' skipped: it {reason}"), $"{what}: {string.Join(" | ", t.LogSink.Messages)}");
    }

    [Fact]
    public void Pictures_of_models_share_one_budget()
    {
        using var t = new TestWorld();
        var picture = HostilePictures.Png(256, 256);
        var budget = new PictureBudget(PictureLimits.Default.WithBudget(600 * 1024));

        // 256 KiB each decoded: two fit in 600 KiB, the third does not.
        var first = GltfImporter.Load(GltfFixture.Glb(picture), pictures: budget);
        var second = GltfImporter.Load(GltfFixture.Glb(picture), pictures: budget);
        var third = GltfImporter.Load(GltfFixture.Glb(picture), pictures: budget);

        Assert.Equal((256, 256), (first[0].Material.MainTexture!.Width, first[0].Material.MainTexture!.Height));
        Assert.NotNull(second[0].Material.MainTexture);
        Assert.Null(third[0].Material.MainTexture);
        // The owner of a shared budget logs what it left out (the bundle does so on the main thread).
        Assert.Equal(["Model picture 'Image0' skipped: it needs 262144 bytes decoded, over the 90112 left of the budget of 614400"], budget.Skipped);
        Assert.Empty(t.LogSink.Messages);
        // 614400 - 2 × 262144 = 90112, so the refused third picture has taken nothing from the
        // budget.
        Assert.Equal(90112, budget.Left);
    }

    [Fact]
    public void A_bundle_model_with_a_huge_picture_is_placed_without_it_and_the_world_log_says_why()
    {
        using var t = new TestWorld();
        // The picture is only a header claiming 16384 pixels a side, with no pixel data behind it,
        // so the expected message about its size can come only from reading that header.
        var data = WithTemplate("model_v1", Obj("model_v1", ("components", new JsonArray(
                Component("MeshFilter", new JsonObject { ["Mesh"] = "models/huge.glb" }),
                Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = "models/huge.glb#0" })))))
            .Entry("models/huge.glb", GltfFixture.Glb(PngWriter.HeaderOnly(16384, 16384)))
            .Build();

        var model = BundleSteps.Load(t, BundleSteps.Open(t, data)!, "model_v1")!;

        // Three vertices are the fixture's whole triangle: the mesh arrives complete although its
        // material has no texture.
        Assert.Equal(3, model.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length);
        Assert.Null(model.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.Equal(["Model picture 'Image0' skipped: it is 16384 x 16384, over the limit of 8192 pixels a side"], t.LogSink.Messages);
        Assert.Equal(LogLevel.Warning, Assert.Single(t.LogSink.Entries).Level);
    }
}
