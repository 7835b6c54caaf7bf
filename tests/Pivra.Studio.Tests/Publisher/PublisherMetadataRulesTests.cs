/*
 * Exercises MetadataRules.Check, which returns a list of problems for a card's metadata text and
 * an empty list when it is acceptable. Most cases start from one complete invitation, change a
 * single key and look for the expected message. Others feed text that is not a usable document, is
 * nested too deeply or is too large, and thousands of randomly damaged copies that must not cause
 * an exception.
 */
using System.Text.Json.Nodes;
using Pivra.Studio.Publisher;

namespace Pivra.Studio.Tests.Publisher;

/// <summary>The metadata checks against the rules the app reads a card's document by.</summary>
public sealed class PublisherMetadataRulesTests
{
    /// <summary>
    /// Invitation() writes this id into the document and the tests pass the same one to Check,
    /// which reports a target_id that differs from it.
    /// </summary>
    private const string Id = "4c3870f1ed3a59bca426d3d1a33dc319";

    /// <summary>A complete invitation the app reads every key of.</summary>
    private static JsonObject Invitation() => new()
    {
        ["template"] = new JsonArray("invitation", "card", "{{HOST}}/content/cards/" + Id + "/invite_v1"),
        ["vuforia"] = new JsonObject { ["target_record"] = new JsonObject { ["target_id"] = Id } },
        ["productCategory"] = "invitation",
        ["invitationVideo"] = "https://cdn.example.org/film.mp4",
        ["invitationImage"] = "http://cdn.example.org/card.jpg",
        ["rsvp"] = "True",
        ["email"] = null,
        ["title"] = "Anna & Tomas",
        ["vendor"] = new JsonObject { ["vendor"] = true, ["vendor_name"] = "Lumen", ["vendor_logo"] = "https://cdn.example.org/logo.png" },
        ["width"] = 854,
        ["height"] = 480,
        ["scale"] = 71,
        ["position"] = new JsonArray(0, -13),
        ["location"] = "https://maps.example.org/maps/search/?api=1&query=Old Town Hall",
        ["datetime"] = "20/06/2027 15:30:00",
        ["date"] = null,
        ["time"] = "3:30 PM",
        ["gallery_images"] = new JsonArray(),
        ["extra"] = new JsonObject { ["anything"] = new JsonArray(1.5, "x") },
    };

    [Fact]
    public void A_complete_invitation_and_a_card_of_another_kind_pass()
    {
        Assert.Empty(MetadataRules.Check(Invitation().ToJsonString(), Id));
        // This card passes without `template` or `rsvp`, both reported as missing when removed
        // from the invitation: with a capital letter, "Invitation" is not treated as the kind
        // "invitation".
        var other = new JsonObject
        {
            ["androidurl"] = "https://cdn.example.org/b",
            ["vuforia"] = new JsonObject { ["target_record"] = new JsonObject { ["target_id"] = Id } },
            ["productCategory"] = "Invitation",
        };
        Assert.Empty(MetadataRules.Check(other.ToJsonString(), Id));
    }

