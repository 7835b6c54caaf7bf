using Microsoft.AspNetCore.Http;
using Pivra.Studio.Data;
using Pivra.Studio.Targets;

namespace Pivra.Studio.Publisher;

/// <summary>What the page works with: the server's stores, the key check and the page's own sessions.</summary>
public sealed class PublisherContext
{
    public PublisherContext(string wwwDir, StudioDatabase database, TargetCatalog catalog, ServerKeyCheck keyCheck, PublisherBundleCheck? bundleCheck, TimeProvider time)
    {
        Catalog = catalog;
        KeyCheck = keyCheck;
        BundleCheck = bundleCheck;
        Comments = new PublisherComments(database);
        Files = new HostedFiles(wwwDir, time);
        Sessions = new PublisherSessions(time);
        Throttle = new SignInThrottle(time);
    }

    public TargetCatalog Catalog { get; }

    public ServerKeyCheck KeyCheck { get; }

    public PublisherBundleCheck? BundleCheck { get; }

    public PublisherComments Comments { get; }

    public HostedFiles Files { get; }

    public PublisherSessions Sessions { get; }

    public SignInThrottle Throttle { get; }

    /// <summary>A bundle check unpacks a whole bundle in memory: one at a time, so uploads at once cannot exhaust it.</summary>
    public SemaphoreSlim BundleChecks { get; } = new(1, 1);

    public PublisherSession? Session(HttpContext http) => Sessions.Find(http.Request.Cookies[PublisherEndpoints.SessionCookie]);

    /// <summary>The signed-in session and its form with a valid CSRF token, or the answer that refuses the post.</summary>
    public async Task<(PublisherSession? Session, PublisherForm? Form, IResult? Refusal)> ReadFormAsync(HttpContext http, long maxFileBytes = 0, string fileKind = "file")
    {
        var session = Session(http);
        if (session is null)
        {
            return (null, null, Results.Redirect("/studio/sign-in", preserveMethod: false));
        }

        var (form, status, refusal) = await PublisherForm.ReadAsync(http.Request, session.CsrfToken, Files, maxFileBytes, fileKind);
        if (form is null)
        {
            var page = $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Refused · {PublisherPages.Title}</title><link rel=\"stylesheet\" href=\"/studio/studio.css\"></head><body><main><p class=\"message refused\" id=\"refusal\">{Html.E(refusal)}</p><p><a href=\"/studio\">Back to the cards</a></p></main></body></html>";
            return (session, null, PublisherEndpoints.Page(http, page, status));
        }

        return (session, form, null);
    }
}
