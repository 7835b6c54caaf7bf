/*
 * Maps three POST routes that load a card's comments and likes, add a comment, or add a like, for
 * the card identifier in the path. A handler first sends the request through the private
 * ReadAsync, which yields either the body's string fields or a refusal, and goes to the
 * SocialStore only when it has fields. Loading and commenting answer with the card as the store
 * read it, reduced by Answer to text, names and counts. Store, clock and comment limit are
 * captured once, when the routes are mapped.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Pivra.Studio.Http;

namespace Pivra.Studio.Social;

/// <summary>
/// Comments and likes per card, in the three exchanges the app speaks. An answer carries only the
/// newest comments (oldest of them first, as ever) and their true number in <c>comments_total</c>, so a
/// busy card costs every guest the same few kilobytes.
/// </summary>
public static class StudioApiEndpoints
{
    /// <summary>
    /// Handed to JsonStringBody.ReadAsync as its bound: 32768 bytes, well below the 8 MiB that
    /// StudioHost lets Kestrel accept.
    /// </summary>
    public const int MaxBodyBytes = 32 * 1024;
    public const int MaxNameLength = 100;
    public const int MaxCommentLength = 1000;
    /// <summary>
    /// Compared with string.Length, so it counts UTF-16 units, while names and comments are
    /// measured by TextLength.Characters.
    /// </summary>
    public const int MaxTargetIdLength = 256;

    /// <summary>Comments one answer carries unless the server is set otherwise.</summary>
    public const int DefaultCommentsPerAnswer = 100;

    /// <summary>
    /// The handlers index the returned fields by literal name, so a key that a handler reads must
    /// also stand in the array it passes to ReadAsync.
    /// </summary>
    private static readonly string[] LoadKeys = ["name", "comment", "udid"];
    private static readonly string[] CommentKeys = ["name", "comment", "udid", "deviceModel", "platform"];
    private static readonly string[] LikeKeys = ["udid", "deviceModel", "platform"];

    public static IEndpointRouteBuilder MapStudioApi(this IEndpointRouteBuilder routes, SocialStore store, TimeProvider time, int commentsPerAnswer = DefaultCommentsPerAnswer)
    {
        // Zero is allowed and gives an empty comment list beside the true counts. A negative
        // number fails here, at mapping, instead of in SocialStore on the first request.
        ArgumentOutOfRangeException.ThrowIfNegative(commentsPerAnswer);
        static SocialAnswer Answer(CardSocial card) => new(new SocialMetadata(
            card.Comments.Select(c => new CommentView(c.Comment, c.Name)).ToList(),
            card.CommentCount,
            card.Likes));

        routes.MapPost("/api/likes_and_comments/{targetId}", async Task<Results<Ok<SocialAnswer>, JsonHttpResult<ApiError>>> (string targetId, HttpRequest request) =>
        {
            var (fields, error) = await ReadAsync(request, targetId, LoadKeys);
            return fields is null ? error! : TypedResults.Ok(Answer(await store.ReadAsync(targetId, commentsPerAnswer, request.HttpContext.RequestAborted)));
        });

        routes.MapPost("/api/comment/{targetId}", async Task<Results<Ok<SocialAnswer>, JsonHttpResult<ApiError>>> (string targetId, HttpRequest request) =>
        {
            var (fields, error) = await ReadAsync(request, targetId, CommentKeys);
            if (fields is null)
            {
                return error!;
            }

            // No cancellation token is passed, so a guest who disconnects does not cancel the
            // insert. The time comes from the server's clock, not from the body.
            var card = await store.AddCommentAsync(
                new StoredComment(
                    targetId,
                    fields["name"],
                    fields["comment"],
                    fields["udid"],
                    fields["deviceModel"],
                    fields["platform"],
                    time.GetUtcNow()),
                commentsPerAnswer);
            return TypedResults.Ok(Answer(card));
        });

        routes.MapPost("/api/like/{targetId}", async Task<Results<Ok<SocialAnswer>, JsonHttpResult<ApiError>>> (string targetId, HttpRequest request) =>
        {
            var (fields, error) = await ReadAsync(request, targetId, LikeKeys);
            if (fields is null)
            {
                return error!;
            }

            // A repeat from the same udid adds no row and returns the unchanged count, so it gets
            // the same kind of answer as a first like.
            var likes = await store.AddLikeAsync(targetId, fields["udid"], fields["deviceModel"], fields["platform"], time.GetUtcNow());
            // The two nulls drop both comment keys from the JSON: a count of 5 gives
            // {"metadata":{"likes":5}}.
            return TypedResults.Ok(new SocialAnswer(new SocialMetadata(null, null, likes)));
        });

        return routes;
    }

    private static async Task<Checked<IReadOnlyDictionary<string, string>>> ReadAsync(HttpRequest request, string targetId, string[] keys)
    {
        // Tested before the body is read, so an overlong identifier is refused without that work.
        if (targetId.Length > MaxTargetIdLength)
        {
            return Checked<IReadOnlyDictionary<string, string>>.Refuse(StatusCodes.Status400BadRequest, "bad_target_id", $"A card identifier has at most {MaxTargetIdLength} characters.");
        }

        var read = await JsonStringBody.ReadAsync(request, MaxBodyBytes, keys);
        if (read.Value is null)
        {
            return read;
        }

        // TryGetValue lets the like exchange, whose keys include neither name nor comment, pass
        // both length checks. A name of exactly 100 characters passes; 101 is refused.
        if (read.Value.TryGetValue("name", out var name) && TextLength.Characters(name) > MaxNameLength)
        {
            return Checked<IReadOnlyDictionary<string, string>>.Refuse(StatusCodes.Status400BadRequest, "name_too_long", $"A name has at most {MaxNameLength} characters.");
        }

        if (read.Value.TryGetValue("comment", out var comment) && TextLength.Characters(comment) > MaxCommentLength)
        {
            return Checked<IReadOnlyDictionary<string, string>>.Refuse(StatusCodes.Status400BadRequest, "comment_too_long", $"A comment has at most {MaxCommentLength} characters.");
        }

        return read;
    }
}
