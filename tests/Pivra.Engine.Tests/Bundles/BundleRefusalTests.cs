/*
 * Feeds malformed bundles to the loader and checks that they are refused for the expected reason.
 * Cases holds the table of faults, from bytes that are no zip up to bindings on operations that
 * content may not call; small helpers build the JSON or bytes for the faults that recur. The
 * single test runs a row through LoadFromMemoryAsync in a TestWorld, looks at the result, the log
 * and the scene, then passes the same bytes to Inspect. A fault should stand alone in its bundle,
 * since the row expects one particular reason.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Pivra.Engine.Tests.Core;
using static Pivra.Engine.Tests.Bundles.BundleFixture;

namespace Pivra.Engine.Tests.Bundles;

public sealed class BundleRefusalTests
{
    /// <summary>
    /// Without this registration the rows about fields and bindings would be refused for an
    /// unregistered type before reaching their own fault.
    /// </summary>
    public BundleRefusalTests() => ProbeTypes.Register();

    /// <summary>
    /// The root is named bad_v1 to match the template name used by Bad; another name would be
    /// refused for that instead of for the fault in the fields.
    /// </summary>
    private static JsonObject Probe(JsonObject fields, params JsonObject[] children) =>
        Obj("bad_v1", ("components", new JsonArray(Component("Probe", fields))), ("children", new JsonArray(children)));

    /// <summary>
    /// With a null argument the key is left out altogether, which is how a binding says that it
    /// passes none; "Say" without one must then be refused.
    /// </summary>
    private static JsonObject Binding(string target, string method, JsonNode? argument = null)
    {
        var b = new JsonObject { ["target"] = target, ["method"] = method };
        if (argument is not null)
        {
            b["argument"] = argument;
        }

        return b;
    }

    private static byte[] Bad(JsonObject root) => WithTemplate("bad_v1", root).Build();

    /// <summary>
    /// By default the binding points at the Probe on the root, so the target resolves and only the
    /// method or argument is at fault. The row for a target without a type passes an empty target
    /// instead.
    /// </summary>
    private static byte[] BoundTo(string method, JsonNode? argument = null, string target = "#Probe") =>
        Bad(Probe(new JsonObject { ["Clicked"] = new JsonArray(Binding(target, method, argument)) }));

    /// <summary>
    /// Makes a chain of depth objects under the root: the leaf, then depth - 1 wrappers. Nest(3)
    /// gives bad_v1, Level1, Level0, Leaf, which is four levels with the root. Called with
    /// MaxTreeDepth + 1, it is over the limit whether or not the root counts as a level.
    /// </summary>
    private static JsonObject Nest(int depth)
    {
        var node = Obj("Leaf");
        for (var i = 0; i < depth - 1; i++)
        {
            // The tree grows from the leaf outwards, because the node made so far becomes the
            // child of the next.
            node = Obj("Level" + i, ("children", new JsonArray(node)));
        }

        return Obj("bad_v1", ("children", new JsonArray(node)));
    }

    /// <summary>A PNG header claiming a size its data never has: decoding it would need a quarter gigabyte.</summary>
    private static byte[] ClaimedHugePng()
    {
        var real = Png(1, 1);
        var bytes = (byte[])real.Clone();
        // A PNG starts with 8 signature bytes, then 4 for the chunk length and 4 for its type, so
        // the width lies at byte 16 and the height at 20, both big-endian. Only these are changed,
        // so the claimed size can be learnt from the header alone.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), BundleLimits.MaxTextureSide);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), BundleLimits.MaxTextureSide);
        return bytes;
    }

    /// <summary>
    /// The archive has no manifest either, yet the row expects the size as reason, so the size
    /// check has to come before the search for the manifest.
    /// </summary>
    private static byte[] HugeEntry()
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = zip.CreateEntry("data/zeros.bin", CompressionLevel.Fastest).Open();
            // One zeroed megabyte is written again and again: it compresses to very little, and
            // the unpacked data is never held in memory as a whole.
            var block = new byte[1 << 20];
            // The loop includes its upper bound, so it writes one block more than the limit has
            // whole megabytes. With a limit of 2 MB it would write 3 blocks, and with 2.5 MB also
            // 3, past the limit in both cases.
            for (var i = 0; i <= BundleLimits.MaxUnpackedBytes >> 20; i++)
            {
                stream.Write(block);
            }
        }

        return output.ToArray();
    }

    /// <summary>
    /// A row holds a label, a function that makes the bytes and a fragment of the expected message;
    /// the function delays building large archives until the row runs. Some numbers: a 4 x 4 raw
    /// texture has 4 * 4 * 4 = 64 pixel bytes, and cutting 8 leaves the 56 named in the message.
    /// The row with too many entries adds MaxEntries to the two from WithTemplate, so it is two
    /// over. Three pictures claiming a quarter gigabyte each exceed the limit together, though no
    /// field uses them. Changed message texts must be changed here too.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Cases => new()
    {
        { "random bytes", () => [1, 2, 3, 4, 5, 6, 7, 8], "not a zip archive" },
        { "nothing", () => [], "not a zip archive" },
        { "no manifest", () => new BundleFixture().Json("templates/a.json", Obj("a")).Build(), "no manifest.json" },
        { "newer format", () => WithTemplate("bad_v1", Obj("bad_v1"), format: 2).Build(), "format version 2 is newer than 1, the newest this app reads" },
        { "parent directory entry", () => WithTemplate("bad_v1", Obj("bad_v1")).Entry("../evil.txt", [1]).Build(), "entry '../evil.txt' lies outside the archive root" },
        { "nested parent entry", () => WithTemplate("bad_v1", Obj("bad_v1")).Entry("textures/../../evil.txt", [1]).Build(), "entry 'textures/../../evil.txt' lies outside the archive root" },
        { "absolute entry", () => WithTemplate("bad_v1", Obj("bad_v1")).Entry("/etc/evil", [1]).Build(), "entry '/etc/evil' lies outside the archive root" },
        { "drive entry", () => WithTemplate("bad_v1", Obj("bad_v1")).Entry("C:/evil", [1]).Build(), "entry 'C:/evil' lies outside the archive root" },
        { "backslash entry", () => WithTemplate("bad_v1", Obj("bad_v1")).Entry("..\\evil", [1]).Build(), "entry '..\\evil' lies outside the archive root" },
        { "duplicate entry", () => WithTemplate("bad_v1", Obj("bad_v1")).Entry("a.txt", [1]).Duplicate("a.txt", [2]).Build(), "entry 'a.txt' appears twice" },
        { "unregistered type", () => Bad(Obj("bad_v1", ("components", new JsonArray(Component("System.IO.FileInfo"))))), "component type 'System.IO.FileInfo' is not registered as content" },
        { ".NET name of a registered type", () => Bad(Obj("bad_v1", ("components", new JsonArray(Component(typeof(ProbeComponent).FullName!))))), "is not registered as content" },
        { "unknown field", () => Bad(Probe(new JsonObject { ["Nope"] = 1 })), "Probe has no public field 'Nope'" },
        { "read-only field", () => Bad(Probe(new JsonObject { ["Fixed"] = "x" })), "Probe has no public field 'Fixed'" },
        { "get-only property", () => Bad(Probe(new JsonObject { ["ReadOnlyCaption"] = "x" })), "Probe has no public field 'ReadOnlyCaption'" },
        { "field of an unsupported type", () => Bad(Probe(new JsonObject { ["Anything"] = "x" })), "a field of type Object cannot be set from a bundle" },
        { "wrong value kind", () => Bad(Probe(new JsonObject { ["Count"] = "three" })), "Probe.Count must be a whole number" },
        { "enum by number", () => Bad(Probe(new JsonObject { ["Kind"] = "2" })), "'2' is no PrimitiveType" },
        { "bad colour", () => Bad(Probe(new JsonObject { ["Tint"] = "red" })), "must be a colour" },
        { "missing object", () => Bad(Probe(new JsonObject { ["Target"] = "Nowhere" })), "reference 'Nowhere' names no object of template 'bad_v1'" },
        { "missing component", () => Bad(Probe(new JsonObject { ["Peer"] = "Child#Probe" }, Obj("Child"))), "object 'Child' has no component Probe" },
        { "ambiguous reference", () => Bad(Probe(new JsonObject { ["Target"] = "Twin" }, Obj("Twin"), Obj("Twin"))), "reference 'Twin' is ambiguous" },
        { "raw texture short of pixels", () => WithTemplate("bad_v1", Probe(new JsonObject { ["Picture"] = "textures/raw.png" })).Entry("textures/raw.png", BundleTextures.EncodeRaw(4, 4, new byte[4 * 4 * 4])[..^8]).Build(), "texture 'textures/raw.png' holds 56 pixel bytes for 4 x 4" },
        { "stored raw texture short of pixels", () => WithTemplate("bad_v1", Probe(new JsonObject { ["Picture"] = "textures/raw.png" })).Entry("textures/raw.png", BundleTextures.EncodeRaw(4, 4, new byte[4 * 4 * 4])[..^8]).Build(CompressionLevel.NoCompression), "texture 'textures/raw.png' holds 56 pixel bytes for 4 x 4" },
        { "missing texture", () => Bad(Probe(new JsonObject { ["Picture"] = "textures/none.png" })), "no texture entry 'textures/none.png'" },
        { "unknown primitive", () => Bad(Probe(new JsonObject { ["Shape"] = "primitive:Teapot" })), "'Teapot' is no primitive mesh" },
        { "binding to a non-public operation", () => BoundTo("Hidden"), "'Hidden' is no public operation declared on content type Probe" },
        { "binding to a static operation", () => BoundTo("Global"), "'Global' is no public operation declared on content type Probe" },
        { "binding to an inherited operation", () => BoundTo("Inherited"), "'Inherited' is no public operation declared on content type Probe" },
        { "binding to an engine operation", () => BoundTo("StopAllCoroutines"), "'StopAllCoroutines' is no public operation declared on content type Probe" },
        { "binding to a property setter", () => BoundTo("set_Caption", "x"), "'set_Caption' is no public operation declared on content type Probe" },
        { "binding to an object method", () => BoundTo("ToString"), "'ToString' is no public operation declared on content type Probe" },
        { "binding with two arguments", () => BoundTo("Pair", 1), "operation 'Pair' takes no argument of that kind" },
        { "binding with an object argument", () => BoundTo("Take", "x"), "operation 'Take' takes no argument of that kind" },
        { "binding argument of no allowed kind", () => BoundTo("Say", new JsonArray(1)), "a binding argument must be a text, number or flag" },
        { "binding without an argument it needs", () => BoundTo("Say"), "operation 'Say' needs an argument" },
        { "binding target without a type", () => BoundTo("Ping", target: ""), "binding target '' names no component type" },
        { "too deep", () => Bad(Nest(BundleLimits.MaxTreeDepth + 1)), $"is deeper than the limit of {BundleLimits.MaxTreeDepth} levels" },
        { "too many entries", () => Enumerable.Range(0, BundleLimits.MaxEntries).Aggregate(WithTemplate("bad_v1", Obj("bad_v1")), (f, i) => f.Entry($"e/{i}", [])).Build(), "more than the limit of 4096" },
        { "too large unpacked", HugeEntry, $"unpacked size over the limit of {BundleLimits.MaxUnpackedBytes} bytes" },
        { "pictures too large decoded", () => WithTemplate("bad_v1", Obj("bad_v1")).Entry("t/a.png", ClaimedHugePng()).Entry("t/b.png", ClaimedHugePng()).Entry("t/c.png", ClaimedHugePng()).Build(), "unpacked size over the limit" },
        { "root named otherwise", () => Bad(Obj("other")), "the root object must be named like the template" },
        { "template entry missing", () => new BundleFixture().Manifest(1, "bad_v1").Build(), "template 'bad_v1': no entry 'templates/bad_v1.json'" },
        { "template not JSON", () => new BundleFixture().Manifest(1, "bad_v1").Entry("templates/bad_v1.json", "{ nope"u8.ToArray()).Build(), "templates/bad_v1.json is not valid JSON" },
        { "unknown object key", () => Bad(Obj("bad_v1", ("script", "x"))), "has an unknown key 'script'" },
        { "unknown binding key", () => Bad(Probe(new JsonObject { ["Clicked"] = new JsonArray(new JsonObject { ["target"] = "#Probe", ["method"] = "Ping", ["methods"] = "x" }) })), "[0] has an unknown key 'methods'" },
        { "unknown manifest key", () => WithTemplate("bad_v1", Obj("bad_v1")).Json("manifest.json", new JsonObject { ["format"] = 1, ["templates"] = new JsonArray(), ["script"] = "x" }).Build(), "manifest.json has an unknown key 'script'" },
        { "unknown material key", () => WithTemplate("bad_v1", Probe(new JsonObject { ["Surface"] = "materials/m.json" })).Json("materials/m.json", new JsonObject { ["colour"] = "#FFFFFF" }).Build(), "materials/m.json has an unknown key 'colour'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_bundle_is_refused_with_its_reason_and_places_nothing(string what, Func<byte[]> make, string reason)
    {
        using var t = new TestWorld();
        var data = make();
        // Counted beforehand and compared afterwards, inactive objects included, so a half-built
        // tree left in the scene would show up even if it was never activated.
        var before = SceneObject.FindObjectsOfType<ProbeComponent>(includeInactive: true).Length;

        var op = ContentBundle.LoadFromMemoryAsync(data);
        // Opening is asynchronous, so nothing can be asserted until the operation reports that it
        // is done.
        BundleSteps.Until(t, () => op.IsDone);

        // The label is passed as the failure message, to tell which row went wrong.
        Assert.True(op.Bundle is null, what);
        // Exactly one log entry may carry the refusal prefix: none would hide the reason, and two
        // would mean that loading went on after the first fault. Other log entries are ignored.
        var refusal = Assert.Single(t.LogSink.Entries, e => e.Message.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, refusal.Level);
        Assert.Contains(reason, refusal.Message, StringComparison.Ordinal);
        Assert.Equal(before, SceneObject.FindObjectsOfType<ProbeComponent>(includeInactive: true).Length);
        // Inspect takes the same bytes but reports by exception, where loading gives a null bundle
        // and a log entry. It must find faults in fields and bindings too, not just in the
        // archive.
        Assert.Throws<BundleFormatException>(() => ContentBundle.Inspect(data));
    }
}
