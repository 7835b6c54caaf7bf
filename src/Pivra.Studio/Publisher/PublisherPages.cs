/*
 * Renders the studio's sign-in page, card list, add-card form and single-card page as HTML
 * strings. Each public method builds its variable fragments first, places them in a body and hands
 * that to Layout, which adds the head, the header and the sign-out form. AddCard and Card share
 * MetadataFields, so a field has the same name and look in both. Nothing is kept between calls:
 * values come in as arguments, and a missing one is shown as empty. The forms carry the CSRF token
 * as their first input, the order PublisherForm needs when a file follows.
 */
using System.Globalization;
using System.Text;
using Pivra.Studio.Recognition;
using Pivra.Studio.Targets;
using static Pivra.Studio.Publisher.Html;

namespace Pivra.Studio.Publisher;

/// <summary>The page's HTML, built from encoded parts: every outside text passes through <see cref="Html.E"/>.</summary>
public static class PublisherPages
{
    /// <summary>
    /// Layout inserts this without encoding, so it must stay free of HTML's special characters.
    /// </summary>
    public const string Title = "Pivra Studio";

    /// <summary>Features drawn over a card's picture at most; more would only slow the page.</summary>
    public const int MaxDrawnFeatures = 3000;

    /// <summary>
    /// Layout gets a null token, which leaves out the navigation and the sign-out button, while the
    /// form still carries the token passed in. A null refusal shows no message.
    /// </summary>
    public static string SignIn(string csrf, string? refusal) => Layout("Sign in", null, $"""
        <h1>Sign in</h1>
        {Message(refusal, refused: true)}
        <form method="post" action="/studio/sign-in">
        <input type="hidden" name="csrf" value="{E(csrf)}">
        <label>Server key <input type="password" name="key" id="key" autocomplete="current-password" required></label>
        <p>The key is in the file <code>server.key</code> in the server's data directory, or the one it was started with.</p>
        <button type="submit" id="sign-in">Sign in</button>
        </form>
        """);

    public static string CardList(IReadOnlyList<StoredTarget> targets, string csrf)
    {
        var rows = new StringBuilder();
        foreach (var target in targets)
        {
            // The invariant culture keeps numbers in the markup the same whatever the server's
            // locale. A card that is switched off stays in the list and gets the extra class
            // "off".
            rows.Append(CultureInfo.InvariantCulture, $"""
                <tr class="card{(target.Active ? "" : " off")}" data-id="{E(target.Id)}">
                <td><a href="/studio/cards/{E(target.Id)}"><img class="thumb" src="/v1/targets/{E(target.Id)}/image" alt=""></a></td>
                <td><a class="name" href="/studio/cards/{E(target.Id)}">{E(target.Name)}</a></td>
                <td class="rating">{Stars(target.TrackingRating)}</td>
                <td class="active">{(target.Active ? "on" : "off")}</td>
                </tr>
                """);
        }

        // An empty list gets a sentence in place of a table with nothing but its heading row.
        var body = targets.Count == 0
            ? "<p>No cards yet.</p>"
            : $"<table id=\"cards\"><tr><th>Picture</th><th>Name</th><th>Tracking rating</th><th>Active</th></tr>{rows}</table>";
        return Layout("Cards", csrf, $"""
            <h1>Cards</h1>
            <p><a id="add-card" href="/studio/cards/new">Add a card</a></p>
            {body}
            """);
    }

