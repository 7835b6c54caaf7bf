using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Pivra.Studio.Http;

namespace Pivra.Studio.WebHosting;

/// <summary>The publisher's web server: the root page and every hosted file under its published address.</summary>
public static class WebServerEndpoints
{
    public const string RootPage = """
        <!DOCTYPE html>
        <html lang="en">
        <head><meta charset="utf-8"><title>Pivra Studio</title></head>
        <body>
        <h1>Pivra Studio</h1>
        <p>This server publishes Pivra invitation cards: it hosts their content bundles, videos and pictures,
        keeps the guests' comments and likes, and recognises printed cards for the Pivra app.</p>
        <p>Open the Pivra app and point it at a printed card.</p>
        </body>
        </html>
        """;

    /// <summary>
    /// Serves the regular files of <paramref name="wwwDir"/> as-is: lengths, content types, byte ranges
    /// (videos stream), conditional GETs, HEAD.
    /// </summary>
    public static WebApplication MapWebServer(this WebApplication app, string wwwDir)
    {
        Directory.CreateDirectory(wwwDir);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".bundle"] = "application/octet-stream";
        types.Mappings[".glb"] = "model/gltf-binary";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ConfinedFileProvider(wwwDir),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });

        app.MapGetAndHead("/", () => TypedResults.Content(RootPage, "text/html; charset=utf-8"));
        return app;
    }
}
