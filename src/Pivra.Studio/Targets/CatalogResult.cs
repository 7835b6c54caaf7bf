
namespace Pivra.Studio.Targets;

/// <summary>The target after a change, or the refusal: HTTP status, error code and a sentence saying why.</summary>
public sealed record CatalogResult(StoredTarget? Target, int Status, string? Code = null, string? Message = null)
{
    public static CatalogResult Refused(int status, string code, string message) => new(null, status, code, message);
}