    /// <summary>
    /// Serves both the first showing, where form is null and the inputs are empty, and the return
    /// after a refusal, where what was typed is filled in again. The picture has to be chosen anew,
    /// as a browser does not let a page preset a file input.
    /// </summary>
    public static string AddCard(string csrf, PublisherForm? form, IReadOnlyList<string> problems)
    {
        // These five names are the inputs that are not in MetadataForm.TextFields. ToDictionary
        // throws on a duplicate key, so none of them may be added to that list as well. Fields the
        // post lacked, such as an unticked checkbox, come back from form.Field as empty strings.
        var values = form is null ? new Dictionary<string, string>() : MetadataForm.TextFields.Select(f => f.Field)
            .Concat(["name", "width_m", "rsvp", "vendor", "gallery_images"]).ToDictionary(f => f, form.Field);
        // The multipart encoding is what makes the browser send the picture's bytes; without it
        // only the file's name would be posted. The hidden token must stay above the file input,
        // because the multipart reader refuses a file that arrives before it. The required and
        // maxlength attributes act in the browser alone and do not bind a request made without it.
        return Layout("Add a card", csrf, $"""
            <h1>Add a card</h1>
            {Problems(problems)}
            <form method="post" action="/studio/cards" enctype="multipart/form-data">
            <input type="hidden" name="csrf" value="{E(csrf)}">
            <fieldset><legend>The card</legend>
            <label>Name <input type="text" name="name" value="{E(Get(values, "name"))}" required maxlength="{TargetCatalog.MaxNameLength}"></label>
            <label>Printed width in metres <input type="text" name="width_m" value="{E(Get(values, "width_m"))}" placeholder="0.127" required></label>
            <label>Picture (PNG or JPEG, {TargetImageCheck.MinSide} to {TargetImageCheck.MaxSide} pixels a side, at most {PublisherForm.Megabytes(TargetImageCheck.MaxBytes)}) <input type="file" name="picture" accept="image/png,image/jpeg" required></label>
            <img id="preview" class="thumb" alt="" hidden>
            </fieldset>
            {MetadataFields(values)}
            <button type="submit" id="add">Add the card</button>
            </form>
            """);
    }

    /// <summary>
    /// Builds the optional pieces first (overlay, comment rows, bundle form, list of missing
    /// uploads, rating hint), each an empty string or a substitute text when it does not apply, so
    /// the page template below needs few conditions of its own.
    /// </summary>
    public static string Card(CardView view)
    {
        var target = view.Target;
        var id = E(target.Id);
        // Without features the picture appears bare, and the count further down reads 0.
        var features = view.Features is { } f ? FeatureOverlay(f) : "";
        var comments = new StringBuilder();
        foreach (var comment in view.Comments)
        {
            // Each row holds its own small form, since removal is a POST with the token; the
            // comment's Seq in the address tells which one is meant.
            comments.Append(CultureInfo.InvariantCulture, $"""
                <tr class="comment" data-seq="{comment.Seq}">
                <td class="comment-name">{E(comment.Name)}</td><td class="comment-text">{E(comment.Comment)}</td><td>{E(comment.CreatedAt)}</td>
                <td><form method="post" action="/studio/cards/{id}/comments/{comment.Seq}/remove">
                <input type="hidden" name="csrf" value="{E(view.Csrf)}"><button type="submit" class="remove-comment">Remove</button></form></td>
                </tr>
                """);
        }

        // Without a bundle check the upload form is left out entirely and a notice says where
        // bundles can be uploaded. The video form does not depend on this.
        var bundleForm = view.BundlesChecked
            ? $"""
              <form method="post" action="/studio/cards/{id}/bundle" enctype="multipart/form-data">
              <input type="hidden" name="csrf" value="{E(view.Csrf)}">
              <label>Content bundle (the content tool's <code>pack</code> output; its file name is the main template's name) <input type="file" name="bundle" required></label>
              <button type="submit" id="upload-bundle">Upload the bundle</button>
              </form>
              """
            : "<p id=\"no-bundle-check\">This server was started without the app's bundle reader, so it cannot check bundles: upload them on the servers the app runs, alone (<code>./run.sh serve --data-dir DIR</code>) or with its window (<code>./run.sh</code>), which check them.</p>";
        // The pattern with "or" binds tighter than the && after it, so the video is asked for in
        // both categories and only while its value is empty. A "photo" card with neither upload
        // lists two items; a card of another category without a bundle lists one.
        var pending = string.Concat(
            Get(view.Values, "bundle").Length == 0 ? "<li>the content bundle: until it is uploaded the app recognises the card but places nothing</li>" : "",
            Get(view.Values, "productCategory") is "invitation" or "photo" && Get(view.Values, "invitationVideo").Length == 0 ? "<li>the invitation video</li>" : "");
        var todo = pending.Length == 0 ? "" : $"<div class=\"message notice\" id=\"pending\"><p>Still to upload:</p><ul>{pending}</ul></div>";
        // Ratings of 0 to 2 stars bring the warning; from 3 on nothing is shown.
        var hint = target.TrackingRating <= 2
            ? "<p class=\"message refused\" id=\"poor\">Few features were found on this picture: the card will be hard to recognise and to track. A picture with more detail all over works better.</p>"
            : "";
        // The hidden "active" input holds the state wanted next, so an active card posts "off".
        // The two save buttons share the name "use" and sit in one form: the browser sends the
        // fields and the JSON together, and only the pressed button's value tells which of them to
        // save. The width is formatted explicitly because this template, unlike the appended
        // fragments, uses the current culture, which may write a decimal comma.
        return Layout(target.Name, view.Csrf, $"""
            <h1 id="card-name">{E(target.Name)}</h1>
            {Message(view.Notice, refused: false)}
            {Message(view.Refusal, refused: true)}
            {Problems(view.Problems)}
            <p>Id <code id="card-id">{id}</code> · printed width {target.Width.ToString("0.###", CultureInfo.InvariantCulture)} m ·
            tracking rating <span id="rating">{Stars(target.TrackingRating)}</span> ({view.Features?.Count ?? 0} features) ·
            <span id="active">{(target.Active ? "active" : "switched off")}</span></p>
            {hint}
            {todo}
            <div class="picture"><img src="/v1/targets/{id}/image" alt="The card's picture">{features}</div>
            <form method="post" action="/studio/cards/{id}/active">
            <input type="hidden" name="csrf" value="{E(view.Csrf)}">
            <input type="hidden" name="active" value="{(target.Active ? "off" : "on")}">
            <button type="submit" id="switch">{(target.Active ? "Switch the card off" : "Switch the card on")}</button>
            </form>
            <h2>Content</h2>
            {bundleForm}
            <form method="post" action="/studio/cards/{id}/video" enctype="multipart/form-data">
            <input type="hidden" name="csrf" value="{E(view.Csrf)}">
            <label>Invitation video (MP4 or WebM) <input type="file" name="video" accept="video/mp4,video/webm" required></label>
            <button type="submit" id="upload-video">Upload the video</button>
            </form>
            <h2>Metadata</h2>
            <form method="post" action="/studio/cards/{id}/metadata">
            <input type="hidden" name="csrf" value="{E(view.Csrf)}">
            {MetadataFields(view.Values)}
            <button type="submit" name="use" value="fields" id="save-fields">Save the fields</button>
            <fieldset><legend>The document as JSON</legend>
            <textarea class="json" name="json" id="json" spellcheck="false">{E(view.Json)}</textarea>
            </fieldset>
            <button type="submit" name="use" value="json" id="save-json">Save the JSON</button>
            </form>
            <h2>Comments ({view.Comments.Count})</h2>
            {(view.Comments.Count == 0 ? "<p id=\"no-comments\">No comments.</p>" : $"<table id=\"comments\">{comments}</table>")}
            """);
    }

