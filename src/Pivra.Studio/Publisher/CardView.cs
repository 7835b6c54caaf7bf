/*
 * Gathers the data for one card page, with optional messages set by initialiser.
 */
using Pivra.Studio.Recognition;
using Pivra.Studio.Targets;

namespace Pivra.Studio.Publisher;

/// <summary>What a card's page shows.</summary>
public sealed record CardView(
    StoredTarget Target,
    TargetFeatures? Features,
    IReadOnlyList<PublishedComment> Comments,
    IReadOnlyDictionary<string, string> Values,
    string Json,
    string Csrf,
    bool BundlesChecked)
{
    public string? Notice { get; init; }

    public string? Refusal { get; init; }

    /// <summary>
    /// Empty by default, so it can be enumerated without a null check.
    /// </summary>
    public IReadOnlyList<string> Problems { get; init; } = [];
}
