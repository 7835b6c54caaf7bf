using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pivra.Studio.Http;

/// <summary>
/// Every refusal the endpoints do not word themselves (no such file or route, a method a route does not
/// answer, a body the server would not read) still answers as <c>{"error":code,"message":text}</c>.
/// </summary>
public static class JsonErrorPages
{
    public static WebApplication UseJsonErrorPages(this WebApplication app)
    {
        app.UseStatusCodePages(async context =>
        {
            var response = context.HttpContext.Response;
            if (response.StatusCode is < 400 or > 499)
            {
                return;
            }

            var (code, message) = Describe(response.StatusCode);
            await response.WriteAsJsonAsync(new ApiError(code, message), context.HttpContext.RequestAborted);
        });
        return app;
    }

    private static (string Code, string Message) Describe(int status) => status switch
    {
        StatusCodes.Status404NotFound => ("not_found", "Nothing is published at this address."),
        StatusCodes.Status405MethodNotAllowed => ("method_not_allowed", "This address does not answer that method."),
        StatusCodes.Status413PayloadTooLarge => ("too_large", "The request body is too large."),
        StatusCodes.Status415UnsupportedMediaType => ("unsupported_media_type", "The request body is not of a type this address reads."),
        StatusCodes.Status416RangeNotSatisfiable => ("bad_range", "The requested range lies outside the file."),
        _ => ("bad_request", "The request could not be read."),
    };
}
