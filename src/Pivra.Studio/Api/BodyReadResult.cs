using Microsoft.AspNetCore.Http;

namespace Pivra.Studio.Api;

/// <summary>Either the fields of a JSON body or the refusal to answer with.</summary>
public sealed record BodyReadResult(IReadOnlyDictionary<string, string>? Fields, IResult? Error);
