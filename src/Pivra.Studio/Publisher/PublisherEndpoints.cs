/*
 * Maps the publisher's pages and form posts under /studio and carries them out. Page requests look
 * up the session and otherwise lead to the sign-in form. Posts other than sign-in go through
 * PublisherContext.ReadFormAsync, which yields either a refusal to send back or a form that the
 * handler disposes. The handler then changes the catalogue, the files or the comments, and
 * redirects with a notice code or shows the page again with what went wrong. Sign-in checks a
 * token cookie of its own, as there is no session yet.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pivra.Studio.Http;
using Pivra.Studio.Recognition;
using Pivra.Studio.Targets;

namespace Pivra.Studio.Publisher;

/// <summary>
/// The publisher's web page at "/studio": sign-in with the server key, the cards with their pictures and
/// ratings, adding a card, its metadata, bundle and video, switching it off, and its comments.
/// Every change is a form post carrying the session's CSRF token.
/// </summary>
public static class PublisherEndpoints
{
    /// <summary>
    /// Carries the session's id; PublisherContext.Session looks the session up by it on each
    /// request.
    /// </summary>
    public const string SessionCookie = "pivra_studio";

    /// <summary>The sign-in form's token before there is a session, sent back as a cookie and a field.</summary>
    public const string SignInCookie = "pivra_sign_in";

    /// <summary>The app downloads bundles and videos up to these sizes by default; the page accepts as much.</summary>
    public const long MaxBundleBytes = 256L * 1024 * 1024;

    /// <summary>
    /// 512 × 1,048,576 = 536,870,912 bytes, twice the bundle's limit; UploadContentAsync passes one
    /// or the other to the form reader.
    /// </summary>
    public const long MaxVideoBytes = 512L * 1024 * 1024;

    public const string WrongKeyMessage = "That is not the server key.";

    /// <summary>
    /// The keys are the codes Done puts into the redirect's query. A code missing here shows no
    /// notice, so a new kind of change needs an entry.
    /// </summary>
    private static readonly Dictionary<string, string> Notices = new(StringComparer.Ordinal)
    {
        ["added"] = "The card was added. The app recognises it from now on.",
        ["metadata"] = "The metadata was saved.",
        ["bundle"] = "The bundle was checked and published; the card's metadata names it.",
        ["video"] = "The video was published; the card's metadata names it.",
        ["off"] = "The card is switched off: the app no longer recognises it.",
        ["on"] = "The card is switched on.",
        ["comment"] = "The comment was removed.",
    };

    /// <summary>
    /// The handlers share this one context, so sessions, sign-in throttling and the turn for bundle
    /// checks hold across requests.
    /// </summary>
    public static IEndpointRouteBuilder MapPublisher(this IEndpointRouteBuilder routes, PublisherContext studio)
    {
        var log = routes.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Pivra.Studio.Publisher");
        // Neither asset asks for a session, so pages shown before sign-in can load them too.
        routes.MapGet("/studio/studio.css", (HttpContext http) => Asset(http, PublisherAssets.Css, "text/css; charset=utf-8"));
        routes.MapGet("/studio/studio.js", (HttpContext http) => Asset(http, PublisherAssets.Script, "text/javascript; charset=utf-8"));

        // Signed out, this address shows the sign-in form in place with status 200; the other
        // pages redirect to it.
        routes.MapGet("/studio", (HttpContext http) =>
            studio.Session(http) is { } session
                ? Page(http, PublisherPages.CardList(studio.Catalog.Store.List(), session.CsrfToken))
                : SignInPage(http, null, StatusCodes.Status200OK));
        routes.MapGet("/studio/sign-in", (HttpContext http) => SignInPage(http, null, StatusCodes.Status200OK));
        // The cast picks the overload that carries out the returned result. A lambda with
        // HttpContext as its only parameter could otherwise bind as a RequestDelegate, whose
        // returned value is ignored.
        routes.MapPost("/studio/sign-in", (Func<HttpContext, Task<IResult>>)(http => SignInAsync(http, studio, log)));
        // The unused second parameter has the same effect as the cast above: the lambda no longer
        // fits RequestDelegate, so its result is sent.
        routes.MapPost("/studio/sign-out", async Task<IResult> (HttpContext http, CancellationToken _) =>
        {
            var (session, form, refusal) = await studio.ReadFormAsync(http);
            // A using block accepts null, so a refusal, which comes without a form, passes through
            // it as well.
            using (form)
            {
                if (refusal is not null)
                {
                    return refusal;
                }

                studio.Sessions.End(session!.Id);
                // Browsers delete a cookie only when its path matches, hence the same options as
                // when it was set.
                http.Response.Cookies.Delete(SessionCookie, CookieOptions(http));
                return Results.Redirect("/studio", preserveMethod: false);
            }
        });

        // Null and an empty list stand for a fresh form; AddCardAsync passes the posted form and
        // its problems instead.
        routes.MapGet("/studio/cards/new", (HttpContext http) =>
            studio.Session(http) is { } session ? Page(http, PublisherPages.AddCard(session.CsrfToken, null, [])) : ToSignIn());
        routes.MapPost("/studio/cards", (Func<HttpContext, Task<IResult>>)(http => AddCardAsync(http, studio)));
        routes.MapGet("/studio/cards/{id}", (HttpContext http, string id) =>
            studio.Session(http) is { } session ? CardPage(http, studio, session, id, c => c with { Notice = Notice(http) }) : ToSignIn());
        routes.MapPost("/studio/cards/{id}/metadata", (HttpContext http, string id) => SaveMetadataAsync(http, studio, id));
        routes.MapPost("/studio/cards/{id}/bundle", (HttpContext http, string id) => UploadContentAsync(http, studio, id, bundle: true));
        routes.MapPost("/studio/cards/{id}/video", (HttpContext http, string id) => UploadContentAsync(http, studio, id, bundle: false));
        routes.MapPost("/studio/cards/{id}/active", async (HttpContext http, string id) =>
        {
            var (session, form, refusal) = await studio.ReadFormAsync(http);
            using (form)
            {
                if (refusal is not null)
                {
                    return refusal;
                }

                // Any value but "on" switches the card off.
                var on = form!.Field("active") == "on";
                // Only the last argument carries a change; the metadata saves below leave it null
                // and pass a document with true before it.
                var result = studio.Catalog.Update(id, new TargetInput(null, null, null, null, false, on));
                return result.Target is null
                    ? CardPage(http, studio, session!, id, c => c with { Refusal = result.Message }, result.Status)
                    : Done(id, on ? "on" : "off");
            }
        });
        // The long constraint keeps a number that does not parse from reaching the handler. A
        // comment removed meanwhile, for example from a second tab, gives the card's page with
        // status 404.
        routes.MapPost("/studio/cards/{id}/comments/{seq:long}/remove", async (HttpContext http, string id, long seq) =>
        {
            var (session, form, refusal) = await studio.ReadFormAsync(http);
            using (form)
            {
                if (refusal is not null)
                {
                    return refusal;
                }

                return studio.Comments.Remove(id, seq)
                    ? Done(id, "comment")
                    : CardPage(http, studio, session!, id, c => c with { Refusal = "That comment was removed already." }, StatusCodes.Status404NotFound);
            }
        });
        return routes;
    }

    /// <summary>
    /// The order matters: the throttle comes before the body is read, and the token before the key,
    /// so a post with a wrong token is not counted as a wrong key.
    /// </summary>
    private static async Task<IResult> SignInAsync(HttpContext http, PublisherContext studio, ILogger log)
    {
        // The address can be null when the connection has none; such requests then share one
        // throttle entry.
        var address = http.Connection.RemoteIpAddress ?? IPAddress.None;
        if (studio.Throttle.Blocked(address) is { } wait)
        {
            log.LogWarning("Publisher sign-in from {Address} refused: too many wrong keys", address);
            // Rounded up to whole seconds, so a client that waits as told is not early: 12.3
            // seconds become 13.
            http.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return SignInPage(http, TooManyMessage(wait), StatusCodes.Status429TooManyRequests);
        }

        // There is no session token to pass, hence null; the token is compared below with the
        // sign-in cookie.
        var (form, status, refusal) = await PublisherForm.ReadAsync(http.Request, null, studio.Files, 0, "file");
        using (form)
        {
            if (form is null)
            {
                return SignInPage(http, refusal, status);
            }

            // The field must equal the cookie, which another site can neither read nor copy into
            // its form. Each sign-in page sets a new token, so a form left open in an older tab is
            // refused and shown afresh.
            var expected = http.Request.Cookies[SignInCookie];
            if (expected is null || !PublisherForm.TokenMatches(form.Field(PublisherForm.CsrfField), expected))
            {
                return SignInPage(http, PublisherForm.ForgedMessage, StatusCodes.Status403Forbidden);
            }

            // The check is handed the typed key in the shape of a bearer Authorization header,
            // hence the prefix.
            if (!studio.KeyCheck.Accepts("Bearer " + form.Field("key")))
            {
                studio.Throttle.Failed(address);
                log.LogWarning("Publisher sign-in from {Address} refused: wrong server key", address);
                return SignInPage(http, WrongKeyMessage, StatusCodes.Status401Unauthorized);
            }

            studio.Throttle.Succeeded(address);
            // The session begins only after token and key have passed. Its cookie then replaces
            // the sign-in token, which has no further use.
            var session = studio.Sessions.Start();
            http.Response.Cookies.Append(SessionCookie, session.Id, CookieOptions(http));
            http.Response.Cookies.Delete(SignInCookie, CookieOptions(http));
            return Results.Redirect("/studio", preserveMethod: false);
        }
    }

    /// <summary>
    /// Rounds up and shows at least 1: 61 seconds read as 2 minutes, 20 seconds as 1.
    /// </summary>
    public static string TooManyMessage(TimeSpan wait) =>
        $"Too many wrong keys from this address: try again in {Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes))} minutes.";

    /// <summary>
    /// Gathers the problems of width, picture, fields and document before answering, so they can be
    /// corrected in one go. Nothing is stored until the list is empty.
    /// </summary>
    private static async Task<IResult> AddCardAsync(HttpContext http, PublisherContext studio)
    {
        var (session, form, refusal) = await studio.ReadFormAsync(http, TargetImageCheck.MaxBytes, "picture");
        using (form)
        {
            if (refusal is not null)
            {
                return refusal;
            }

            var name = form!.Field("name").Trim();
            var problems = new List<string>();
            // The invariant culture fixes the point as decimal sign: 0.127 parses, 0,127 does not.
            if (!double.TryParse(form.Field("width_m").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var width))
            {
                problems.Add("The printed width is a number of metres, such as 0.127.");
            }

            if (form.File is null)
            {
                problems.Add("Choose the card's picture.");
            }

            // Made before the card exists because the document must carry it as target_id. The N
            // format gives 32 hexadecimal digits without dashes, which suits file names and
            // addresses.
            var id = Guid.NewGuid().ToString("N");
            var (json, fieldProblems) = MetadataForm.Apply(null, form, id, name);
            problems.AddRange(fieldProblems);
            // Field problems leave no document to check, so the rules run only when there is one.
            if (json is not null)
            {
                problems.AddRange(MetadataRules.Check(json, id));
            }

            if (problems.Count > 0)
            {
                return Page(http, PublisherPages.AddCard(session!.CsrfToken, form, problems), StatusCodes.Status422UnprocessableEntity);
            }

            // The picture is known to be there, because a missing one added a problem above.
            var image = await File.ReadAllBytesAsync(form.File!.TemporaryPath, http.RequestAborted);
            var result = studio.Catalog.Create(new TargetInput(name, width, image, json, true, true), id);
            // The catalogue can still refuse the card; its message and status are shown over the
            // form as filled in.
            if (result.Target is null)
            {
                return Page(http, PublisherPages.AddCard(session!.CsrfToken, form, [result.Message!]), result.Status);
            }

            return Done(id, "added");
        }
    }

    /// <summary>
    /// Serves both editors of the card's page, the fields and the raw JSON, and stores only a
    /// document without problems.
    /// </summary>
    private static async Task<IResult> SaveMetadataAsync(HttpContext http, PublisherContext studio, string id)
    {
        var (session, form, refusal) = await studio.ReadFormAsync(http);
        using (form)
        {
            if (refusal is not null)
            {
                return refusal;
            }

            var target = studio.Catalog.Store.Get(id);
            if (target is null)
            {
                return NoSuchCard(http, id);
            }

            // The raw text replaces the whole document, while the fields are merged into the
            // stored one and leave its other keys alone.
            var raw = form!.Field("use") == "json";
            var (json, problems) = raw ? (form.Field("json"), []) : MetadataForm.Apply(target.Metadata, form, id, target.Name);
            var all = problems.Concat(json is null ? [] : MetadataRules.Check(json, id)).ToList();
            if (all.Count == 0)
            {
                var result = studio.Catalog.Update(id, new TargetInput(null, null, null, json, true, null));
                if (result.Target is not null)
                {
                    return Done(id, "metadata");
                }

                // A refusal by the catalogue joins the list and takes the same way back to the
                // page as the problems found here.
                all.Add(result.Message!);
            }

            // A refused edit is shown again as typed, so nothing the publisher wrote is lost.
            var typed = raw ? MetadataForm.Values(target.Metadata) : FormValues(form);
            // Only the editor that was used keeps what was typed; the other one shows the stored
            // metadata.
            var text = raw ? form.Field("json") : MetadataForm.Pretty(target.Metadata);
            return CardPage(http, studio, session!, id, c => c with { Problems = all, Values = typed, Json = text }, StatusCodes.Status422UnprocessableEntity);
        }
    }

    /// <summary>
    /// Checks the file, publishes it, then names it in the metadata. In this order the metadata
    /// does not point to a file that has yet to be published.
    /// </summary>
    private static async Task<IResult> UploadContentAsync(HttpContext http, PublisherContext studio, string id, bool bundle)
    {
        var kind = bundle ? "bundle" : "video";
        var (session, form, refusal) = await studio.ReadFormAsync(http, bundle ? MaxBundleBytes : MaxVideoBytes, kind);
        using (form)
        {
            if (refusal is not null)
            {
                return refusal;
            }

            var target = studio.Catalog.Store.Get(id);
            if (target is null)
            {
                return NoSuchCard(http, id);
            }

            var problem = await CheckContentAsync(studio, form!.File, id, bundle, http.RequestAborted);
            // Publish runs only when the check found nothing, which also proves that a file was
            // sent. A false answer is reported as a name already taken, which can happen if
            // another upload used it after the check.
            if (problem is null && !studio.Files.Publish(form.File!.TemporaryPath, id, form.File.FileName))
            {
                problem = PublishedAlready(form.File.FileName);
            }

            if (problem is not null)
            {
                return CardPage(http, studio, session!, id, c => c with { Refusal = problem }, StatusCodes.Status422UnprocessableEntity);
            }

            // Stored with the host placeholder instead of this server's name, which MetadataRules
            // accepts as an address.
            var address = MetadataHost.Placeholder + HostedFiles.PublishedPath(id, form.File!.FileName);
            var json = bundle ? MetadataForm.WithBundle(target.Metadata, address, target.Name) : MetadataForm.WithVideo(target.Metadata, address);
            // Metadata that is no JSON object is left untouched. The file stays published, so the
            // message gives its address for the publisher to enter by hand.
            if (json is null)
            {
                return CardPage(http, studio, session!, id, c => c with { Refusal = $"The {kind} is published at {address}, but the card's metadata is no JSON object, so it does not name it yet: correct it below." });
            }

            var result = studio.Catalog.Update(id, new TargetInput(null, null, null, json, true, null));
            return result.Target is null
                ? CardPage(http, studio, session!, id, c => c with { Refusal = result.Message }, result.Status)
                : Done(id, kind);
        }
    }

    /// <summary>Why the uploaded content cannot be published for this card, or null.</summary>
    private static async Task<string?> CheckContentAsync(PublisherContext studio, UploadedFile? file, string id, bool bundle, CancellationToken ct)
    {
        // The tests run from cheap to costly, and the first problem found is returned; a bundle is
        // unpacked only after its name is accepted.
        var kind = bundle ? "bundle" : "video";
        if (file is null)
        {
            return $"Choose the {kind} to upload.";
        }

        // The id is tested as well because both become part of the published path.
        if (!HostedFiles.IsSafeName(file.FileName) || !HostedFiles.IsSafeName(id))
        {
            return $"The {kind}'s file name may hold only letters, digits, '.', '-' and '_', and not start with '.'; it becomes the last segment of its address.";
        }

        // A published name is not used again, even for the same card, for the reason
        // PublishedAlready gives.
        if (studio.Files.Exists(id, file.FileName))
        {
            return PublishedAlready(file.FileName);
        }

        if (!bundle)
        {
            return VideoHeader.Problem(file.TemporaryPath);
        }

        if (studio.BundleCheck is null)
        {
            return "This server cannot check bundles: it was started without the app's bundle reader.";
        }

        // Waits outside the try block: if the request is cancelled here, the turn was never taken
        // and must not be released.
        await studio.BundleChecks.WaitAsync(ct);
        try
        {
            // Read only once the turn is held, so waiting uploads keep their bundles on disk and
            // not in memory.
            var bytes = await File.ReadAllBytesAsync(file.TemporaryPath, ct);
            // The reader unpacks and checks the whole bundle: on a pool thread, as any heavy check.
            var problem = await Task.Run(() => studio.BundleCheck(bytes, file.FileName), ct);
            return problem is null ? null : "The bundle was refused: " + problem;
        }
        finally
        {
            studio.BundleChecks.Release();
        }
    }

    private static string PublishedAlready(string name) =>
        $"A file named {name} is published for this card already. The app keeps what it downloaded under the last segment of its address and never fetches that name again, so changed content needs a new name (such as {name}_v2).";

    /// <summary>
    /// Uses the same names as MetadataForm.Values, so the page can refill a refused form. A new
    /// field that is not in TextFields must be added to this list, or its typed value is lost on a
    /// refusal.
    /// </summary>
    private static IReadOnlyDictionary<string, string> FormValues(PublisherForm form) =>
        MetadataForm.TextFields.Select(f => f.Field).Concat(["rsvp", "vendor", "gallery_images"]).ToDictionary(f => f, form.Field);

    /// <summary>Only fixed texts are shown after a change, never one taken from the address.</summary>
    private static string? Notice(HttpContext http) => Notices.GetValueOrDefault(http.Request.Query["done"].ToString());

    /// <summary>
    /// Answering a post with a redirect makes the browser fetch the page with GET, so reloading it
    /// does not repeat the change. The id is escaped because it becomes a path segment.
    /// </summary>
    private static IResult Done(string id, string notice) => Results.Redirect($"/studio/cards/{Uri.EscapeDataString(id)}?done={notice}", preserveMethod: false);

    /// <summary>
    /// Builds the view from the stored card and lets the caller override parts of it through
    /// adjust, such as the refusal or the typed values.
    /// </summary>
    private static IResult CardPage(HttpContext http, PublisherContext studio, PublisherSession session, string id, Func<CardView, CardView> adjust, int status = StatusCodes.Status200OK)
    {
        // Read again here, so the page shows the card's state after whatever the handler did, or
        // 404 if it is gone.
        var target = studio.Catalog.Store.Get(id);
        if (target is null)
        {
            return NoSuchCard(http, id);
        }

        // Stored features that cannot be read count as none, so one damaged record does not keep
        // the card's page from opening.
        TargetFeatures? features = null;
        if (studio.Catalog.Store.GetFeatures(id) is { } stored)
        {
            try
            {
                features = TargetFeatures.Deserialise(stored.Features);
            }
            catch (InvalidDataException)
            {
                features = null;
            }
        }

        // The last argument tells the page whether this server has a bundle check; without one,
        // bundle uploads are refused.
        var view = new CardView(target, features, studio.Comments.Newest(id), MetadataForm.Values(target.Metadata), MetadataForm.Pretty(target.Metadata), session.CsrfToken, studio.BundleCheck is not null);
        return Page(http, PublisherPages.Card(adjust(view)), status);
    }

    /// <summary>
    /// The id comes from the request's address, so it is encoded before it enters the markup.
    /// </summary>
    private static IResult NoSuchCard(HttpContext http, string id) =>
        Page(http, $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>No such card</title></head><body><p id=\"refusal\">No card has the id {Html.E(id)}.</p><p><a href=\"/studio\">Cards</a></p></body></html>", StatusCodes.Status404NotFound);

    /// <summary>
    /// Sets a new token on each call, once as a cookie and once in the form, for SignInAsync to
    /// compare.
    /// </summary>
    private static IResult SignInPage(HttpContext http, string? refusal, int status)
    {
        var token = PublisherSessions.NewToken();
        http.Response.Cookies.Append(SignInCookie, token, CookieOptions(http));
        return Page(http, PublisherPages.SignIn(token, refusal), status);
    }

    private static IResult ToSignIn() => Results.Redirect("/studio/sign-in", preserveMethod: false);

    /// <summary>
    /// Scripts cannot read these cookies, other sites' requests do not carry them, and the path
    /// keeps them to /studio. Secure follows the request, because a browser may drop a Secure
    /// cookie set over plain http and sign-in would then fail.
    /// </summary>
    internal static CookieOptions CookieOptions(HttpContext http) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = "/studio",
        IsEssential = true,
    };

    /// <summary>
    /// HTML answers, including the refusal built in PublisherContext, go through here to receive
    /// the protective headers; a page returned directly would lack them.
    /// </summary>
    internal static IResult Page(HttpContext http, string html, int status = StatusCodes.Status200OK)
    {
        Protect(http.Response);
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// With nosniff a browser rejects a style sheet or script whose declared type does not fit, so
    /// the type passed in must be right.
    /// </summary>
    private static IResult Asset(HttpContext http, string text, string type)
    {
        http.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Content(text, type, Encoding.UTF8);
    }

    private static void Protect(HttpResponse response)
    {
        var headers = response.Headers;
        // Starts from nothing allowed and opens only what the pages use. Images may also come from
        // blob: for the picture preview; inline scripts and styles stay blocked, and forms can
        // post only to this server.
        headers.ContentSecurityPolicy = "default-src 'none'; img-src 'self' blob:; style-src 'self'; script-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        // Pages carry CSRF tokens and guests' comments, so browsers and proxies are told to keep
        // no copy.
        headers.CacheControl = "no-store";
    }
}
