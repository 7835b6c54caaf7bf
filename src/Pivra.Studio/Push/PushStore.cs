using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Pivra.Studio.Data;

namespace Pivra.Studio.Push;

/// <summary>
/// Devices and their notifications in the studio's database. A notification stays pending for a device
/// until that device acknowledges it, so a device that was away gets it on its next connection.
/// </summary>
public sealed class PushStore(StudioDatabase database)
{
    /// <summary>The token of <paramref name="device"/> of <paramref name="appId"/>, the same one on every call.</summary>
    public string Register(string appId, string device, DateTimeOffset now)
    {
        using var connection = database.Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT INTO push_devices(token, app_id, device, created_at) VALUES($token, $app, $device, $now)
            ON CONFLICT(app_id, device) DO NOTHING;
            SELECT token FROM push_devices WHERE app_id = $app AND device = $device;
            """;
        insert.Parameters.AddWithValue("$token", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        insert.Parameters.AddWithValue("$app", appId);
        insert.Parameters.AddWithValue("$device", device);
        insert.Parameters.AddWithValue("$now", now.ToString("O", CultureInfo.InvariantCulture));
        return (string)insert.ExecuteScalar()!;
    }

    /// <summary>The application a token was issued for, or null for a token never issued.</summary>
    public string? AppOf(string token)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT app_id FROM push_devices WHERE token = $token";
        command.Parameters.AddWithValue("$token", token);
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Keeps <paramref name="notification"/> pending for one device (<paramref name="token"/>) or every device of
    /// <paramref name="appId"/>, and gives back the tokens it is addressed to with its place in the order.
    /// </summary>
    public (long Seq, IReadOnlyList<string> Tokens) Add(string appId, string? token, PushNotification notification, DateTimeOffset now)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        long seq;
        using (var insert = connection.CreateCommand())
        {
            insert.CommandText = """
                INSERT INTO push_notifications(id, app_id, title, body, data, created_at) VALUES($id, $app, $title, $body, $data, $now);
                SELECT last_insert_rowid();
                """;
            insert.Parameters.AddWithValue("$id", notification.Id);
            insert.Parameters.AddWithValue("$app", appId);
            insert.Parameters.AddWithValue("$title", notification.Title);
            insert.Parameters.AddWithValue("$body", notification.Body);
            insert.Parameters.AddWithValue("$data", JsonSerializer.Serialize(notification.Data));
            insert.Parameters.AddWithValue("$now", now.ToString("O", CultureInfo.InvariantCulture));
            seq = (long)insert.ExecuteScalar()!;
        }

        var tokens = new List<string>();
        using (var address = connection.CreateCommand())
        {
            address.CommandText = """
                INSERT INTO push_deliveries(token, seq, acked)
                SELECT token, $seq, 0 FROM push_devices WHERE app_id = $app AND ($token IS NULL OR token = $token)
                RETURNING token;
                """;
            address.Parameters.AddWithValue("$seq", seq);
            address.Parameters.AddWithValue("$app", appId);
            address.Parameters.AddWithValue("$token", (object?)token ?? DBNull.Value);
            using var reader = address.ExecuteReader();
            while (reader.Read())
            {
                tokens.Add(reader.GetString(0));
            }
        }

        transaction.Commit();
        return (seq, tokens);
    }

    /// <summary>Up to <paramref name="limit"/> notifications pending for a device after <paramref name="afterSeq"/>, oldest first.</summary>
    public IReadOnlyList<StoredPush> Pending(string token, long afterSeq, int limit)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT n.seq, n.id, n.title, n.body, n.data FROM push_deliveries d JOIN push_notifications n ON n.seq = d.seq
            WHERE d.token = $token AND d.acked = 0 AND d.seq > $after ORDER BY d.seq LIMIT $limit
            """;
        command.Parameters.AddWithValue("$token", token);
        command.Parameters.AddWithValue("$after", afterSeq);
        command.Parameters.AddWithValue("$limit", limit);
        using var reader = command.ExecuteReader();
        var pending = new List<StoredPush>();
        while (reader.Read())
        {
            var data = JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(4)) ?? [];
            pending.Add(new StoredPush(reader.GetInt64(0), new PushNotification(reader.GetString(1), reader.GetString(2), reader.GetString(3), data)));
        }

        return pending;
    }

    /// <summary>Marks a notification received by a device; false when it was never addressed to that device.</summary>
    public bool Acknowledge(string token, string id)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE push_deliveries SET acked = 1
            WHERE token = $token AND seq = (SELECT seq FROM push_notifications WHERE id = $id)
            """;
        command.Parameters.AddWithValue("$token", token);
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteNonQuery() > 0;
    }
}
