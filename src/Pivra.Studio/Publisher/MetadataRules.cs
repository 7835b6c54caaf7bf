/*
 * Decides whether a card's metadata text is fit for the app and says why not. Check refuses
 * oversized, unparsable or non-object text with a single problem, then hands the root to
 * CheckRoot, which goes on after each fault so the publisher sees them together. The checkers for
 * single keys add to one shared problem list; Optional runs a checker only when its key is
 * present, while demands for a key's presence are made separately. IsAddress and IsEmail test one
 * text by itself. The document is never changed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Pivra.Studio.Targets;

namespace Pivra.Studio.Publisher;

/// <summary>
/// Checks a card's metadata document against the rules the app reads it by: the JSON types of its keys,
/// flags that read as on only for true or "True", integers without fraction, the event's date pattern, and
/// addresses the app can fetch (http or https). Each problem names the key it is about.
/// </summary>
public static class MetadataRules
{
    /// <summary>
    /// Serves the parser and the form's label alike, so the two cannot drift apart. The day comes
    /// first and hours run to 23: 03/04/2027 18:00:00 is the third of April, six in the evening.
    /// </summary>
    public const string DateTimePattern = "dd/MM/yyyy HH:mm:ss";

    /// <summary>Nesting deeper than any real document needs is refused before it reaches a reader.</summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// Takes the placeholder's place only while an address is parsed, since Uri needs a host; it
    /// appears in no message and no document.
    /// </summary>
    private const string SampleHost = "http://host.invalid";

    /// <summary>The problems of <paramref name="json"/>, none when the app can read every key it needs.</summary>
    /// <param name="targetId">The card's id, which the document must carry as its target id.</param>
    public static IReadOnlyList<string> Check(string json, string? targetId)
    {
        var problems = new List<string>();
        // Counts UTF-8 bytes, not characters, so a letter such as é counts twice. This comes
        // before parsing, so oversized text costs no parse.
        if (Encoding.UTF8.GetByteCount(json) > TargetCatalog.MaxMetadataBytes)
        {
            problems.Add($"The document has more than {TargetCatalog.MaxMetadataBytes} bytes.");
            return problems;
        }

        JsonDocument document;
        // Wrong syntax and nesting beyond MaxDepth both arrive as JsonException. Nothing more can
        // be read then, so this is the only problem reported.
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            problems.Add("The document is not valid JSON: " + e.Message);
            return problems;
        }

        // Elements are views into the document's memory and cannot be read once it is disposed.
        // The checks therefore run inside this block, and the list holds only finished strings.
        using (document)
        {
            var root = document.RootElement;
            // TryGetProperty throws on anything but an object, so CheckRoot relies on this test.
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("The document must be one JSON object.");
                return problems;
            }

            CheckRoot(root, targetId, problems);
        }

        return problems;
    }

    /// <summary>
    /// Adds to the list without stopping. The caller guarantees that root is an object and that its
    /// document is still open.
    /// </summary>
    private static void CheckRoot(JsonElement root, string? targetId, List<string> problems)
    {
        var hasTemplate = root.TryGetProperty("template", out var template);
        if (hasTemplate)
        {
            if (template.ValueKind != JsonValueKind.Array || template.GetArrayLength() < 3)
            {
                problems.Add("`template` must be an array of at least 3 elements; element 2 is the bundle's address.");
            }
            else
            {
                // An empty element 2 passes: the card may be saved before its bundle is uploaded.
                Address(template[2], "template[2]", problems, pendingAllowed: true);
            }
        }

        // With androidurl present the template may be missing, but a template that is there is
        // still checked. Unlike element 2, androidurl may not be empty.
        if (root.TryGetProperty("androidurl", out var androidUrl))
        {
            Address(androidUrl, "androidurl", problems);
        }
        else if (!hasTemplate)
        {
            problems.Add("`template` is missing: element 2 of it is the content bundle's address (or give `androidurl`).");
        }

        CheckTargetId(root, targetId, problems);

        // Stays null when the kind is missing or no string, which skips the list of needed keys
        // below; the publisher then first sees the problem of the kind itself.
        string? kind = null;
        if (!root.TryGetProperty("productCategory", out var category))
        {
            problems.Add("`productCategory` is missing (\"invitation\", \"photo\" or another kind).");
        }
        else if (category.ValueKind != JsonValueKind.String)
        {
            problems.Add("`productCategory` must be a string.");
        }
        else
        {
            kind = category.GetString();
        }

        // These the invitation controller reads as it starts; other kinds never read them.
        if (kind is "invitation" or "photo")
        {
            foreach (var needed in new[] { "invitationVideo", "rsvp", "vendor", "width", "height", "scale", "position" })
            {
                // Tests presence only. A key that is there with a wrong type is reported once, by
                // its own checker below.
                if (!root.TryGetProperty(needed, out _))
                {
                    problems.Add($"`{needed}` is missing; a card of kind \"{kind}\" needs it.");
                }
            }
        }

        // An empty video address passes as an upload still to come, which is what
        // MetadataForm.Apply writes for an empty field; an empty picture address does not.
        Optional(root, "invitationVideo", v => Address(v, "invitationVideo", problems, pendingAllowed: true));
        Optional(root, "invitationImage", v => Address(v, "invitationImage", problems));
        Optional(root, "rsvp", v => Flag(v, "rsvp", problems));
        Optional(root, "email", v => Email(v, problems));
        Optional(root, "title", v => TextOrNull(v, "title", problems));
        Optional(root, "vendor", v => Vendor(v, problems));
        foreach (var key in new[] { "width", "height", "scale" })
        {
            Optional(root, key, v => Integer(v, key, problems));
        }

        Optional(root, "position", v => Position(v, problems));
        Optional(root, "location", v => Location(v, problems));
        // Presence counts, not the value: datetime set to null still makes date and time needed,
        // and is itself refused as no date.
        var hasDateTime = root.TryGetProperty("datetime", out var dateTime);
        if (hasDateTime)
        {
            DateTimeText(dateTime, problems);
        }

        foreach (var key in new[] { "date", "time" })
        {
            if (root.TryGetProperty(key, out var value))
            {
                TextOrNull(value, key, problems);
            }
            else if (hasDateTime)
            {
                problems.Add($"`{key}` is missing; adding the event to a calendar needs it next to `datetime` (null is allowed).");
            }
        }

        Optional(root, "gallery_images", v => Gallery(v, problems));
    }

    /// <summary>
    /// Adds at most one problem, for the first thing wrong on the way to the id.
    /// </summary>
    private static void CheckTargetId(JsonElement root, string? targetId, List<string> problems)
    {
        // The order of the tests matters: each level must be known as an object before it is asked
        // for a property, or TryGetProperty would throw.
        if (!root.TryGetProperty("vuforia", out var block) || block.ValueKind != JsonValueKind.Object
            || !block.TryGetProperty("target_record", out var record) || record.ValueKind != JsonValueKind.Object
            || !record.TryGetProperty("target_id", out var id))
        {
            problems.Add("`vuforia`.`target_record`.`target_id` is missing: the app keeps the card's recents record and comments under it.");
            return;
        }

        if (id.ValueKind != JsonValueKind.String)
        {
            problems.Add("`vuforia`.`target_record`.`target_id` must be a string.");
            return;
        }

        var text = id.GetString()!;
        // A null targetId skips the comparison. An id that matches, or has nothing to match, must
        // still be usable as a file name.
        if (targetId is not null && !string.Equals(text, targetId, StringComparison.Ordinal))
        {
            problems.Add($"`vuforia`.`target_record`.`target_id` must be the card's id, {targetId}.");
        }
        else if (!HostedFiles.IsSafeName(text))
        {
            problems.Add("`vuforia`.`target_record`.`target_id` must be usable as a file name (letters, digits, '.', '-', '_').");
        }
    }

    /// <summary>
    /// A missing key is no problem here; a key holding null is present and goes to its checker.
    /// </summary>
    private static void Optional(JsonElement root, string key, Action<JsonElement> check)
    {
        if (root.TryGetProperty(key, out var value))
        {
            check(value);
        }
    }

    /// <summary>True for an absolute http or https address; the "{{HOST}}" placeholder stands for this server.</summary>
    public static bool IsAddress(string text) => ToAddress(text) is not null;

    /// <summary>
    /// Returns the parsed address, or null unless it is absolute, http or https, and has a host.
    /// The scheme test is needed because Uri also accepts others, such as ftp or file. A text
    /// beginning with the placeholder is parsed with SampleHost in front of what follows.
    /// </summary>
    private static Uri? ToAddress(string text)
    {
        var resolved = text.StartsWith(MetadataHost.Placeholder, StringComparison.Ordinal) ? SampleHost + text[MetadataHost.Placeholder.Length..] : text;
        return Uri.TryCreate(resolved, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0
                ? uri
                : null;
    }

    /// <summary>An address; with <paramref name="pendingAllowed"/> also the empty text of a file still to be uploaded here.</summary>
    private static void Address(JsonElement value, string key, List<string> problems, bool pendingAllowed = false)
    {
        // Only the empty string counts as pending; null or a blank space goes on to the address
        // test and is refused.
        if (pendingAllowed && value.ValueKind == JsonValueKind.String && value.GetString()!.Length == 0)
        {
            return;
        }

        if (value.ValueKind != JsonValueKind.String || !IsAddress(value.GetString()!))
        {
            problems.Add($"`{key}` must be an http or https address.");
        }
    }

    private static void Flag(JsonElement value, string key, List<string> problems)
    {
        // The app takes a flag as on only when its text is exactly "True"; any other string reads as off,
        // which is never what a publisher who typed "true" or "yes" meant.
        var ok = value.ValueKind is JsonValueKind.True or JsonValueKind.False
            || (value.ValueKind == JsonValueKind.String && value.GetString() is "True" or "False");
        // JSON null is refused as well, since it is neither a boolean nor one of the two strings.
        if (!ok)
        {
            problems.Add($"`{key}` is a flag: true or false (a string other than \"True\" reads as off).");
        }
    }

    private static void Integer(JsonElement value, string key, List<string> problems)
    {
        if (!IsInteger(value))
        {
            problems.Add($"`{key}` must be a whole number (not a string, not written with a fraction or exponent).");
        }
    }

    /// <summary>
    /// Looks at the number as written: 640 passes, while 640.0 and 64e1 are refused although their
    /// value is whole. 9223372036854775808 fails because it is one above the largest 64-bit
    /// integer.
    /// </summary>
    private static bool IsInteger(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        var raw = value.GetRawText();
        return raw.AsSpan().IndexOfAny(".eE") < 0 && value.TryGetInt64(out _);
    }

    /// <summary>
    /// Null is allowed because the form writes it for an empty date or time next to datetime.
    /// </summary>
    private static void TextOrNull(JsonElement value, string key, List<string> problems)
    {
        if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
        {
            problems.Add($"`{key}` must be a string or null.");
        }
    }

    /// <summary>
    /// Null means no address and passes; the form writes it for an empty field. An empty string is
    /// refused, as it has no @.
    /// </summary>
    private static void Email(JsonElement value, List<string> problems)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return;
        }

        if (value.ValueKind != JsonValueKind.String || !IsEmail(value.GetString()!))
        {
            problems.Add("`email` must be an e-mail address (name@domain) or null.");
        }
    }

    public static bool IsEmail(string text)
    {
        var at = text.IndexOf('@');
        return at > 0 && at == text.LastIndexOf('@') && at < text.Length - 1
            && text.Length <= 254 && !text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or ',' or ';' or '?' or '&');
    }

    /// <summary>
    /// Checks the flag first and the panel's name and logo only when it is on, so a switched-off
    /// vendor may leave them out.
    /// </summary>
    private static void Vendor(JsonElement value, List<string> problems)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            problems.Add("`vendor` must be an object holding the flag `vendor`.");
            return;
        }

        if (!value.TryGetProperty("vendor", out var flag))
        {
            problems.Add("`vendor`.`vendor` is missing: the flag that shows the vendor panel.");
            return;
        }

        // The key carries inner backticks because Flag puts one on either side, which makes the
        // message name both levels.
        Flag(flag, "vendor`.`vendor", problems);
        // Must agree with MetadataForm.IsOn. A flag of a wrong type was reported just above and
        // counts as off here.
        var on = flag.ValueKind == JsonValueKind.True || (flag.ValueKind == JsonValueKind.String && flag.GetString() == "True");
        if (!on)
        {
            return;
        }

        if (!value.TryGetProperty("vendor_name", out var name) || name.ValueKind != JsonValueKind.String)
        {
            problems.Add("`vendor`.`vendor_name` must be a string when the vendor panel is on.");
        }

        // Missing and wrong get different messages. An empty logo is refused, since no upload
        // fills it in later.
        if (!value.TryGetProperty("vendor_logo", out var logo))
        {
            problems.Add("`vendor`.`vendor_logo` is missing; the vendor panel shows it.");
        }
        else
        {
            Address(logo, "vendor`.`vendor_logo", problems);
        }
    }

    /// <summary>
    /// The length is tested before the elements are read, because indexing past the end would
    /// throw. Elements after the second are ignored.
    /// </summary>
    private static void Position(JsonElement value, List<string> problems)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < 2 || !IsInteger(value[0]) || !IsInteger(value[1]))
        {
            problems.Add("`position` must be an array of at least 2 whole numbers (x, then z).");
        }
    }

    private static void Location(JsonElement value, List<string> problems)
    {
        // A value that is no string and a text that is no address both become null here and share
        // one message.
        var uri = value.ValueKind == JsonValueKind.String ? ToAddress(value.GetString()!) : null;
        if (uri is null)
        {
            problems.Add("`location` must be an http or https maps search address.");
            return;
        }

        // The ending slash of the path and the order of the query's parts both count:
        // /maps/search/?api=1&query=Town+Hall passes, /maps/search?query=Town+Hall&api=1 does not.
        // Another path may stand before /maps.
        if (!uri.AbsolutePath.EndsWith("/maps/search/", StringComparison.Ordinal) || !uri.Query.StartsWith("?api=1&query=", StringComparison.Ordinal))
        {
            problems.Add("`location` must be a maps search address: path \"/maps/search/\", query \"?api=1&query=\" and the place.");
        }
    }

    private static void DateTimeText(JsonElement value, List<string> problems)
    {
        // Digits and separators must match exactly: 1/6/2027 lacks its zeros and 31/02/2027 is no
        // day, so both are refused. The type test comes first because GetString throws on numbers
        // and objects.
        if (value.ValueKind != JsonValueKind.String
            || !DateTime.TryParseExact(value.GetString(), DateTimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            problems.Add($"`datetime` must follow the pattern {DateTimePattern} (20/06/2027 15:30:00) and be a real date.");
        }
    }

    /// <summary>
    /// An empty array passes, but an empty text inside it does not. The index counts good entries
    /// too, so the message for the third one names gallery_images[2].
    /// </summary>
    private static void Gallery(JsonElement value, List<string> problems)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            problems.Add("`gallery_images` must be an array of addresses (it may be empty).");
            return;
        }

        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            Address(item, $"gallery_images[{index++}]", problems);
        }
    }
}
