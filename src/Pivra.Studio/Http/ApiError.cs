namespace Pivra.Studio.Http;

/// <summary>The body of every refusal: <c>{"error":code,"message":text}</c>.</summary>
public sealed record ApiError(string Error, string Message);
