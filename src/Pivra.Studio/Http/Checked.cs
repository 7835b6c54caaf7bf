using Microsoft.AspNetCore.Http.HttpResults;

namespace Pivra.Studio.Http;

/// <summary>What a reader of outside input gives back: the checked value, or the refusal to answer with.</summary>
public sealed record Checked<T>(T? Value, JsonHttpResult<ApiError>? Refusal)
    where T : class
{
    public static Checked<T> Accept(T value) => new(value, null);

    public static Checked<T> Refuse(int status, string code, string message) => new(null, ApiResults.Refuse(status, code, message));
}
