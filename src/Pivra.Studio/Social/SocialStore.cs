using Pivra.Studio.Data;
using static Pivra.Studio.Data.StudioDatabase;

namespace Pivra.Studio.Social;

/// <summary>
/// Comments (oldest first) and likes (one per device) per card identifier. Nothing is cached: every
/// answer reads the database, so instances sharing it agree at once.
/// </summary>
public sealed class SocialStore
{
    private readonly StudioDatabase _database;

    public SocialStore(StudioDatabase database)
    {
        _database = database;
    }

    /// <summary>The card's comments, oldest first; only the newest <paramref name="newest"/> when given.</summary>
    public IReadOnlyList<StoredComment> GetComments(string targetId, int? newest = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newest ?? 0, nameof(newest));
        using var connection = _database.Open();
        using var command = Command(connection, """
            SELECT name, comment, udid, device_model, platform, created_at FROM (
                SELECT seq, name, comment, udid, device_model, platform, created_at
                FROM comments WHERE target_id = @target ORDER BY seq DESC LIMIT @limit) AS newest
            ORDER BY seq
            """,
            ("@target", targetId),
            ("@limit", (long?)newest ?? long.MaxValue));
        using var reader = command.ExecuteReader();
        var comments = new List<StoredComment>();
        while (reader.Read())
        {
            comments.Add(new StoredComment(
                targetId,
                reader.GetString(0),
                reader.GetString(1),
                reader.GetString(2),
                reader.GetString(3),
                reader.GetString(4),
                ReadTime(reader.GetString(5))));
        }

        return comments;
    }

    public long CountComments(string targetId)
    {
        using var connection = _database.Open();
        return Whole(Scalar(connection, "SELECT COUNT(*) FROM comments WHERE target_id = @target", ("@target", targetId))!);
    }

    public long CountLikes(string targetId)
    {
        using var connection = _database.Open();
        return CountLikes(connection, targetId);
    }

    public void AddComment(StoredComment comment)
    {
        using var connection = _database.Open();
        Execute(connection, """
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
    }

    /// <summary>
    /// Adds the device's like unless it already liked the card; returns the count afterwards. The key
    /// (card, device) makes a repeat a no-op on every instance that shares the database.
    /// </summary>
    public long AddLike(string targetId, string udid, string deviceModel, string platform, DateTimeOffset at)
    {
        using var connection = _database.Open();
        Execute(connection, """
            INSERT INTO likes(target_id, udid, device_model, platform, created_at)
            VALUES(@target, @udid, @model, @platform, @at)
            ON CONFLICT(target_id, udid) DO NOTHING
            """,
            ("@target", targetId),
            ("@udid", udid),
            ("@model", deviceModel),
            ("@platform", platform),
            ("@at", Time(at)));
        return CountLikes(connection, targetId);
    }

    private static long CountLikes(System.Data.Common.DbConnection connection, string targetId) =>
        Whole(Scalar(connection, "SELECT COUNT(*) FROM likes WHERE target_id = @target", ("@target", targetId))!);
}
