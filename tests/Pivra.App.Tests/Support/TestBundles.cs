using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Pivra.App.Tests.Support;

/// <summary>Content bundles written entry by entry: a manifest and one template tree.</summary>
internal static class TestBundles
{
    /// <summary>A bundle whose template <paramref name="name"/> is <paramref name="root"/>; padded to grow the download.</summary>
    public static byte[] Build(string name, JsonObject root, int padding = 0)
    {
        root["name"] = name;
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, "manifest.json", new JsonObject
            {
                ["format"] = 1,
                ["templates"] = new JsonArray(new JsonObject { ["name"] = name, ["entry"] = "templates/main.json" }),
            }.ToJsonString());
            Write(zip, "templates/main.json", root.ToJsonString());
            if (padding > 0)
            {
                // Stored uncompressed and random, so the archive really is this much larger.
                var noise = new byte[padding];
                new Random(7).NextBytes(noise);
                using var stream = zip.CreateEntry("textures/padding.bin", CompressionLevel.NoCompression).Open();
                stream.Write(noise);
            }
        }

        return output.ToArray();
    }

    /// <summary>A plain placed model: a cube, no controller.</summary>
    public static JsonObject Model() => new()
    {
        ["children"] = new JsonArray(new JsonObject
        {
            ["name"] = "Cube",
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["Mesh"] = "primitive:Cube" } },
                new JsonObject { ["type"] = "MeshRenderer" }),
        }),
    };

    /// <summary>An invitation's root with a controller whose RSVP and invitation controls start hidden.</summary>
    public static JsonObject Invitation() => new()
    {
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "InvitationController",
            ["fields"] = new JsonObject
            {
                ["player"] = "Video#CachedVideoPlayer",
                ["VideoPlayer"] = "Video",
                ["Rsvp"] = "Rsvp",
                ["Invite"] = "Invite",
            },
        }),
        ["children"] = new JsonArray(
            new JsonObject
            {
                ["name"] = "Video",
                ["components"] = new JsonArray(new JsonObject { ["type"] = "CachedVideoPlayer", ["fields"] = new JsonObject { ["PlayOnAwake"] = false } }),
            },
            new JsonObject { ["name"] = "Rsvp", ["active"] = false },
            new JsonObject { ["name"] = "Invite", ["active"] = false }),
    };

    private static void Write(ZipArchive zip, string name, string text)
    {
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