    /// <summary>
    /// The input names double as the keys looked up in values, so a posted form can be shown again
    /// unchanged. A key that is missing gives an empty input or an unticked box.
    /// </summary>
    private static string MetadataFields(IReadOnlyDictionary<string, string> values)
    {
        var fields = new StringBuilder("<fieldset><legend>What the app reads</legend>");
        foreach (var (field, label) in MetadataForm.TextFields)
        {
            // Ties the input to the datalist with the id "kinds" below. The list only suggests,
            // and other text can still be typed.
            var list = field == "productCategory" ? " list=\"kinds\"" : "";
            // The field name goes in without encoding, so names in MetadataForm.TextFields must be
            // plain attribute text; the label and the value are encoded.
            fields.Append(CultureInfo.InvariantCulture, $"<label>{E(label)} <input type=\"text\" name=\"{field}\" id=\"{field}\" value=\"{E(Get(values, field))}\"{list}></label>\n");
        }

        fields.Append("<datalist id=\"kinds\"><option value=\"invitation\"><option value=\"photo\"></datalist>");
        fields.Append(CultureInfo.InvariantCulture, $"<label><input type=\"checkbox\" name=\"rsvp\" id=\"rsvp\"{Checked(values, "rsvp")}> RSVP by e-mail</label>");
        fields.Append(CultureInfo.InvariantCulture, $"<label><input type=\"checkbox\" name=\"vendor\" id=\"vendor\"{Checked(values, "vendor")}> Show the vendor panel</label>");
        fields.Append(CultureInfo.InvariantCulture, $"<label>Gallery picture addresses, one a line <textarea name=\"gallery_images\" id=\"gallery_images\">{E(Get(values, "gallery_images"))}</textarea></label>");
        // A plain string, not an interpolated one: with a $ in front, the doubled braces would
        // come out single and the page would show the wrong placeholder.
        fields.Append("<p>Addresses may start with <code>{{HOST}}</code>, which stands for this server's address.</p></fieldset>");
        return fields.ToString();
    }

