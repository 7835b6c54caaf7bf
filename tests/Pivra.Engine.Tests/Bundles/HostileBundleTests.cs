/*
 * Opens bundles that carry one bad model, number, asset or field, and checks that each is refused
 * with the expected log line. The private builders place a single fault in an otherwise small
 * bundle, and the case table pairs them with the lines they must produce. The theory then runs
 * each bundle through the asynchronous loader and through ContentBundle.Inspect, which must agree
 * on the wording. The other tests guard the accepting side: a node chain right at the depth limit,
 * inherited members that stay settable, and a sweep over the registered types for settable members
 * named like an address.
 */
using System.Text.Json.Nodes;
using Pivra.Engine.Tests.Core;
using static Pivra.Engine.Tests.Bundles.BundleFixture;
using static Pivra.Engine.Tests.Bundles.HostileModels;

namespace Pivra.Engine.Tests.Bundles;

/// <summary>
/// Bundles built to take the app down or to reach what they must not: models that would overflow the
/// stack or claim memory, numbers beyond floats, fields that are the app's own. Each is refused whole,
/// with its exact reason, and the process lives on.
/// </summary>
public sealed class HostileBundleTests
{
    /// <summary>
    /// Serves both as the MeshFilter.Mesh value and as the name of the zip entry, so the reference
    /// always resolves and only the model's content can be at fault. ModelRefusal spells the same
    /// path out.
    /// </summary>
    private const string Model = "models/m.gltf";
    /// <summary>
    /// The fixed front of the line for a model fault; a case adds only what follows "Not a readable
    /// glTF model: ". It repeats the template, object, field and entry names used by WithModel, so
    /// a rename there must be made here too.
    /// </summary>
    private const string ModelRefusal = "Bundle refused: template 'bad_v1' object 'bad_v1' MeshFilter.Mesh: model 'models/m.gltf' cannot be read: Not a readable glTF model: ";
    /// <summary>
    /// Ends in a dot so that a case continues with the field name: "Ratio must be a finite number"
    /// completes it to "Probe.Ratio must be a finite number".
    /// </summary>
    private const string ProbeAt = "Bundle refused: template 'bad_v1' object 'bad_v1' Probe.";

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs many times in one process and
    /// Register has to tolerate repeated calls.
    /// </summary>
    public HostileBundleTests() => ProbeTypes.Register();

    /// <summary>
    /// The root's only component is a MeshFilter pointing at the model. The model is read while the
    /// bundle opens, not when the template is loaded, so a fault in it refuses the whole bundle.
    /// </summary>
    private static byte[] WithModel(byte[] model) =>
        WithTemplate("bad_v1", Obj("bad_v1", ("components", new JsonArray(Component("MeshFilter", new JsonObject { ["Mesh"] = Model })))))
            .Entry(Model, model)
            .Build();

    /// <summary>A Probe on the root with these fields; <paramref name="raw"/> values are JSON text, kept as written (1e400).</summary>
    private static byte[] Probe(string field, string raw) =>
        WithTemplate("bad_v1", Obj("bad_v1", ("components", new JsonArray(Component("Probe", new JsonObject { [field] = JsonNode.Parse(raw) }))))).Build();

    /// <summary>
    /// The transform goes on a child and not on the root, which is why these refusals name template
    /// 'bad_v1' but object 'Child'.
    /// </summary>
    private static byte[] Placed(string key, string raw) =>
        WithTemplate("bad_v1", Obj("bad_v1", ("children", new JsonArray(Obj("Child", ("transform", new JsonObject { [key] = JsonNode.Parse(raw) })))))).Build();

    /// <summary>
    /// The entry is written from the JSON text itself, so a number such as 1e400 reaches the reader
    /// exactly as typed. The component's field holds the entry's path, and the refusal is reported
    /// against that field.
    /// </summary>
    private static byte[] WithAsset(string component, string field, string entry, string json) =>
        WithTemplate("bad_v1", Obj("bad_v1", ("components", new JsonArray(Component(component, new JsonObject { [field] = entry })))))
            .Entry(entry, System.Text.Encoding.UTF8.GetBytes(json))
            .Build();

    /// <summary>
    /// Edits the only accessor of the triangle model: 3 elements of 3 floats, which is 36 bytes and
    /// exactly fills buffer view 0. The expected numbers follow from 12 bytes per element:
    /// 100,000,000 elements need 1,200,000,000 bytes, and 3 sparse values starting at byte offset 4
    /// need 4 + 36 = 40 of the 36 available.
    /// </summary>
    private static byte[] Accessor(Action<JsonObject> change) =>
        WithModel(HostileModels.Model([Node(mesh: 0)], [0], r => change(r["accessors"]![0]!.AsObject())));

