using System.Globalization;
using Pivra.Studio.Data;

namespace Pivra.Studio.Social;

/// <summary>Comments (oldest first) and likes (one per device) per card identifier.</summary>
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
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT name, comment, udid, device_model, platform, created_at FROM (
                SELECT seq, name, comment, udid, device_model, platform, created_at
                FROM comments WHERE target_id = $target ORDER BY seq DESC LIMIT $limit)
            ORDER BY seq
            """;
        command.Parameters.AddWithValue("$target", targetId);
        command.Parameters.AddWithValue("$limit", newest ?? -1);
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
                DateTimeOffset.Parse(reader.GetString(5), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)));
        }

        return comments;
    }

    public long CountComments(string targetId)
    {
        using var connection = _database.Open();
        return Count(connection, "SELECT COUNT(*) FROM comments WHERE target_id = $target", targetId);
    }

    public long CountLikes(string targetId)
    {
        using var connection = _database.Open();
        return Count(connection, "SELECT COUNT(*) FROM likes WHERE target_id = $target", targetId);
    }

    private static long Count(Microsoft.Data.Sqlite.SqliteConnection connection, string query, string targetId)
    {
        using var command = connection.CreateCommand();
        command.CommandText = query;
        command.Parameters.AddWithValue("$target", targetId);
        return (long)command.ExecuteScalar()!;
    }

    public void AddComment(StoredComment comment)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO comments(target_id, name, comment, udid, device_model, platform, created_at)
            VALUES($target, $name, $comment, $udid, $model, $platform, $at)
            """;
        command.Parameters.AddWithValue("$target", comment.TargetId);
        command.Parameters.AddWithValue("$name", comment.Name);
        command.Parameters.AddWithValue("$comment", comment.Comment);
        command.Parameters.AddWithValue("$udid", comment.Udid);
        command.Parameters.AddWithValue("$model", comment.DeviceModel);
        command.Parameters.AddWithValue("$platform", comment.Platform);
        command.Parameters.AddWithValue("$at", comment.CreatedAt.ToString("O", CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
    }

    /// <summary>Adds the device's like unless it already liked the card; returns the count afterwards.</summary>
    public long AddLike(string targetId, string udid, string deviceModel, string platform, DateTimeOffset at)
    {
        using var connection = _database.Open();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                INSERT INTO likes(target_id, udid, device_model, platform, created_at)
                VALUES($target, $udid, $model, $platform, $at)
                ON CONFLICT(target_id, udid) DO NOTHING
                """;
            command.Parameters.AddWithValue("$target", targetId);
            command.Parameters.AddWithValue("$udid", udid);
            command.Parameters.AddWithValue("$model", deviceModel);
            command.Parameters.AddWithValue("$platform", platform);
            command.Parameters.AddWithValue("$at", at.ToString("O", CultureInfo.InvariantCulture));
            command.ExecuteNonQuery();
        }

        return Count(connection, "SELECT COUNT(*) FROM likes WHERE target_id = $target", targetId);
    }
}
