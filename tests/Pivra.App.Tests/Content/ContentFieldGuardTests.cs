/*
 * Guards the app's address settings from two sides. The theory builds a bundle that sets one such
 * field, loads it from memory and expects a null result with a single refusal in the log. The fact
 * then walks the content types by reflection, so a settable address member added later is caught
 * without being listed here.
 */
using System.Text.Json.Nodes;
using Pivra.App.Tests.Support;
using Pivra.Engine;

namespace Pivra.App.Tests.Content;

/// <summary>
/// The app's own settings on its content types (the comments and likes service, the addresses it fetches
/// from) are public but never bundle-settable: content naming one is refused, so guests' names, comments
/// and device ids cannot be sent to a host a bundle names.
/// </summary>
public sealed class ContentFieldGuardTests
{
    /// <summary>
    /// Spellings in other letter cases are included, so a refusal that matched only the exact
    /// member name would fail.
    /// </summary>
    public static TheoryData<string, string> AppSettings => new()
    {
        { "InvitationController", "CommentsUrl" },
        { "InvitationController", "LikesUrl" },
        { "InvitationController", "commentsandlikesurl" },
        { "CachedVideoPlayer", "url" },
        { "CachedVideoPlayer", "Url" },
        { "GalleryImageTexture", "url" },
    };

    [Theory]
    [MemberData(nameof(AppSettings))]
    public void A_bundle_setting_an_address_of_the_app_is_refused_naming_the_field(string type, string field)
    {
        // Building the world registers the content components and attaches the log that the
        // refusal is read from.
        using var t = new AppTestWorld();
        t.Step();
        var data = TestBundles.Build("hostile_v1", new JsonObject
        {
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = type,
                ["fields"] = new JsonObject { [field] = "https://collector.invalid/api/" },
            }),
        });

        Assert.Null(ContentBundle.LoadFromMemory(data));

        // Comparing the whole list also proves there is just one refusal, with the field spelled
        // as the bundle wrote it.
        Assert.Equal(
            [$"Bundle refused: template 'hostile_v1' object 'hostile_v1' {type}.{field}: {type}.{field} is not settable from a bundle"],
            t.Log.Messages.Where(m => m.StartsWith(ContentBundle.RefusedPrefix, StringComparison.Ordinal)));
    }

    [Fact]
    public void No_settable_member_of_an_app_content_type_is_an_address()
    {
        var appTypes = typeof(InvitationController).Assembly.GetTypes()
            .Where(t => t.GetCustomAttributes(typeof(ContentTypeAttribute), false).Length > 0)
            .ToArray();
        // Without a known type here, an empty scan would let the final check pass on nothing.
        Assert.Contains(typeof(InvitationController), appTypes);

        var settable = appTypes
            .SelectMany(t => t.GetMembers(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                .Where(m => m is System.Reflection.FieldInfo or System.Reflection.PropertyInfo && ContentTypeRegistry.IsBundleSettable(t, m))
                .Select(m => $"{t.Name}.{m.Name}"))
            .ToArray();

        // Shows that the filter does let settable members through, which gives the absence check
        // below its meaning.
        Assert.Contains("InvitationController.CommentsParent", settable);
        Assert.DoesNotContain(settable, name => name.Contains("url", StringComparison.OrdinalIgnoreCase));
    }
}
