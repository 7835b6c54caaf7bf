using System.Data.Common;
using Pivra.Studio.Data;
using static Pivra.Studio.Data.StudioDatabase;

namespace Pivra.Studio.Social;

/// <summary>
/// Comments (oldest first) and likes (one per device) per card identifier. Nothing is cached: every
/// answer reads the database, so instances sharing it agree at once. The exchanges of the API are
/// asynchronous, so a request waiting on the database holds no thread; the synchronous forms are for
/// seeding and tools.
/// </summary>
public sealed class SocialStore
{
    private readonly StudioDatabase _database;

    public SocialStore(StudioDatabase database)
    {
        _database = database;
    }

    /// <summary>The card's comments, oldest first; only the newest <paramref name="newest"/> when given.</summary>
    public IReadOnlyList<StoredComment> GetComments(string targetId, int? newest = null) =>
        ReadAsync(targetId, newest ?? int.MaxValue).GetAwaiter().GetResult().Comments;

    public long CountLikes(string targetId) => ReadAsync(targetId, 0).GetAwaiter().GetResult().Likes;

    public void AddComment(StoredComment comment) => AddCommentAsync(comment, 0).GetAwaiter().GetResult();

    /// <summary>
    /// The card's newest <paramref name="newest"/> comments (oldest of them first) with the number of all
    /// its comments and likes, read in one statement so the three agree even while guests post.
    /// </summary>
    public async Task<CardSocial> ReadAsync(string targetId, int newest, CancellationToken cancel = default)
    {
        await using var connection = await _database.OpenAsync(cancel);
        return await ReadAsync(connection, targetId, newest, cancel);
    }

    /// <summary>Adds the comment and reads the card back on the same connection, so the answer holds it.</summary>
    public async Task<CardSocial> AddCommentAsync(StoredComment comment, int newest, CancellationToken cancel = default)
    {
        await using var connection = await _database.OpenAsync(cancel);
        await ExecuteAsync(connection, cancel, """
            INSERT INTO comments(target_id, name, comment, udid, device_model, platform, created_at)
            VALUES(@target, @name, @comment, @udid, @model, @platform, @at)
            """,
            ("@target", comment.TargetId),
            ("@name", comment.Name),
            ("@comment", comment.Comment),
            ("@udid", comment.Udid),
            ("@model", comment.DeviceModel),
            ("@platform", comment.Platform),
            ("@at", Time(comment.CreatedAt)));
        return await ReadAsync(connection, comment.TargetId, newest, cancel);
    }

    /// <summary>
    /// Adds the device's like unless it already liked the card; returns the count afterwards. The key
    /// (card, device) makes a repeat a no-op on every instance that shares the database.
    /// </summary>
    public async Task<long> AddLikeAsync(string targetId, string udid, string deviceModel, string platform, DateTimeOffset at, CancellationToken cancel = default)
    {
        await using var connection = await _database.OpenAsync(cancel);
        await ExecuteAsync(connection, cancel, """
            INSERT INTO likes(target_id, udid, device_model, platform, created_at)
            VALUES(@target, @udid, @model, @platform, @at)
            ON CONFLICT(target_id, udid) DO NOTHING
            """,
            ("@target", targetId),
            ("@udid", udid),
            ("@model", deviceModel),
            ("@platform", platform),
            ("@at", Time(at)));
        return Whole((await ScalarAsync(connection, cancel, "SELECT COALESCE(MAX(likes), 0) FROM card_counts WHERE target_id = @target", ("@target", targetId)))!);
    }

    private static async Task<CardSocial> ReadAsync(DbConnection connection, string targetId, int newest, CancellationToken cancel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newest);

        // The one-row side keeps the counts when the card has no comment at all, and zeros for a card never seen.
        await using var command = Command(connection, """
            SELECT COALESCE(counts.comments, 0), COALESCE(counts.likes, 0),
                   newest.name, newest.comment, newest.udid, newest.device_model, newest.platform, newest.created_at
            FROM (SELECT @target AS target_id) AS card
            LEFT JOIN card_counts AS counts ON counts.target_id = card.target_id
            LEFT JOIN (
                SELECT seq, name, comment, udid, device_model, platform, created_at
                FROM comments WHERE target_id = @target ORDER BY seq DESC LIMIT @limit) AS newest ON 1 = 1
            ORDER BY newest.seq
            """,
            ("@target", targetId),
            ("@limit", (long)newest));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var comments = new List<StoredComment>();
        long total = 0, likes = 0;
        while (await reader.ReadAsync(cancel))
        {
            total = Whole(reader.GetValue(0));
            likes = Whole(reader.GetValue(1));
            if (reader.IsDBNull(2))
            {
                continue;
            }

            comments.Add(new StoredComment(
                targetId,
                reader.GetString(2),
                reader.GetString(3),
                reader.GetString(4),
                reader.GetString(5),
                reader.GetString(6),
                ReadTime(reader.GetString(7))));
        }

        return new CardSocial(comments, total, likes);
    }
}