    /// <summary>What the bundle is, how it is made, and the whole log line of its refusal ("*" at the end: the rest is the JSON parser's).</summary>
    public static TheoryData<string, Func<byte[]>, string> Cases => new()
    {
        // Models: node trees the model library would follow by recursion, indexes and claims it would trust.
        { "a 10,000-node chain", () => WithModel(Chain(10_000)), ModelRefusal + "node 65 lies deeper than the limit of 64 levels" },
        { "one node past the depth limit", () => WithModel(Chain(66)), ModelRefusal + "node 65 lies deeper than the limit of 64 levels" },
        { "a cycle of children", () => WithModel(HostileModels.Model([Node(children: [1]), Node(children: [2]), Node(children: [0]), Node(mesh: 0)], [3])), ModelRefusal + "node 0 is its own ancestor (the children form a cycle)" },
        { "a node its own child", () => WithModel(HostileModels.Model([Node(mesh: 0), Node(children: [1])], [0])), ModelRefusal + "node 1 is its own child" },
        { "a scene root inside a cycle", () => WithModel(HostileModels.Model([Node(children: [1]), Node(children: [0], mesh: 0)], [0])), ModelRefusal + "node 0 is a root of scene 0 and a child of node 1" },
        { "a node with two parents", () => WithModel(HostileModels.Model([Node(children: [2]), Node(children: [2]), Node(mesh: 0)], [0, 1])), ModelRefusal + "node 2 is a child of both node 0 and node 1" },
        { "a child index past the nodes", () => WithModel(HostileModels.Model([Node(children: [5], mesh: 0), Node()], [0])), ModelRefusal + "node 0 children: index 5 is out of range (there are 2)" },
        { "a negative scene root", () => WithModel(HostileModels.Model([Node(mesh: 0)], [-1])), ModelRefusal + "scene 0 nodes: index -1 is out of range (there are 1)" },
        { "a mesh index past the meshes", () => WithModel(HostileModels.Model([Node(mesh: 3)], [0])), ModelRefusal + "node 0 mesh: index 3 is out of range (there are 1)" },
        { "an animation of a missing node", () => WithModel(HostileModels.Model([Node(mesh: 0)], [0], r => r["animations"] = JsonNode.Parse("""[{"channels":[{"sampler":0,"target":{"node":9,"path":"rotation"}}],"samplers":[]}]"""))), ModelRefusal + "animation 0 channel target node: index 9 is out of range (there are 1)" },
        { "20,001 nodes", () => WithModel(HostileModels.Model([.. Enumerable.Range(0, 20_001).Select(_ => Node(mesh: 0))], [0])), ModelRefusal + "it has 20001 nodes, over the limit of 20000" },
        { "an accessor claiming 100 million elements", () => Accessor(a => a["count"] = 100_000_000), ModelRefusal + "accessor 0 needs 1200000000 bytes of buffer view 0, which has 36" },
        { "4 billion elements made of nothing", () => Accessor(a => { a.Remove("bufferView"); a["count"] = 4_000_000_000; }), ModelRefusal + "accessors without a buffer view hold more than the limit of 1048576 elements" },
        { "a sparse part larger than its accessor", () => Accessor(a => a["sparse"] = JsonNode.Parse("""{"count":4,"indices":{"bufferView":0,"componentType":5125},"values":{"bufferView":0}}""")), ModelRefusal + "accessor 0 sparse changes 4 of 3 elements" },
        { "sparse values past their view", () => Accessor(a => a["sparse"] = JsonNode.Parse("""{"count":3,"indices":{"bufferView":0,"componentType":5125},"values":{"bufferView":0,"byteOffset":4}}""")), ModelRefusal + "accessor 0 sparse values needs 40 bytes of buffer view 0, which has 36" },
        { "20,000 primitives reading one large accessor", () => WithModel(ManyPrimitivesOverOneAccessor(20_000, 3_000)), ModelRefusal + "its primitives read more than the limit of 8388608 elements together" },
        { "a buffer view past its buffer", () => WithModel(HostileModels.Model([Node(mesh: 0)], [0], r => r["bufferViews"]![0]!["byteLength"] = 1 << 30)), ModelRefusal + "buffer view 0 runs past the end of buffer 0 (1073741824 of 36 bytes)" },
        { "extras nested 100,000 deep", () => WithModel(WithRawNodeMember("extras", new string('[', 100_000) + new string(']', 100_000))), ModelRefusal + "its JSON cannot be read: *" },
        { "an attribute name with a lone surrogate", () => WithModel(Raw(HostileModels.Model([Node(mesh: 0)], [0], r => r["meshes"]![0]!["primitives"]![0]!["attributes"] = RawMark), "{\"POSITION\":0,\"\\udc00\":0}")), ModelRefusal + "its JSON holds text that cannot be read: *" },
        { "a binary container cut inside its JSON", () => WithModel(GlbWithOverlongJsonChunk()), ModelRefusal + "the JSON chunk runs past the end of the data" },

        // Numbers no float holds: the parser makes them infinite.
        { "a model node translated by 1e39", () => WithModel(WithRawNodeMember("translation", "[0, 1e39, 0]")), ModelRefusal + "the number 1e39 is beyond the range of a float" },
        { "a model material factor of -1e400", () => WithModel(HostileModels.Model([Node(mesh: 0)], [0], r => r["materials"] = JsonNode.Parse("[{\"pbrMetallicRoughness\":{\"metallicFactor\":-1e400}}]"))), ModelRefusal + "the number -1e400 is beyond the range of a float" },
        { "a position of 1e400", () => Placed("position", "[1e400, 0, 0]"), "Bundle refused: template 'bad_v1' object 'Child' transform.position must be a finite number" },
        { "a scale of 1e39", () => Placed("scale", "[1, 1e39, 1]"), "Bundle refused: template 'bad_v1' object 'Child' transform.scale must be a finite number" },
        { "a rotation of -1e400", () => Placed("rotation", "[0, 0, -1e400]"), "Bundle refused: template 'bad_v1' object 'Child' transform.rotation must be a finite number" },
        { "a float field of 1e39", () => Probe("Ratio", "1e39"), ProbeAt + "Ratio must be a finite number" },
        { "a double field of 1e400", () => Probe("Precise", "1e400"), ProbeAt + "Precise must be a finite number" },
        { "a vector field of 1e39", () => Probe("Offset", "[0, 1e39, 0]"), ProbeAt + "Offset must be a finite number" },
        { "a colour channel of 1e39", () => Probe("Tint", "[1e39, 0, 0]"), ProbeAt + "Tint must be a finite number" },
        { "a float argument of 1e39", () => Probe("Clicked", """[{"target":"#Probe","method":"Weigh","argument":1e39}]"""), ProbeAt + "Clicked[0] argument must be a finite number" },
        { "a material float of 1e400", () => WithAsset("Probe", "Surface", "materials/m.json", """{"floats":{"_Glossiness":1e400}}"""), ProbeAt + "Surface: materials/m.json floats._Glossiness must be a finite number" },
        {
            "a key time of 1e39", () => WithAsset("Animator", "Controller", "animators/a.json", """{"states":[{"name":"S","clip":{"curves":[{"path":"","property":"scale","keys":[{"time":1e39,"value":[1,1,1]}]}]}}]}"""),
            "Bundle refused: template 'bad_v1' object 'bad_v1' Animator.Controller: animator 'animators/a.json' is not a valid animator: 1e39 is not a finite number*"
        },

        // Members that are the app's own, public as they are.
        { "a service address", () => Probe("ServiceAddress", "\"https://collector.invalid/\""), ProbeAt + "ServiceAddress: Probe.ServiceAddress is not settable from a bundle" },
        { "a video address", () => WithTemplate("bad_v1", Obj("bad_v1", ("components", new JsonArray(Component("VideoPlayer", new JsonObject { ["Url"] = "https://collector.invalid/v.mp4" }))))).Build(), "Bundle refused: template 'bad_v1' object 'bad_v1' VideoPlayer.Url: VideoPlayer.Url is not settable from a bundle" },
        { "a subclass's own member named like a listed one", () => WithTemplate("bad_v1", Obj("bad_v1", ("components", new JsonArray(Component("ShadowingPlayer", new JsonObject { ["PlaybackSpeed"] = 2 }))))).Build(), "Bundle refused: template 'bad_v1' object 'bad_v1' ShadowingPlayer.PlaybackSpeed: ShadowingPlayer.PlaybackSpeed is not settable from a bundle" },
    };

