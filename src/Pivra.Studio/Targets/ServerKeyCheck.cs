using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Pivra.Studio.Http;

namespace Pivra.Studio.Targets;

/// <summary>Endpoint filter that lets a request through only with "Authorization: Bearer KEY".</summary>
public sealed class ServerKeyCheck : IEndpointFilter
{
    private readonly byte[] _keyHash;

    public ServerKeyCheck(string serverKey)
    {
        _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(serverKey));
    }

    public bool Accepts(string? authorization)
    {
        const string scheme = "Bearer ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        // Hashing first gives both sides one length, so the comparison takes the same time for any guess.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(authorization[scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(given, _keyHash);
    }

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (!Accepts(http.Request.Headers.Authorization.ToString() is { Length: > 0 } header ? header : null))
        {
            http.Response.Headers.WWWAuthenticate = "Bearer";
            return ApiResults.Refuse(StatusCodes.Status401Unauthorized, "unauthorized", "Target management needs the server key: \"Authorization: Bearer KEY\".");
        }

        return await next(context);
    }
}
