using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Pivra.Engine.Tests.Core;
using static Pivra.Engine.Tests.Bundles.BundleFixture;

namespace Pivra.Engine.Tests.Bundles;

/// <summary>
/// Entries are inflated into pooled buffers (or viewed in place when stored) and the buffers go back to the pool
/// when the bundle is unloaded: nothing made from a bundle may still read them then, and a later opening reuses them.
/// </summary>
public sealed class BundleEntryBufferTests
{
    public BundleEntryBufferTests() => ProbeTypes.Register();

    private static byte[] Card(string label, JsonArray colour, CompressionLevel level) => WithTemplate("card", Obj(
            "card",
            ("components", new JsonArray(Component("Probe", new JsonObject { ["Label"] = label, ["Surface"] = "materials/m.json", ["Items"] = new JsonArray("", "Child") }))),
            ("children", new JsonArray(Obj("Child", ("components", new JsonArray(Component("Probe", new JsonObject { ["Label"] = label + " child" }))))))))
        .Json("materials/m.json", new JsonObject { ["name"] = label, ["color"] = colour })
        .Build(level);

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Fastest)]
    public void What_an_unloaded_bundle_made_keeps_its_values_while_later_bundles_reuse_the_buffers(CompressionLevel level)
    {
        using var t = new TestWorld();
        var first = BundleSteps.Open(t, Card("first", new JsonArray(1, 0, 0, 1), level))!;
        var template = BundleSteps.Load(t, first, "card")!;
        var copy = SceneObject.Instantiate(template);
        first.Unload(false);

        // Entries of the same names and sizes: pooled buffers of the first bundle are filled again.
        for (var i = 0; i < 3; i++)
        {
            var later = BundleSteps.Open(t, Card("later", new JsonArray(0, 0, 1, 1), level))!;
            Assert.Equal("later", BundleSteps.Load(t, later, "card")!.GetComponent<ProbeComponent>()!.Label);
            later.Unload(true);
        }

        foreach (var o in new[] { template, copy })
        {
            var probe = o.GetComponent<ProbeComponent>()!;
            Assert.Equal("first", probe.Label);
            Assert.Equal("first", probe.Surface!.Name);
            Assert.Equal(new Color(1, 0, 0, 1), probe.Surface.Color);
            var child = o.Transform.Find("Child")!.SceneObject;
            Assert.Equal([o, child], probe.Items);
            Assert.Equal("first child", child.GetComponent<ProbeComponent>()!.Label);
        }
    }

    [Fact]
    public void A_large_compressed_entry_is_read_into_a_pooled_buffer_not_a_new_array()
    {
        // 4 MB of template text that makes one object: what the opening allocates of its own is far less.
        const int padding = 4 << 20;
        var tree = Encoding.UTF8.GetBytes("{\"name\": \"big\"" + new string(' ', padding) + "}");
        var data = WithTemplate("big", Obj("big")).Entry("templates/big.json", tree).Build(CompressionLevel.Fastest);
        using var t = new TestWorld();

        // The first opening fills the pool; the second, on the same thread, takes the buffer back from it.
        OpenLoadUnload(data);
        var before = GC.GetAllocatedBytesForCurrentThread();
        OpenLoadUnload(data);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < padding / 8, $"opening allocated {allocated} bytes for a {tree.Length}-byte entry");
    }

    [Fact]
    public void Stored_pictures_and_entries_are_used_where_they_lie_in_the_bundle_bytes()
    {
        // Two 1 MB pictures and a 1 MB template, all stored: opening copies none of them.
        var pixels = new byte[512 * 512 * 4];
        new Random(3).NextBytes(pixels);
        var tree = Encoding.UTF8.GetBytes("{\"name\": \"big\", \"components\": [{\"type\": \"Probe\", \"fields\": {\"Picture\": \"textures/b.png\"}}]"
                                          + new string(' ', 1 << 20) + "}");
        var data = WithTemplate("big", Obj("big")).Entry("templates/big.json", tree)
            .Entry("textures/a.png", BundleTextures.EncodeRaw(512, 512, pixels))
            .Entry("textures/b.png", BundleTextures.EncodeRaw(512, 512, pixels))
            .Build(CompressionLevel.NoCompression);
        using var t = new TestWorld();
        OpenLoadUnload(data);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var picture = OpenLoadUnload(data).GetComponent<ProbeComponent>()!.Picture!;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < data.Length / 16, $"opening allocated {allocated} bytes for a {data.Length}-byte bundle");
        Assert.Equal(pixels, picture.PixelData.ToArray());
    }

    private static SceneObject OpenLoadUnload(byte[] data)
    {
        var bundle = ContentBundle.LoadFromMemory(data)!;
        var template = bundle.LoadAsset("big")!;
        Assert.Equal("big", template.Name);
        bundle.Unload(false);
        return template;
    }
}
