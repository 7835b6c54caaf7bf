using Pivra.Fuzz.Targets;

namespace Pivra.Fuzz;

/// <summary>Every fuzz target by name; the seed corpus of target <c>x</c> is <c>corpus/x/</c>.</summary>
public static class FuzzTargets
{
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new("picture", "picture decoding (PNG, JPEG) as the app decodes pictures", PictureTarget.Run, PictureTarget.Tokens),
        new("bundle", "content bundle: open, check, and build every template", BundleTarget.Run, BundleTarget.Tokens),
        new("zip", "zip extraction into a folder", ZipTarget.Run, ZipTarget.Tokens),
        new("metadata", "metadata document: parse and read every value", MetadataTarget.Run, MetadataTarget.Tokens, TreeAllocationBound),
        new("studio-body", "studio API request bodies", StudioBodyTarget.Run, MetadataTarget.Tokens, TreeAllocationBound),
    ];

    /// <summary>
    /// What parsing a JSON text into a tree and reading it may allocate: a fixed allowance and a few hundred bytes per
    /// input byte (a node for every value); far less than the gigabytes a reader that copies text per node allocates.
    /// </summary>
    private static long TreeAllocationBound(int inputLength) => (32L * 1024 * 1024) + (256L * inputLength);

    public static FuzzTarget Get(string name) =>
        All.SingleOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no fuzz target '{name}' (targets: {string.Join(", ", All.Select(t => t.Name))})", nameof(name));

    /// <summary>The seed inputs of a target, in file-name order, from the corpus folder beside the program.</summary>
    public static IReadOnlyList<byte[]> Seeds(string name, string? corpusRoot = null)
    {
        var folder = Path.Combine(corpusRoot ?? Path.Combine(AppContext.BaseDirectory, "corpus"), name);
        return Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
    }
}
