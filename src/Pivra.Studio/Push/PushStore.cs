using System.Security.Cryptography;
using System.Text.Json;
using Pivra.Studio.Data;
using static Pivra.Studio.Data.StudioDatabase;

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
        Execute(connection, "INSERT INTO push_devices(token, app_id, device, created_at) VALUES(@token, @app, @device, @now) ON CONFLICT(app_id, device) DO NOTHING",
            ("@token", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))),
            ("@app", appId),
            ("@device", device),
            ("@now", Time(now)));
        return (string)Scalar(connection, "SELECT token FROM push_devices WHERE app_id = @app AND device = @device", ("@app", appId), ("@device", device))!;
    }

    /// <summary>The application a token was issued for, or null for a token never issued.</summary>
    public string? AppOf(string token)
    {
        using var connection = database.Open();
        return Scalar(connection, "SELECT app_id FROM push_devices WHERE token = @token", ("@token", token)) as string;
    }

    /// <summary>
    /// Keeps <paramref name="notification"/> pending for one device (<paramref name="token"/>) or every device of
    /// <paramref name="appId"/>, and gives back the tokens it is addressed to with its place in the order. On a
    /// shared database the same transaction announces it to the other instances.
    /// </summary>
    public (long Seq, IReadOnlyList<string> Tokens) Add(string appId, string? token, PushNotification notification, DateTimeOffset now)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        long seq;
        using (var insert = Command(connection, """
            INSERT INTO push_notifications(id, app_id, title, body, data, created_at) VALUES(@id, @app, @title, @body, @data, @now)
            RETURNING seq
            """,
            ("@id", notification.Id),
            ("@app", appId),
            ("@title", notification.Title),
            ("@body", notification.Body),
            ("@data", JsonSerializer.Serialize(notification.Data)),
            ("@now", Time(now))))
        {
            insert.Transaction = transaction;
            seq = Whole(insert.ExecuteScalar()!);
        }

        var tokens = new List<string>();
        using (var address = Command(connection, """
            INSERT INTO push_deliveries(token, seq, acked)
            SELECT token, @seq, 0 FROM push_devices WHERE app_id = @app AND (@token IS NULL OR token = @token)
            RETURNING token
            """,
            ("@seq", seq), ("@app", appId), ("@token", token)))
        {
            address.Transaction = transaction;
            using var reader = address.ExecuteReader();
            while (reader.Read())
            {
                tokens.Add(reader.GetString(0));
            }
        }

        if (database.Dialect is PostgresDialect)
        {
            // Delivered to the listening instances when, and only when, the transaction commits.
            using var notify = Command(connection, "SELECT pg_notify(@channel, @payload)",
                ("@channel", PostgresDialect.PushChannel), ("@payload", seq.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            notify.Transaction = transaction;
            notify.ExecuteNonQuery();
        }

        transaction.Commit();
        return (seq, tokens);
    }

    /// <summary>Notification <paramref name="seq"/> with the devices that have not acknowledged it yet, or null when none.</summary>
    public (StoredPush Item, IReadOnlyList<string> Tokens)? Unacknowledged(long seq)
    {
        using var connection = database.Open();
        using var command = Command(connection, """
            SELECT n.id, n.title, n.body, n.data, d.token FROM push_notifications n JOIN push_deliveries d ON d.seq = n.seq
            WHERE n.seq = @seq AND d.acked = 0
            """,
            ("@seq", seq));
        using var reader = command.ExecuteReader();
        StoredPush? item = null;
        var tokens = new List<string>();
        while (reader.Read())
        {
            item ??= new StoredPush(seq, new PushNotification(reader.GetString(0), reader.GetString(1), reader.GetString(2), ReadData(reader.GetString(3))));
            tokens.Add(reader.GetString(4));
        }

        return item is { } found ? (found, tokens) : null;
    }

    /// <summary>Up to <paramref name="limit"/> notifications pending for a device after <paramref name="afterSeq"/>, oldest first.</summary>
    public IReadOnlyList<StoredPush> Pending(string token, long afterSeq, int limit)
    {
        using var connection = database.Open();
        using var command = Command(connection, """
            SELECT n.seq, n.id, n.title, n.body, n.data FROM push_deliveries d JOIN push_notifications n ON n.seq = d.seq
            WHERE d.token = @token AND d.acked = 0 AND d.seq > @after ORDER BY d.seq LIMIT @limit
            """,
            ("@token", token), ("@after", afterSeq), ("@limit", limit));
        using var reader = command.ExecuteReader();
        var pending = new List<StoredPush>();
        while (reader.Read())
        {
            pending.Add(new StoredPush(Whole(reader.GetValue(0)), new PushNotification(reader.GetString(1), reader.GetString(2), reader.GetString(3), ReadData(reader.GetString(4)))));
        }

        return pending;
    }

    /// <summary>Marks a notification received by a device; false when it was never addressed to that device.</summary>
    public bool Acknowledge(string token, string id)
    {
        using var connection = database.Open();
        return Execute(connection, """
            UPDATE push_deliveries SET acked = 1
            WHERE token = @token AND seq = (SELECT seq FROM push_notifications WHERE id = @id)
            """,
            ("@token", token), ("@id", id)) > 0;
    }

    private static Dictionary<string, string> ReadData(string json) => JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? [];
}
