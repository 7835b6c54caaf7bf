/*
 * Checks how a mesh renderer hands out materials per slot: shared ones until a slot's own copy is
 * asked for, then that copy. The tests build a scene inside a TestWorld, which is created first
 * and disposed last, and compare materials mostly by identity, since a copy and its source can
 * have the same colour. The later tests load templates from an in-memory bundle through
 * BundleSteps, so they also cover how slot lists are read from JSON and how an oversized list
 * fails.
 */
using System.Text.Json.Nodes;
using Pivra.Engine.Tests.Bundles;
using Pivra.Engine.Tests.Core;
using static Pivra.Engine.Tests.Bundles.BundleFixture;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>Material slots of a mesh renderer: shared materials, own copies taken on first access, copies per object.</summary>
public sealed class MaterialSlotsTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Green = new(0, 1, 0);
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>
    /// Puts one new material per colour into the slots, in order. The renderer gets a spread copy
    /// of the array, so the returned array remains the test's own record of which material went
    /// into which slot.
    /// </summary>
    private static (MeshRenderer Renderer, Material[] Shared) Renderer(SceneObject o, params Color[] colours)
    {
        var shared = colours.Select(c => new Material { Color = c }).ToArray();
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [.. shared];
        return (renderer, shared);
    }

    [Fact]
    public void Own_copies_are_taken_per_slot_on_first_access_and_edits_never_reach_the_shared_materials()
    {
        using var t = new TestWorld();
        var (renderer, shared) = Renderer(new SceneObject("Model"), Red, Green, Blue);

        // Listing the active materials must not itself take copies, which is why the next check
        // still finds slot 0 without one.
        Assert.Equal(shared, renderer.ActiveMaterials);
        Assert.False(renderer.HasOwnMaterial(0));

        // The first slot alone: the others keep drawing their shared materials.
        renderer.Material.Color = Blue;
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(renderer.HasOwnMaterial));
        Assert.Equal(Red, shared[0].Color);
        Assert.Same(shared[1], renderer.ActiveMaterials.ElementAt(1));

        // Reading the whole array takes copies for the slots that lack one, while slot 0 keeps the
        // copy already turned blue. The active colours therefore end as blue (earlier edit), green
        // (untouched copy) and red (edit below).
        var own = renderer.Materials;
        own[2].Color = Red;
        Assert.Same(own[0], renderer.Material);
        Assert.Equal(own, renderer.ActiveMaterials);
        Assert.Equal([Red, Green, Blue], shared.Select(m => m.Color));
        Assert.Equal([Blue, Green, Red], renderer.ActiveMaterials.Select(m => m!.Color));
        // A second read has to return the same copy; a fresh one per read would lose edits made
        // through the first.
        Assert.Same(own[1], renderer.Materials[1]);
    }

    [Fact]
    public void Setting_a_shared_material_drops_that_slot_copy_and_the_single_slot_api_is_slot_zero()
    {
        using var t = new TestWorld();
        var (renderer, shared) = Renderer(new SceneObject("Model"), Red, Green);
        // Read only for its side effect: both slots now have own copies, so the checks below can
        // tell dropping slot 0's copy from dropping both.
        _ = renderer.Materials;
        var replacement = new Material { Color = Blue };

        renderer.SharedMaterial = replacement;

        Assert.Same(replacement, renderer.ActiveMaterial);
        Assert.False(renderer.HasOwnMaterial(0));
        Assert.True(renderer.HasOwnMaterial(1));
        Assert.Equal([replacement, shared[1]], renderer.SharedMaterials);
        Assert.Equal(2, renderer.MaterialCount);
    }

    [Fact]
    public void A_copied_object_copies_the_own_materials_and_shares_the_shared_ones()
    {
        using var t = new TestWorld();
        var source = new SceneObject("Model");
        var (renderer, shared) = Renderer(source, Red, Green);
        // Only slot 0 gets an own copy, so the instantiated object meets one slot of either kind.
        renderer.Material.Color = Blue;

        var copy = SceneObject.Instantiate(source).GetComponent<MeshRenderer>()!;
        // Recolouring and then clearing slot 0 on the new object tests two separations: the
        // source's own material must stay blue, and its list of shared materials must still hold
        // the first entry.
        copy.Material.Color = Green;
        copy.SharedMaterial = null;

        Assert.Equal(Blue, renderer.Material.Color);
        Assert.Same(shared[1], copy.ActiveMaterials.ElementAt(1));
        Assert.Equal([shared[0], shared[1]], renderer.SharedMaterials);
    }

    [Fact]
    public void Destroying_the_object_releases_its_copies_and_stops_their_tweens()
    {
        using var t = new TestWorld();
        t.World.MapTweens();
        var o = new SceneObject("Model");
        var (renderer, shared) = Renderer(o, Red);
        var own = renderer.Material;
        own.DoColor(Blue, 1f);
        t.Step();
        // Confirms the tween is running before the destroy; without this the final check could
        // pass on a tween that never started.
        Assert.True(Tweens.IsTweening(own));

        SceneObject.Destroy(o);
        t.Step();

        Assert.False(renderer.HasOwnMaterial(0));
        Assert.False(Tweens.IsTweening(own));
        Assert.Equal(Red, shared[0].Color);
    }

    [Fact]
    public void A_bundle_sets_several_materials_on_one_renderer_and_placed_copies_share_them()
    {
        using var t = new TestWorld();
        var bundle = WithTemplate("model_v1", Obj(
                "model_v1",
                ("components", new JsonArray(
                    Component("MeshFilter", new JsonObject { ["Mesh"] = "primitive:Cube" }),
                    Component("MeshRenderer", new JsonObject { ["SharedMaterials"] = new JsonArray("materials/body.json", "materials/glass.json") })))))
            .Json("materials/body.json", new JsonObject { ["color"] = "#FF0000FF" })
            .Json("materials/glass.json", new JsonObject
            {
                ["color"] = "#FFFFFF80",
                ["renderQueue"] = 3000,
                ["floats"] = new JsonObject { ["_SrcBlend"] = 5, ["_DstBlend"] = 10, ["_ZWrite"] = 0 },
                ["keywords"] = new JsonArray("_ALPHABLEND_ON"),
            })
            .Build();
        var template = BundleSteps.Load(t, BundleSteps.Open(t, bundle)!, "model_v1")!;

        var first = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var second = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Takes own copies on the first object only. The blue must not show up in the second
        // object, whose slot 1 is still the material the first lists as shared.
        first.Materials[1].Color = Blue;

        Assert.Equal(2, second.MaterialCount);
        var glass = second.ActiveMaterials.ElementAt(1)!;
        Assert.Same(first.SharedMaterials[1], glass);
        // The alpha byte 80 in the bundle's hex colour is 128 in decimal, so the expected alpha is
        // 128 / 255, about 0.502, and not exactly one half.
        Assert.Equal(new Color(1, 1, 1, 128 / 255f), glass.Color);
        Assert.Equal((3000, 5, 10, 0, true), (glass.RenderQueue, glass.GetInt("_SrcBlend"), glass.GetInt("_DstBlend"), glass.GetInt("_ZWrite"), glass.IsKeywordEnabled("_ALPHABLEND_ON")));
        Assert.Equal(new Color(1, 0, 0), second.ActiveMaterial!.Color);
    }

    [Fact]
    public void A_bundle_asking_for_more_slots_than_the_limit_places_nothing_and_says_why()
    {
        using var t = new TestWorld();
        // The cast makes a new JSON node for each slot, because a node can have only one parent
        // and could not be added to the array twice.
        var slots = new JsonArray([.. Enumerable.Range(0, MeshRenderer.MaxMaterialSlots + 1).Select(_ => (JsonNode?)"materials/body.json")]);
        var bundle = WithTemplate("model_v1", Obj("model_v1", ("components", new JsonArray(Component("MeshRenderer", new JsonObject { ["SharedMaterials"] = slots })))))
            .Json("materials/body.json", new JsonObject { ["color"] = "#FF0000FF" })
            .Build();

        var op = BundleSteps.Open(t, bundle)!.LoadAssetAsync("model_v1");
        // A failed load still has to reach IsDone; the failure shows as a null asset plus a log
        // message.
        BundleSteps.Until(t, () => op.IsDone);

        Assert.Null(op.Asset);
        // The text spells out 64 and 65, so a change to MaxMaterialSlots needs a change here too.
        Assert.Contains("Template 'model_v1' could not be built: a renderer has at most 64 material slots, not 65 (Parameter 'slots')", t.LogSink.Messages);
    }
}
