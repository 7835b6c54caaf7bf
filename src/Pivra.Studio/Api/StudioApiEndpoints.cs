/*
 * Answers the app's three POST exchanges on a card: load, comment and like. Each handler first
 * passes the request through ReadAsync, which yields either the string fields or a finished
 * refusal, and touches the store only once it has fields. Load and comment then answer with the
 * card's newest comments and both totals, while like answers with the like count alone. Every
 * success has the same outer shape, a metadata object built by Answer.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Pivra.Studio.Data;

namespace Pivra.Studio.Api;

/// <summary>
/// Comments and likes per card, in the three exchanges the app speaks. An answer carries only the
/// newest comments (oldest of them first, as ever) and their true number in <c>comments_total</c>, so a
/// busy card costs every guest the same few kilobytes.
/// </summary>
public static class StudioApiEndpoints
{
    public const int MaxBodyBytes = 32 * 1024;
    public const int MaxNameLength = 100;
    public const int MaxCommentLength = 1000;
    public const int MaxTargetIdLength = 256;

    /// <summary>Comments one answer carries unless the server is set otherwise.</summary>
    public const int DefaultCommentsPerAnswer = 100;

    /// <summary>
    /// The keys each exchange hands to the body reader. A handler indexes its fields directly, so a
    /// key it uses must stand in its own list.
    /// </summary>
    private static readonly string[] LoadKeys = ["name", "comment", "udid"];
    private static readonly string[] CommentKeys = ["name", "comment", "udid", "deviceModel", "platform"];
    private static readonly string[] LikeKeys = ["udid", "deviceModel", "platform"];

    public static IEndpointRouteBuilder MapStudioApi(this IEndpointRouteBuilder routes, SocialStore store, TimeProvider time, int commentsPerAnswer = DefaultCommentsPerAnswer)
    {
        // A negative limit fails while the routes are being mapped, not at the first request; zero
        // is accepted.
        ArgumentOutOfRangeException.ThrowIfNegative(commentsPerAnswer);
        // Shared by load and comment. The total comes from its own count, not from the length of
        // the list, which stops at commentsPerAnswer: with a limit of 100 and 250 stored comments,
        // the list is capped while comments_total says 250.
        JsonObject Comments(string targetId, long likes) =>
            Answer(CommentsNode(store.GetComments(targetId, commentsPerAnswer)), store.CountComments(targetId), likes);

        routes.MapPost("/api/likes_and_comments/{targetId}", async (string targetId, HttpRequest request) =>
        {
            // The body has to pass the checks here too, although the answer depends on targetId
            // alone.
            var (fields, error) = await ReadAsync(request, targetId, LoadKeys);
            if (fields is null)
            {
                return error!;
            }

            return ApiResults.Json(Comments(targetId, store.CountLikes(targetId)));
        });

        routes.MapPost("/api/comment/{targetId}", async (string targetId, HttpRequest request) =>
        {
            var (fields, error) = await ReadAsync(request, targetId, CommentKeys);
            if (fields is null)
            {
                return error!;
            }

            // Stored before the answer is built, so the guest's own comment is already counted in
            // it.
            store.AddComment(new StoredComment(
                targetId,
                fields["name"],
                fields["comment"],
                fields["udid"],
                fields["deviceModel"],
                fields["platform"],
                time.GetUtcNow()));
            return ApiResults.Json(Comments(targetId, store.CountLikes(targetId)));
        });

        routes.MapPost("/api/like/{targetId}", async (string targetId, HttpRequest request) =>
        {
            var (fields, error) = await ReadAsync(request, targetId, LikeKeys);
            if (fields is null)
            {
                return error!;
            }

            var likes = store.AddLike(targetId, fields["udid"], fields["deviceModel"], fields["platform"], time.GetUtcNow());
            // The null list leaves both comments and comments_total out of the answer, so the 0 is
            // never sent.
            return ApiResults.Json(Answer(null, 0, likes));
        });

        return routes;
    }

    /// <summary>
    /// Exactly one side of the result is set by the refusals made here, and callers test Fields for
    /// null before they use Error. The identifier is checked before the body is read, so an
    /// overlong one costs no reading.
    /// </summary>
    private static async Task<BodyReadResult> ReadAsync(HttpRequest request, string targetId, string[] keys)
    {
        if (targetId.Length > MaxTargetIdLength)
        {
            return new(null, ApiResults.Error(StatusCodes.Status400BadRequest, "bad_target_id", $"A card identifier has at most {MaxTargetIdLength} characters."));
        }

        var read = await JsonStringBody.ReadAsync(request, MaxBodyBytes, keys);
        if (read.Fields is null)
        {
            return read;
        }

        // TryGetValue lets one method serve all three exchanges: a like asks for neither name nor
        // comment, and both length checks then pass over it.
        if (read.Fields.TryGetValue("name", out var name) && CharacterCount(name) > MaxNameLength)
        {
            return new(null, ApiResults.Error(StatusCodes.Status400BadRequest, "name_too_long", $"A name has at most {MaxNameLength} characters."));
        }

        if (read.Fields.TryGetValue("comment", out var comment) && CharacterCount(comment) > MaxCommentLength)
        {
            return new(null, ApiResults.Error(StatusCodes.Status400BadRequest, "comment_too_long", $"A comment has at most {MaxCommentLength} characters."));
        }

        return read;
    }

    /// <summary>Characters as a reader counts them: a letter outside the basic plane counts once.</summary>
    public static int CharacterCount(string text)
    {
        // Length would count UTF-16 units: "a😀" has Length 3 but two runes, so it counts as 2
        // here. An unpaired surrogate also counts as one.
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
        {
            count++;
        }

        return count;
    }

    private static JsonArray CommentsNode(IReadOnlyList<StoredComment> comments)
    {
        var array = new JsonArray();
        foreach (var c in comments)
        {
            // Device ids and models stay on the server: other guests see only what was written.
            array.Add(new JsonObject { ["comment"] = c.Comment, ["name"] = c.Name });
        }

        return array;
    }

    private static JsonObject Answer(JsonArray? comments, long commentsTotal, long likes)
    {
        var metadata = new JsonObject();
        if (comments is not null)
        {
            metadata["comments"] = comments;
            metadata["comments_total"] = commentsTotal;
        }

        metadata["likes"] = likes;
        return new JsonObject { ["metadata"] = metadata };
    }
}
