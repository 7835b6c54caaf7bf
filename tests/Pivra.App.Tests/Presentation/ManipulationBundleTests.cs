/*
 * Loads small bundles built from JSON and checks which component fields content may set. Load
 * opens a bundle, loads its template while stepping the world, and returns null when the bundle is
 * refused. One test instantiates the template and checks values and references on the copy; the
 * other expects a refusal that names the offending field.
 */
using System.Text.Json.Nodes;
using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Presentation;

/// <summary>The touch components and the rigid body as bundles carry them: settings and references set, state left to the app.</summary>
public sealed class ManipulationBundleTests
{
    private static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    /// <summary>
    /// Opening and loading finish only while the world is stepped, hence the two StepUntil calls. A
    /// missing Bundle after opening means refusal and is passed on as null, so callers can test for
    /// either outcome.
    /// </summary>
    private static SceneObject? Load(AppTestWorld world, JsonObject root)
    {
        var open = ContentBundle.LoadFromMemoryAsync(TestBundles.Build("spin_card_v1", root));
        Assert.True(world.StepUntil(() => open.IsDone), "the bundle did not open");
        if (open.Bundle is not { } bundle)
        {
            return null;
        }

        var load = bundle.LoadAssetAsync("spin_card_v1");
        Assert.True(world.StepUntil(() => load.IsDone), "the template did not load");
        // Unloading with false gives up the bundle but keeps the loaded template, which the caller
        // still instantiates.
        bundle.Unload(false);
        return load.Asset;
    }

    [Fact]
    public void A_bundle_sets_the_settings_and_the_references_point_into_the_placed_copy()
    {
        using var world = new AppTestWorld();
        // "#Rigidbody" names a component on the root itself and "Arm" a child object by its name.
        var template = Load(world, new JsonObject
        {
            ["components"] = new JsonArray(
                Component("Rigidbody", new JsonObject { ["AngularDamping"] = 0.25, ["Inertia"] = 2, ["MaxAngularVelocity"] = 9 }),
                Component("RotationScript", new JsonObject
                {
                    ["vertical"] = true, ["horizontalsmooth"] = true, ["DoubleRotation"] = true,
                    ["torque"] = 0.5, ["Speed"] = 1.5, ["rb"] = "#Rigidbody", ["Go"] = "Arm",
                }),
                Component("PinchZoom", new JsonObject { ["MinScale"] = 0.5, ["MaxScale"] = 3 })),
            ["children"] = new JsonArray(new JsonObject { ["name"] = "Arm" }),
        });
        // The log is put into the failure message because a refusal's reason appears only there.
        Assert.True(template is not null, string.Join("\n", world.Log.Messages));

        var copy = SceneObject.Instantiate(template);
        var body = copy.GetComponent<Rigidbody>()!;
        var script = copy.GetComponent<RotationScript>()!;
        var pinch = copy.GetComponent<PinchZoom>()!;
        Assert.Equal((0.25f, 2f, 9f), (body.AngularDamping, body.Inertia, body.MaxAngularVelocity));
        Assert.Equal((true, true, true, 0.5f, 1.5f), (script.vertical, script.horizontalsmooth, script.DoubleRotation, script.torque, script.Speed));
        // Both references must lead to the copy's own body and arm. If they still pointed at the
        // template, rotating a placed card would act on an object outside it.
        Assert.Same(body, script.rb);
        Assert.Same(copy.Transform.Find("Arm")!.SceneObject, script.Go);
        Assert.Equal((0.5f, 3f), (pinch.MinScale, pinch.MaxScale));
    }

    /// <summary>
    /// These fields hold the running state of a gesture, which the component works out from
    /// touches, so content must not preset them.
    /// </summary>
    [Theory]
    [InlineData("RotationScript", "touch0")]
    [InlineData("PinchZoom", "initialFingersDistance")]
    [InlineData("PinchZoom", "initialScale")]
    public void A_bundle_setting_the_components_state_is_refused(string type, string field)
    {
        using var world = new AppTestWorld();
        // The distance gets a number and the others a three-number array, the form content uses
        // for vectors. For initialScale, a vector, the refusal therefore has to come from the
        // field and not from a malformed value.
        JsonNode value = field == "initialFingersDistance" ? 100 : new JsonArray(1, 2, 3);
        Assert.Null(Load(world, new JsonObject { ["components"] = new JsonArray(Component(type, new JsonObject { [field] = value })) }));
        Assert.Contains(world.Log.Messages, m => m.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal) && m.Contains($"{type}.{field}", StringComparison.Ordinal));
    }
}
