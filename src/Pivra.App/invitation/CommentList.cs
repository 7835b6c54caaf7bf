using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The comments of an answer as the panel shows them: the newest (last in the array) first, at most a
/// given number of them, and the card's true total.
/// </summary>
internal sealed record CommentList(IReadOnlyList<(string Comment, string Name)> Newest, long Total)
{
    /// <summary>
    /// Reads <c>metadata.comments</c> of <paramref name="answer"/>; a missing key, a comment or name
    /// without text form fails the whole list, so a broken answer never replaces a good one. The total
    /// is <c>metadata.comments_total</c> where the service sends it (its answers carry only the newest
    /// comments), else the length of the array.
    /// </summary>
    /// <exception cref="JsonReadException">The answer holds no readable comment list.</exception>
    public static CommentList Read(JsonValue answer, int maxItems)
    {
        var metadata = answer["metadata"];
        var comments = metadata["comments"];
        if (comments.Kind != JsonKind.Array)
        {
            throw new JsonReadException($"{comments.Path} is no array of comments.");
        }

        var n = comments.Count;
        var newest = new List<(string, string)>(Math.Min(n, maxItems));
        for (var i = n - 1; i >= 0 && newest.Count < maxItems; i--)
        {
            var element = comments[i];
            newest.Add((element["comment"].Text, element["name"].Text));
        }

        long total = n;
        if (metadata.HasKey("comments_total") && metadata["comments_total"].Kind == JsonKind.Integer)
        {
            total = Math.Max(n, metadata["comments_total"].AsInteger());
        }

        return new CommentList(newest, total);
    }
}