    /// <summary>
    /// Dots in the path step into nested objects, and an empty expected problem means the change
    /// must be accepted. Some values are near misses: 640.0 is refused although it has no fraction,
    /// 92233720368547758070 is ten times the largest long, and 31/02/2027 has the right shape but
    /// names no real day.
    /// </summary>
    public static TheoryData<string, string?, string> Faults => new()
    {
        // key path, JSON value written there (null: the key removed), the problem expected
        { "rsvp", "true", "" },
        { "rsvp", "\"true\"", "`rsvp` is a flag" },
        { "rsvp", "1", "`rsvp` is a flag" },
        { "rsvp", null, "`rsvp` is missing; a card of kind \"invitation\" needs it." },
        { "vendor.vendor", "\"yes\"", "`vendor`.`vendor` is a flag" },
        { "vendor.vendor_logo", "\"ftp://cdn.example.org/logo.png\"", "`vendor`.`vendor_logo` must be an http or https address." },
        { "width", "640.0", "`width` must be a whole number" },
        { "width", "\"640\"", "`width` must be a whole number" },
        { "height", "6.4e2", "`height` must be a whole number" },
        { "scale", "92233720368547758070", "`scale` must be a whole number" },
        { "position", "[3]", "`position` must be an array of at least 2 whole numbers" },
        { "position", "[3, 1.5]", "`position` must be an array of at least 2 whole numbers" },
        { "datetime", "\"2027-06-20 15:30:00\"", "`datetime` must follow the pattern dd/MM/yyyy HH:mm:ss" },
        { "datetime", "\"31/02/2027 15:30:00\"", "`datetime` must follow the pattern" },
        { "datetime", "\"20/06/2027 3:30:00\"", "`datetime` must follow the pattern" },
        { "date", null, "`date` is missing; adding the event to a calendar needs it" },
        { "time", "12", "`time` must be a string or null." },
        { "email", "\"rsvp at example.org\"", "`email` must be an e-mail address" },
        { "email", "\"a@b@c\"", "`email` must be an e-mail address" },
        { "title", "[]", "`title` must be a string or null." },
        { "invitationVideo", "\"javascript:alert(1)\"", "`invitationVideo` must be an http or https address." },
        { "invitationVideo", "\"\"", "" },
        { "invitationImage", "\"\"", "`invitationImage` must be an http or https address." },
        { "location", "\"https://maps.example.org/place/Old Town Hall\"", "`location` must be a maps search address" },
        { "gallery_images", "[\"https://x.example/1.jpg\", 7]", "`gallery_images[1]` must be an http or https address." },
        { "gallery_images", "{}", "`gallery_images` must be an array" },
        { "template", "[\"a\", \"b\"]", "`template` must be an array of at least 3 elements" },
        { "template", null, "`template` is missing" },
        { "vuforia.target_record.target_id", "\"someone-else\"", "must be the card's id, " + Id },
        { "vuforia.target_record", null, "`vuforia`.`target_record`.`target_id` is missing" },
        { "productCategory", "7", "`productCategory` must be a string." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_named_by_its_key(string path, string? value, string problem)
    {
        var document = Invitation();
        var keys = path.Split('.');
        // Walks down every key but the last to the object that holds it. "vendor.vendor_logo" ends
        // at the vendor object, while "rsvp" has nothing to walk and stays at the document itself.
        var parent = keys[..^1].Aggregate(document, (node, key) => node[key]!.AsObject());
        if (value is null)
        {
            parent.Remove(keys[^1]);
        }
        else
        {
            // The value is parsed as JSON text, so numbers keep the form they were written in:
            // 640.0 is still 640.0 when the document is written out again, which the whole-number
            // cases depend on.
            parent[keys[^1]] = JsonNode.Parse(value);
        }

        var problems = MetadataRules.Check(document.ToJsonString(), Id);
        if (problem.Length == 0)
        {
            Assert.Empty(problems);
        }
        else
        {
            // A fragment of one problem is enough, so a change may raise further problems without
            // failing the case.
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("", "The document is not valid JSON")]
    [InlineData("[1,2]", "The document must be one JSON object.")]
    [InlineData("{\"a\":", "The document is not valid JSON")]
    public void Text_that_is_no_document_is_refused_whole(string json, string problem)
    {
        // Exactly one problem may come back: text that cannot be read as an object must not also
        // be reported key by key.
        Assert.StartsWith(problem, Assert.Single(MetadataRules.Check(json, Id)), StringComparison.Ordinal);
    }

    [Fact]
    public void Nesting_and_size_beyond_any_real_document_are_refused_before_reading()
    {
        // 10,000 nested arrays are well-formed JSON, so only a limit on depth can refuse them;
        // System.Text.Json stops at 64 levels by default.
        var deep = new string('[', 10_000) + new string(']', 10_000);
        Assert.StartsWith("The document is not valid JSON", Assert.Single(MetadataRules.Check("{\"x\":" + deep + "}", Id)), StringComparison.Ordinal);
        // The string value alone fills MaxMetadataBytes at one byte a letter, and the eight
        // characters around it push the document over the limit.
        var large = "{\"x\":\"" + new string('a', Targets.TargetCatalog.MaxMetadataBytes) + "\"}";
        Assert.Contains("more than", Assert.Single(MetadataRules.Check(large, Id)), StringComparison.Ordinal);
    }

    [Fact]
    public void Mangled_documents_get_problems_never_an_exception()
    {
        // Flipped characters and cut ends of a real document come back as problems, never as an exception.
        var text = Invitation().ToJsonString();
        // The fixed seed gives the same 3,000 documents on each run, so a failure can be repeated.
        var random = new Random(5);
        for (var i = 0; i < 3000; i++)
        {
            var chars = text.ToCharArray();
            for (var n = random.Next(1, 4); n > 0; n--)
            {
                // Each pass overwrites one position with one of 17 characters that matter to JSON
                // syntax; one to three passes run, and two may hit the same position.
                chars[random.Next(chars.Length)] = "{}[]\",:0.e-tfn\\ua"[random.Next(17)];
            }

            // Keeps a prefix of at least one character and at most the whole text, so some
            // documents are damaged without being cut.
            var mangled = new string(chars)[..random.Next(1, chars.Length + 1)];
            var problems = MetadataRules.Check(mangled, Id);
            // The result is ignored; the call is here because filling the form from a damaged
            // document must not throw either.
            MetadataForm.Values(mangled);
            if (problems.Count == 0)
            {
                // Only a document the app can parse passes.
                Assert.IsType<JsonObject>(JsonNode.Parse(mangled));
            }
        }
    }
}