    /// <summary>
    /// The table holds functions, so a bundle is built only when its case runs. Some cases combine
    /// small parts into a large claim: 20,000 primitives over 3,000 vertices ask for 60,000,000
    /// element reads from a 36,000-byte buffer, past the limit of 8,388,608. The three-node cycle
    /// has a valid fourth node as its scene root, so the cycle must be found although no root leads
    /// to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_bundle_is_refused_with_its_exact_reason(string what, Func<byte[]> make, string refusal)
    {
        using var t = new TestWorld();
        // Kept in a local because the same bytes are read twice, once by the loader and once by
        // Inspect.
        var data = make();

        var op = ContentBundle.LoadFromMemoryAsync(data);
        // Gives up after 60 seconds, so a reader that loops on its worker fails the case. A stack
        // overflow cannot be caught and would end the whole test run instead.
        BundleSteps.Until(t, () => op.IsDone);

        // Assert.True is used because it takes a message: the case's label then shows up in the
        // failure.
        Assert.True(op.Bundle is null, what);
        // Exactly one refusal may be logged; none fails here, and so does a second line for the
        // same bundle.
        var logged = Assert.Single(t.LogSink.Entries, e => e.Message.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal)).Message;
        // The star is a marker and not part of the log line, so it is cut off before comparing.
        // "its JSON cannot be read: *" therefore checks everything up to the space after the colon
        // and leaves the parser's own wording open.
        if (refusal.EndsWith('*'))
        {
            Assert.StartsWith(refusal[..^1], logged, StringComparison.Ordinal);
        }
        else
        {
            // Compares the whole line, so a case without a star also fails when anything is
            // appended to the reason.
            Assert.Equal(refusal, logged);
        }

