/*
 * Builds a small bundle archive, serves it from a staged server and loads it twice through one
 * loader. The first scan downloads the bundle; after the target is lost and the clone is gone, the
 * second scan must take it from the cache without another request. The test then compares the
 * pixels and looks for the cache file in the process's memory map. The server and the rig live for
 * one test and are disposed together.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Content;

/// <summary>A bundle placed from the cache shows its textures from the cached file's pages, mapped, not from a copy of the file.</summary>
public sealed class MappedCacheTests : IDisposable
{
    private readonly StagedServer _server = new();
    private readonly LoaderRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        _server.Dispose();
    }

    private static byte[] PictureBundle(string name, byte[] rgba)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Write(string entry, byte[] data, CompressionLevel level)
            {
                using var stream = zip.CreateEntry(entry, level).Open();
                stream.Write(data);
            }

            Write("manifest.json", Encoding.UTF8.GetBytes(new JsonObject { ["format"] = 1, ["templates"] = new JsonArray(new JsonObject { ["name"] = name, ["entry"] = "templates/main.json" }) }.ToJsonString()), CompressionLevel.Optimal);
            Write("templates/main.json", Encoding.UTF8.GetBytes(new JsonObject
            {
                ["name"] = name,
                ["children"] = new JsonArray(new JsonObject
                {
                    ["name"] = "Picture",
                    ["rect"] = new JsonObject(),
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "Image", ["fields"] = new JsonObject { ["Sprite"] = "textures/picture.png" } }),
                }),
            }.ToJsonString()), CompressionLevel.Optimal);
            // Stored without compression, so the raw pixels lie in the archive as they are;
            // deflated bytes could not be viewed in place through a mapping.
            Write("textures/picture.png", BundleTextures.EncodeRaw(16, 8, rgba), CompressionLevel.NoCompression);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Linux lists each mapping of the process on a line of its own that ends with the file's path,
    /// so a suffix match tells whether the file is mapped now.
    /// </summary>
    private static bool Mapped(string path) => File.ReadLines("/proc/self/maps").Any(line => line.EndsWith(path, StringComparison.Ordinal));

    [Fact]
    public void A_rescan_places_the_content_with_its_texture_viewing_the_mapped_cache_file()
    {
        // 512 bytes, four for each of 16 by 8 pixels. The cast wraps at 256, so index 37 gives
        // 259, stored as 3.
        var rgba = Enumerable.Range(0, 16 * 8 * 4).Select(i => (byte)(i * 7)).ToArray();
        _server.Add("/content/bundles/picture_v1", PictureBundle("picture_v1", rgba));
        var link = $"{_server.BaseUrl}/content/bundles/picture_v1";
        _rig.Scan(link, () => LoaderRig.Placed("picture_v1") is not null && _rig.Idle);
        Assert.False(Mapped(_rig.CacheFile("picture_v1")));
        _rig.Lose();
        // The old clone has to be gone first, or the next scan's condition could be met by it
        // before anything is loaded again.
        Assert.True(_rig.World.StepUntil(() => LoaderRig.Placed("picture_v1") is null, 10));

        _rig.Scan(link, () => LoaderRig.Placed("picture_v1") is not null && _rig.Idle);

        Assert.True(_rig.Log.Contains("File Found!!!!"));
        Assert.Equal(1, _server.HitCount("/content/bundles/picture_v1"));
        var texture = LoaderRig.Placed("picture_v1")!.Transform.Find("Picture")!.SceneObject.GetComponent<Image>()!.Sprite!.Texture;
        Assert.Equal(rgba, texture.PixelData.ToArray());
        Assert.True(Mapped(_rig.CacheFile("picture_v1")));
    }
}
