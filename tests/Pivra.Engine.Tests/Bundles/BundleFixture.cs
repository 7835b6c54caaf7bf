/*
 * Builds zip archives in memory from a list of named byte entries. WithTemplate starts a fixture
 * with a manifest and one template entry; Json, Entry and Duplicate then extend that list and
 * return the same fixture, so calls chain, and Build writes the list out in its order. Names and
 * contents go in unchecked, which lets a test describe missing, repeated or malformed entries. The
 * static helpers make the JSON nodes and pictures that fill them.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Pivra.Engine.Tests.Bundles;

/// <summary>Writes bundle archives entry by entry, bad ones included (the packer would refuse those).</summary>
internal sealed class BundleFixture
{
    private readonly List<(string Name, byte[] Data)> _entries = [];

    public static BundleFixture WithTemplate(string name, JsonObject root, int format = 1)
    {
        var fixture = new BundleFixture();
        fixture.Manifest(format, name);
        fixture.Json($"templates/{name}.json", root);
        return fixture;
    }

    /// <summary>
    /// Only lists the templates: their entries must be added separately, so a manifest can point at
    /// an entry that does not exist.
    /// </summary>
    public BundleFixture Manifest(int format, params string[] templates)
    {
        var list = new JsonArray();
        foreach (var t in templates)
        {
            list.Add(new JsonObject { ["name"] = t, ["entry"] = $"templates/{t}.json" });
        }

        return Json("manifest.json", new JsonObject { ["format"] = format, ["templates"] = list });
    }

    public BundleFixture Json(string name, JsonNode node) => Entry(name, Encoding.UTF8.GetBytes(node.ToJsonString()));

    public BundleFixture Entry(string name, byte[] data)
    {
        // An entry of the same name is replaced and moves to the end, so a test can start from
        // WithTemplate and then swap in its own manifest or template.
        _entries.RemoveAll(e => e.Name == name);
        _entries.Add((name, data));
        return this;
    }

    /// <summary>Adds an entry even when one of that name exists (a duplicate).</summary>
    public BundleFixture Duplicate(string name, byte[] data)
    {
        _entries.Add((name, data));
        return this;
    }

    /// <summary>The archive; <see cref="CompressionLevel.NoCompression"/> stores every entry as the packer stores textures.</summary>
    public byte[] Build(CompressionLevel level = CompressionLevel.Fastest)
    {
        using var output = new MemoryStream();
        // The archive must be disposed before the bytes are taken, because the zip directory is
        // written then; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in _entries)
            {
                // In Create mode one entry stream may be open at a time, so it is closed within
                // the loop pass.
                using var stream = zip.CreateEntry(name, level).Open();
                stream.Write(data);
            }
        }

        return output.ToArray();
    }

    /// <summary>A small PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 40, byte b = 40)
    {
        var texture = new Texture(width, height);
        // Four bytes a pixel, in the order red, green, blue, alpha, with alpha fixed at opaque.
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            texture.Pixels[i] = r;
            texture.Pixels[i + 1] = g;
            texture.Pixels[i + 2] = b;
            texture.Pixels[i + 3] = 255;
        }

        return ImageEncoding.EncodePng(texture);
    }

    public static JsonObject Obj(string? name, params (string Key, JsonNode? Value)[] members)
    {
        var o = new JsonObject();
        if (name is not null)
        {
            o["name"] = name;
        }

        foreach (var (key, value) in members)
        {
            o[key] = value;
        }

        return o;
    }

    public static JsonObject Component(string type, JsonObject? fields = null) =>
        fields is null ? new JsonObject { ["type"] = type } : new JsonObject { ["type"] = type, ["fields"] = fields };
}