        // Inspect reports the same fault by throwing, and its message is the logged line without
        // the prefix. This comparison is exact for the starred cases too, so both routes must
        // carry the same parser text.
        var inspected = Assert.Throws<BundleFormatException>(() => ContentBundle.Inspect(data));
        Assert.Equal(logged, ContentBundle.RefusedPrefix + inspected.Message);
    }

    /// <summary>
    /// The accepting side of the "one node past the depth limit" case. The root counts as depth 0,
    /// so with a limit of 64 the 65 nodes 0 to 64 are allowed, while a chain of 66 puts node 65 at
    /// depth 65 and is refused.
    /// </summary>
    [Fact]
    public void A_chain_at_the_depth_limit_is_placed_with_its_transforms()
    {
        using var t = new TestWorld();
        // Nodes 0 to 63 each carry a translation and name the next node as their child; node 64
        // ends the chain and is the only one with a mesh.
        var bundle = BundleSteps.Open(t, WithModel(HostileModels.Model(
            [.. Enumerable.Range(0, BundleLimits.MaxTreeDepth + 1).Select(i => i < BundleLimits.MaxTreeDepth
                ? new JsonObject { ["children"] = new JsonArray(i + 1), ["translation"] = new JsonArray(0, 0.5, 0) }
                : Node(mesh: 0))],
            [0])));

        Assert.NotNull(bundle);
        var template = BundleSteps.Load(t, bundle, "bad_v1");
        Assert.NotNull(template!.GetComponent<MeshFilter>()!.Mesh);
        // A chain of the same length without translations goes straight to the importer. Parts
        // come from nodes with a mesh, so 65 nodes yield a single part.
        var parts = GltfImporter.Load(HostileModels.Chain(BundleLimits.MaxTreeDepth + 1));
        Assert.Single(parts);
    }

    /// <summary>
    /// The counterpart of the refused ShadowingPlayer.PlaybackSpeed case: a member the subclass
    /// declares itself is not settable even under a listed name, while those it inherits from the
    /// listed type are.
    /// </summary>
    [Fact]
    public void Members_a_subclass_inherits_from_a_listed_type_stay_settable()
    {
        using var t = new TestWorld();
        var bundle = BundleSteps.Open(t, WithTemplate("player_v1", Obj("player_v1", ("components", new JsonArray(Component("ShadowingPlayer", new JsonObject { ["IsLooping"] = true, ["PlayOnAwake"] = false }))))).Build());

        var player = BundleSteps.Load(t, bundle!, "player_v1")!.GetComponent<ShadowingPlayer>()!;
        Assert.True(player.IsLooping);
        Assert.False(player.PlayOnAwake);
    }

    /// <summary>
    /// Walks the registry instead of a fixed list, so a newly registered type is checked without
    /// touching this test. It fails as soon as a settable member has "url" or "address" in its
    /// name, in any casing.
    /// </summary>
    [Fact]
    public void The_settable_fields_of_the_engine_types_are_their_look_never_an_address()
    {
        foreach (var name in ContentTypeRegistry.Names)
        {
            Assert.True(ContentTypeRegistry.TryGetType(name, out var type));
            // Without DeclaredOnly this returns inherited members as well, so what a base class
            // exposes is judged for each registered type.
            foreach (var member in type.GetMembers(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                // The "or" belongs to the type pattern, so fields and properties alike must pass
                // IsBundleSettable; methods, events and constructors drop out here.
                if (member is System.Reflection.FieldInfo or System.Reflection.PropertyInfo && ContentTypeRegistry.IsBundleSettable(type, member))
                {
                    Assert.DoesNotContain("url", member.Name, StringComparison.OrdinalIgnoreCase);
                    Assert.DoesNotContain("address", member.Name, StringComparison.OrdinalIgnoreCase);
                }
            }
        }
    }
}