    /// <summary>
    /// Draws the features as an SVG to lie over the picture. The viewBox uses the features' own
    /// width and height, so their coordinates need no scaling, and preserveAspectRatio "none"
    /// stretches the drawing to whatever size the element gets. The data-count attribute gives the
    /// number of features found, not of circles drawn.
    /// </summary>
    private static string FeatureOverlay(TargetFeatures features)
    {
        var svg = new StringBuilder().Append(CultureInfo.InvariantCulture, $"<svg id=\"features\" viewBox=\"0 0 {features.Width} {features.Height}\" preserveAspectRatio=\"none\" data-count=\"{features.Count}\">");
        // The radius grows with the width so that dots look alike on small and large pictures: 640
        // wide gives 4, and 320 or less gives the minimum of 2.
        var radius = Math.Max(2.0, features.Width / 160.0).ToString("0.#", CultureInfo.InvariantCulture);
        var step = Math.Max(1, features.Count / MaxDrawnFeatures);
        for (var i = 0; i < features.Count; i += step)
        {
            // A decimal comma would make these attributes invalid, hence the invariant culture
            // here as well.
            svg.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{features.X(i):0.#}\" cy=\"{features.Y(i):0.#}\" r=\"{radius}\"/>");
        }

        return svg.Append("</svg>").ToString();
    }

    /// <summary>
    /// The rating must lie between 0 and 5, because a negative repeat count makes the string
    /// constructor throw. A rating of 3 gives ★★★☆☆ 3/5.
    /// </summary>
    private static string Stars(int rating) =>
        $"<span class=\"stars\" title=\"{rating} of 5\">{new string('★', rating)}{new string('☆', 5 - rating)}</span> {rating}/5";

    /// <summary>
    /// A missing key and an empty value look the same to callers, which is why Card tests for
    /// length 0 to find what is still to be uploaded.
    /// </summary>
    private static string Get(IReadOnlyDictionary<string, string> values, string key) => values.TryGetValue(key, out var value) ? value : "";

    /// <summary>
    /// A checkbox without a value attribute is posted as "on" when ticked and not at all otherwise,
    /// so any other stored value leaves the box unticked.
    /// </summary>
    private static string Checked(IReadOnlyDictionary<string, string> values, string key) => Get(values, key) == "on" ? " checked" : "";

    /// <summary>
    /// Null yields no element, whereas an empty string would still yield an empty box. The id
    /// differs by kind, so a page can show a notice and a refusal together without a duplicate id.
    /// </summary>
    private static string Message(string? text, bool refused) =>
        text is null ? "" : $"<p class=\"message {(refused ? "refused" : "notice")}\" id=\"{(refused ? "refusal" : "notice")}\">{E(text)}</p>";

    private static string Problems(IReadOnlyList<string> problems)
    {
        if (problems.Count == 0)
        {
            return "";
        }

        // Problem texts are encoded here, so callers pass them raw; encoding them earlier would
        // show the entities on the page.
        var items = string.Concat(problems.Select(p => $"<li>{E(p)}</li>"));
        return $"<div class=\"message refused\" id=\"problems\"><p>Not saved:</p><ul>{items}</ul></div>";
    }

    /// <summary>
    /// The title is encoded here and must arrive raw, as Card passes the card's name. The body is
    /// inserted as it stands, so whoever builds it has to encode its texts first. A null csrf marks
    /// a page for someone not signed in.
    /// </summary>
    private static string Layout(string title, string? csrf, string body)
    {
        // Signing out is a form post with the token rather than a link, so following an address
        // alone does not trigger it.
        var signOut = csrf is null
            ? ""
            : $"""<form method="post" action="/studio/sign-out"><input type="hidden" name="csrf" value="{E(csrf)}"><button type="submit" id="sign-out">Sign out</button></form>""";
        return $"""
            <!DOCTYPE html>
            <html lang="en">
            <head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
            <title>{E(title)} · {Title}</title>
            <link rel="stylesheet" href="/studio/studio.css"><script src="/studio/studio.js" defer></script></head>
            <body>
            <header><strong>{Title}</strong>{(csrf is null ? "" : "<a href=\"/studio\">Cards</a><a href=\"/studio/cards/new\">Add a card</a>")}{signOut}</header>
            <main>
            {body}
            </main>
            </body>
            </html>
            """;
    }
}
