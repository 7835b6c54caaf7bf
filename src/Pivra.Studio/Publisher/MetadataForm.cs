/*
 * Converts between the publisher's form fields and a card's JSON metadata. Apply parses the stored
 * document, overwrites the keys the form owns and returns either the new text or a list of
 * problems; Values goes the other way and fills the fields from a document. WithBundle and
 * WithVideo set one address after an upload, through the shared helper With. Reading goes through
 * Parse, which answers null for anything but a JSON object, so each caller decides what an
 * unreadable document means. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pivra.Studio.Publisher;

/// <summary>
/// The metadata form's fields and the document they stand for. Saving the form changes only the keys it
/// shows and keeps every other key of the card's document as it was.
/// </summary>
public static class MetadataForm
{
    /// <summary>Text fields of the form: its field name and the key (path) it writes.</summary>
    public static readonly (string Field, string Label)[] TextFields =
    [
        ("productCategory", "Kind (invitation, photo or another)"),
        ("bundle", "Content bundle address"),
        ("title", "Title"),
        ("email", "RSVP e-mail address"),
        ("invitationVideo", "Video address"),
        ("invitationImage", "Picture address (shown in the recents list)"),
        ("width", "Video width (whole number)"),
        ("height", "Video height (whole number)"),
        ("scale", "Video size on the card, percent"),
        ("positionX", "Video offset across (x)"),
        ("positionZ", "Video offset along (z)"),
        ("location", "Venue: maps search address"),
        ("datetime", "Start (" + MetadataRules.DateTimePattern + ")"),
        ("date", "Date as shown"),
        ("time", "Time as shown"),
        ("vendor_name", "Vendor's name"),
        ("vendor_logo", "Vendor's logo address"),
    ];

    /// <summary>
    /// The relaxed encoder leaves signs such as &amp; and letters of other scripts as they are, so
    /// addresses stay legible in the raw editor. It does not escape for HTML, so a page showing
    /// this text has to encode it.
    /// </summary>
    private static readonly JsonSerializerOptions Written = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The document with the form's fields applied, or the problems of fields that are no value of their type.</summary>
    public static (string? Json, IReadOnlyList<string> Problems) Apply(string? existing, PublisherForm form, string targetId, string name)
    {
        var problems = new List<string>();
        // A missing or unreadable document starts as an empty object, so the result is then built
        // from the fields alone.
        var root = Parse(existing) ?? new JsonObject();

        var template = root["template"] as JsonArray;
        // Element 2 is written below, so an array shorter than three is replaced as a whole; a
        // longer one keeps its other elements.
        if (template is null || template.Count < 3)
        {
            template = [form.Field("productCategory"), name, ""];
            root["template"] = template;
        }

        template[2] = form.Field("bundle").Trim();
        // The id and name come from the caller, not from posted fields, so the document keeps
        // matching its card. Child adds whichever level is missing.
        var record = Child(Child(root, "vuforia"), "target_record");
        record["target_id"] = targetId;
        record["name"] = name;

        root["productCategory"] = form.Field("productCategory").Trim();
        SetText(root, "title", form.Field("title"), emptyAsNull: false);
        SetText(root, "email", form.Field("email"), emptyAsNull: true);
        SetText(root, "invitationVideo", form.Field("invitationVideo"), emptyAsNull: false);
        // SetText has just removed the key if the field was empty, yet MetadataRules.Check demands
        // it for these two kinds. An empty string passes there as a file still to come.
        if (!root.ContainsKey("invitationVideo") && root["productCategory"]?.GetValue<string>() is "invitation" or "photo")
        {
            // Left empty until the video is uploaded on the card's page, which fills it in.
            root["invitationVideo"] = "";
        }

        SetText(root, "invitationImage", form.Field("invitationImage"), emptyAsNull: false);
        root["rsvp"] = form.Field("rsvp") == "on";
        foreach (var key in new[] { "width", "height", "scale" })
        {
            SetInteger(root, key, form.Field(key), problems);
        }

        var x = form.Field("positionX").Trim();
        var z = form.Field("positionZ").Trim();
        // Both offsets empty removes the key. One alone is a problem, because an empty text does
        // not parse: x "12" with z "" ends in the last branch.
        if (x.Length == 0 && z.Length == 0)
        {
            root.Remove("position");
        }
        else if (long.TryParse(x, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var px)
            && long.TryParse(z, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var pz))
        {
            root["position"] = new JsonArray(px, pz);
        }
        else
        {
            problems.Add("The video offsets x and z must both be whole numbers.");
        }

        SetText(root, "location", form.Field("location"), emptyAsNull: false);
        SetText(root, "datetime", form.Field("datetime"), emptyAsNull: false);
        // Has to follow the datetime line: once datetime is set, the check demands date and time
        // beside it and accepts null, so empty fields become null. Without datetime their keys are
        // removed.
        SetText(root, "date", form.Field("date"), emptyAsNull: root.ContainsKey("datetime"));
        SetText(root, "time", form.Field("time"), emptyAsNull: root.ContainsKey("datetime"));

        var vendor = Child(root, "vendor");
        vendor["vendor"] = form.Field("vendor") == "on";
        SetText(vendor, "vendor_name", form.Field("vendor_name"), emptyAsNull: false);
        SetText(vendor, "vendor_logo", form.Field("vendor_logo"), emptyAsNull: false);

        // The list is rebuilt from the text area, one address a line. Trim also takes off the
        // carriage return browsers send, so "a\r\n\r\nb" gives two entries, a and b.
        var gallery = new JsonArray();
        foreach (var line in form.Field("gallery_images").Split('\n'))
        {
            if (line.Trim() is { Length: > 0 } address)
            {
                gallery.Add(address);
            }
        }

        root["gallery_images"] = gallery;
        // With any problem the half-changed tree is dropped and no text is returned, so a caller
        // cannot save part of a form.
        return problems.Count > 0 ? (null, problems) : (root.ToJsonString(Written), problems);
    }

    /// <summary>The form's field values shown for a document (empty for keys it lacks or cannot show).</summary>
    public static IReadOnlyDictionary<string, string> Values(string? json)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var root = Parse(json);
        if (root is null)
        {
            return values;
        }

        values["productCategory"] = Text(root["productCategory"]);
        // Needs three elements before reading element 2; a shorter array shows as an empty field.
        values["bundle"] = root["template"] is JsonArray { Count: >= 3 } template ? Text(template[2]) : "";
        foreach (var key in new[] { "title", "email", "invitationVideo", "invitationImage", "width", "height", "scale", "location", "datetime", "date", "time" })
        {
            values[key] = Text(root[key]);
        }

        if (root["position"] is JsonArray { Count: >= 2 } position)
        {
            values["positionX"] = Text(position[0]);
            values["positionZ"] = Text(position[1]);
        }

        // Flags become "on" or empty, the same texts Apply compares with.
        values["rsvp"] = IsOn(root["rsvp"]) ? "on" : "";
        if (root["vendor"] is JsonObject vendor)
        {
            values["vendor"] = IsOn(vendor["vendor"]) ? "on" : "";
            values["vendor_name"] = Text(vendor["vendor_name"]);
            values["vendor_logo"] = Text(vendor["vendor_logo"]);
        }

        if (root["gallery_images"] is JsonArray gallery)
        {
            values["gallery_images"] = string.Join("\n", gallery.Select(Text));
        }

        return values;
    }

    /// <summary>The document indented for the raw editor, or the text unchanged when it is no JSON.</summary>
    public static string Pretty(string? json) => Parse(json)?.ToJsonString(Written) ?? json ?? "";

    /// <summary>Sets element 2 of `template` (the bundle's address), keeping the rest of the document.</summary>
    public static string? WithBundle(string? json, string address, string name) => With(json, root =>
    {
        // Repairs the array as Apply does, but takes the kind from the document. The clone is
        // needed because a JSON node can have only one parent; adding the attached node itself
        // would throw.
        if (root["template"] is not JsonArray { Count: >= 3 } template)
        {
            template = [root["productCategory"]?.DeepClone() ?? "", name, ""];
            root["template"] = template;
        }

        template[2] = address;
    });

    /// <summary>
    /// Null when the text is present but no JSON object, as With decides.
    /// </summary>
    public static string? WithVideo(string? json, string address) => With(json, root => root["invitationVideo"] = address);

    /// <summary>
    /// Only null text starts a new document. Text that is blank or no object gives null instead, so
    /// the caller can report it rather than overwrite what is stored.
    /// </summary>
    private static string? With(string? json, Action<JsonObject> change)
    {
        var root = json is null ? new JsonObject() : Parse(json);
        if (root is null)
        {
            return null;
        }

        change(root);
        return root.ToJsonString(Written);
    }

    /// <summary>
    /// Null for blank text, for invalid JSON and also for valid JSON of another type, such as an
    /// array, through the cast at the end.
    /// </summary>
    private static JsonObject? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            // Uses the depth limit of MetadataRules.Check, so text refused there for its nesting
            // counts as unreadable here too.
            return JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = MetadataRules.MaxDepth }) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns the existing object, so its other keys survive; a missing key, or one holding
    /// another type, gets a new empty object attached to the parent.
    /// </summary>
    private static JsonObject Child(JsonObject parent, string key)
    {
        if (parent[key] is JsonObject child)
        {
            return child;
        }

        child = new JsonObject();
        parent[key] = child;
        return child;
    }

    /// <summary>
    /// Text that is empty after trimming either becomes an explicit null or removes the key, as the
    /// caller asks; both differ for rules that demand the key's presence.
    /// </summary>
    private static void SetText(JsonObject target, string key, string value, bool emptyAsNull)
    {
        value = value.Trim();
        if (value.Length > 0)
        {
            target[key] = value;
        }
        else if (emptyAsNull)
        {
            target[key] = null;
        }
        else
        {
            target.Remove(key);
        }
    }

    /// <summary>
    /// Empty removes the key. "-3" is stored as a number, while "1.5", "1,000" or a value beyond 64
    /// bits adds a problem and leaves the key as it was.
    /// </summary>
    private static void SetInteger(JsonObject target, string key, string value, List<string> problems)
    {
        value = value.Trim();
        if (value.Length == 0)
        {
            target.Remove(key);
        }
        else if (long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            target[key] = number;
        }
        else
        {
            problems.Add($"`{key}` must be a whole number.");
        }
    }

    /// <summary>
    /// Reads a flag as MetadataRules.Vendor does: JSON true or exactly the string "True". The
    /// string "true" counts as off.
    /// </summary>
    private static bool IsOn(JsonNode? node) =>
        node is JsonValue value && ((value.TryGetValue<bool>(out var b) && b) || (value.TryGetValue<string>(out var s) && s == "True"));

    /// <summary>
    /// Numbers keep their JSON spelling, so 640 shows as "640". Null, arrays and objects show as
    /// empty because a text field cannot hold them.
    /// </summary>
    private static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue value when value.TryGetValue<string>(out var s) => s,
        JsonValue value when value.TryGetValue<bool>(out var b) => b ? "True" : "False",
        JsonValue value => value.ToJsonString(),
        _ => "",
    };
}
