/*
 * Writes bundles to a temporary folder, opens them by path and compares the outcome with opening
 * the same bytes from memory. OpenFile drives the asynchronous load, PicturesOf fetches the two
 * textures, and Mapped asks the operating system whether the file is still mapped. The lifetime
 * checks depend on order: references must be dropped and Collect run before Mapped is expected to
 * be false. They read /proc/self/maps and so need Linux.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Pivra.Engine.Tests.Core;
using static Pivra.Engine.Tests.Bundles.BundleFixture;

namespace Pivra.Engine.Tests.Bundles;

/// <summary>A cached bundle opened by mapping its file: the same content as from its bytes, the same refusals, and a mapping that lives exactly as long as its textures.</summary>
public sealed class MappedBundleFileTests : IDisposable
{
    /// <summary>
    /// Each test case has its own instance and so its own uniquely named folder, which keeps a path
    /// looked up in the process's mappings from matching another case's file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pivra-mapped-").FullName;

    public MappedBundleFileTests() => ProbeTypes.Register();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Despite its name, textures/raw.png holds the output of BundleTextures.ToRaw, while
    /// textures/encoded.png stays a real PNG. Stored without compression, the raw pixels can be
    /// viewed in the mapped file itself, which the lifetime test relies on.
    /// </summary>
    private static byte[] Pictures(CompressionLevel level) => WithTemplate("pics", Obj(
            "pics",
            ("components", new JsonArray(Component("Probe", new JsonObject { ["Picture"] = "textures/raw.png" }))),
            ("children", new JsonArray(Obj("Encoded", ("components", new JsonArray(Component("Probe", new JsonObject { ["Picture"] = "textures/encoded.png" }))))))))
        .Entry("textures/raw.png", BundleTextures.ToRaw(Png(64, 32, 10, 20, 30)))
        .Entry("textures/encoded.png", Png(5, 3, 40, 50, 60))
        .Build(level);

    private string Write(string name, byte[] data)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    private static ContentBundle? OpenFile(TestWorld t, string path, long maxBytes = BundleLimits.MaxUnpackedBytes)
    {
        var op = ContentBundle.LoadFromFileAsync(path, maxBytes);
        BundleSteps.Until(t, () => op.IsDone);
        return op.Bundle;
    }

    private static (Texture Raw, Texture Encoded) PicturesOf(SceneObject loaded) =>
        (loaded.GetComponent<ProbeComponent>()!.Picture!, loaded.Transform.Find("Encoded")!.SceneObject.GetComponent<ProbeComponent>()!.Picture!);

    /// <summary>
    /// Linux ends each line of this list with the mapped file's path. It appends " (deleted)" once
    /// the file is gone, so the check only works while the file still exists.
    /// </summary>
    private static bool Mapped(string path) => File.ReadLines("/proc/self/maps").Any(line => line.EndsWith(path, StringComparison.Ordinal));

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Fastest)]
    public void A_mapped_file_gives_the_pictures_its_bytes_give_and_is_never_written(CompressionLevel level)
    {
        using var t = new TestWorld();
        var data = Pictures(level);
        var path = Write("pics", data);

        var fromFile = PicturesOf(BundleSteps.Load(t, OpenFile(t, path)!, "pics")!);
        var fromBytes = PicturesOf(BundleSteps.Load(t, BundleSteps.Open(t, data)!, "pics")!);

        Assert.Equal((64, 32), (fromFile.Raw.Width, fromFile.Raw.Height));
        Assert.Equal(fromBytes.Raw.PixelData.ToArray(), fromFile.Raw.PixelData.ToArray());
        Assert.Equal(fromBytes.Encoded.PixelData.ToArray(), fromFile.Encoded.PixelData.ToArray());
        // The picture was made from three channels; the fourth byte is an opaque alpha.
        Assert.Equal([10, 20, 30, 255], fromFile.Raw.PixelData[..4].ToArray());

        // Writing into a texture takes its own copy: the cached file keeps its bytes.
        fromFile.Raw.Pixels.AsSpan().Fill(9);
        fromFile.Raw.Apply();
        Assert.All(fromFile.Raw.PixelData.ToArray(), b => Assert.Equal(9, b));
        Assert.Equal(data, File.ReadAllBytes(path));
    }

    [Fact]
    public void The_mapping_outlives_the_unloaded_bundle_while_a_texture_views_it_and_goes_with_the_last_one()
    {
        using var t = new TestWorld();
        var path = Write("pics", Pictures(CompressionLevel.NoCompression));
        var picture = OpenLoadAndUnload(t, path);
        // Bundle and template are already unreachable here, so a mapping that still exists is held
        // by the picture alone.
        Collect();

        Assert.True(Mapped(path));
        Assert.Equal([10, 20, 30, 255], picture.PixelData[..4].ToArray());

        // Unoptimised builds keep a local alive until the method ends, so the reference is cleared
        // before collecting.
        picture = null;
        Collect();
        Assert.False(Mapped(path));
    }

    /// <summary>Opens, takes the template's raw texture, destroys the template and unloads the bundle: only the texture is left.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Texture OpenLoadAndUnload(TestWorld t, string path)
    {
        // These locals must stay in a frame of their own: inlined into the test, they could keep
        // the bundle or template reachable during Collect.
        var bundle = OpenFile(t, path)!;
        var template = BundleSteps.Load(t, bundle, "pics")!;
        var picture = template.GetComponent<ProbeComponent>()!.Picture!;
        // Passing false leaves loaded assets usable, which is why the picture can still be read
        // afterwards.
        bundle.Unload(false);
        SceneObject.DestroyImmediate(template);
        return picture;
    }

    private static void Collect()
    {
        // One round is not enough for finalizable objects: the first collection only queues them,
        // and what they held can be freed in a later one.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    public static TheoryData<string, long, string> Unreadable => new()
    {
        { "missing", BundleLimits.MaxUnpackedBytes, "the file cannot be read" },
        { "empty", BundleLimits.MaxUnpackedBytes, "not a zip archive (the file is empty)" },
        { "large", 100, "more than the limit of 100" },
        { "cut", BundleLimits.MaxUnpackedBytes, "Bundle refused: " },
    };

    /// <summary>
    /// The first value picks the file to write, and "large" falls to the default arm: an intact
    /// bundle that only its 100-byte limit refuses.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_opened_is_refused_with_its_reason_and_left_unmapped(string what, long maxBytes, string reason)
    {
        using var t = new TestWorld();
        var whole = Pictures(CompressionLevel.NoCompression);
        var path = what switch
        {
            "missing" => Path.Combine(_folder, "missing"),
            "empty" => Write(what, []),
            "cut" => Write(what, whole[..(whole.Length * 2 / 3)]),
            _ => Write(what, whole),
        };

        Assert.Null(OpenFile(t, path, maxBytes));

        var refusal = Assert.Single(t.LogSink.Entries, e => e.Message.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, refusal.Level);
        Assert.Contains(reason, refusal.Message, StringComparison.Ordinal);
        // Collecting first lets finalizers release anything the failed open left behind, so a
        // mapping found afterwards is really still held.
        Collect();
        Assert.False(Mapped(path));
    }

    /// <summary>
    /// Borrows the case table of the in-memory refusal tests, so a case added there must be refused
    /// for the same reason when it is opened from a file.
    /// </summary>
    [Theory]
    [MemberData(nameof(BundleRefusalTests.Cases), MemberType = typeof(BundleRefusalTests))]
    public void A_bad_bundle_file_is_refused_for_the_reason_its_bytes_are(string what, Func<byte[]> make, string reason)
    {
        using var t = new TestWorld();
        var path = Write("bad", make());

        Assert.True(OpenFile(t, path) is null, what);

        var refusal = Assert.Single(t.LogSink.Entries, e => e.Message.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal));
        Assert.Contains(reason, refusal.Message, StringComparison.Ordinal);
    }
}
