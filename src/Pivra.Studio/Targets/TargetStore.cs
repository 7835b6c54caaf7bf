using System.Globalization;
using Microsoft.Data.Sqlite;
using Pivra.Studio.Data;

namespace Pivra.Studio.Targets;

/// <summary>Recognition targets in the database: record, image bytes and serialised features.</summary>
public sealed class TargetStore
{
    private const string Columns = "id, name, width, image_type, metadata, active, tracking_rating, created_at, updated_at";

    private readonly StudioDatabase _database;

    public TargetStore(StudioDatabase database)
    {
        _database = database;
    }

    public IReadOnlyList<StoredTarget> List()
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM targets ORDER BY created_at, id";
        using var reader = command.ExecuteReader();
        var targets = new List<StoredTarget>();
        while (reader.Read())
        {
            targets.Add(Read(reader));
        }

        return targets;
    }

    public StoredTarget? Get(string id)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM targets WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public (byte[] Image, string ImageType, double Width)? GetImage(string id)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT image, image_type, width FROM targets WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        return reader.Read() ? ((byte[])reader.GetValue(0), reader.GetString(1), reader.GetDouble(2)) : null;
    }

    public bool NameTaken(string name, string? exceptId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM targets WHERE name = $name AND id IS NOT $except";
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$except", (object?)exceptId ?? DBNull.Value);
        return (long)command.ExecuteScalar()! > 0;
    }

    /// <summary>Inserts or replaces a whole target.</summary>
    public void Put(StoredTarget target, byte[] image, byte[] features, int featuresVersion)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO targets(id, name, width, image, image_type, metadata, active, tracking_rating, features, features_version, created_at, updated_at)
            VALUES($id, $name, $width, $image, $type, $metadata, $active, $rating, $features, $version, $created, $updated)
            ON CONFLICT(id) DO UPDATE SET name = excluded.name, width = excluded.width, image = excluded.image,
                image_type = excluded.image_type, metadata = excluded.metadata, active = excluded.active,
                tracking_rating = excluded.tracking_rating, features = excluded.features,
                features_version = excluded.features_version, updated_at = excluded.updated_at
            """;
        command.Parameters.AddWithValue("$id", target.Id);
        command.Parameters.AddWithValue("$name", target.Name);
        command.Parameters.AddWithValue("$width", target.Width);
        command.Parameters.AddWithValue("$image", image);
        command.Parameters.AddWithValue("$type", target.ImageType);
        command.Parameters.AddWithValue("$metadata", (object?)target.Metadata ?? DBNull.Value);
        command.Parameters.AddWithValue("$active", target.Active ? 1 : 0);
        command.Parameters.AddWithValue("$rating", target.TrackingRating);
        command.Parameters.AddWithValue("$features", features);
        command.Parameters.AddWithValue("$version", featuresVersion);
        command.Parameters.AddWithValue("$created", target.CreatedAt.ToString("O", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$updated", target.UpdatedAt.ToString("O", CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
    }

    /// <summary>Changes the record fields only (image and features stay).</summary>
    public void UpdateRecord(StoredTarget target)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE targets SET name = $name, width = $width, metadata = $metadata, active = $active, updated_at = $updated
            WHERE id = $id
            """;
        command.Parameters.AddWithValue("$id", target.Id);
        command.Parameters.AddWithValue("$name", target.Name);
        command.Parameters.AddWithValue("$width", target.Width);
        command.Parameters.AddWithValue("$metadata", (object?)target.Metadata ?? DBNull.Value);
        command.Parameters.AddWithValue("$active", target.Active ? 1 : 0);
        command.Parameters.AddWithValue("$updated", target.UpdatedAt.ToString("O", CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
    }

    public bool Delete(string id)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM targets WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>Every active target's stored features with the extractor version they were made with.</summary>
    public IEnumerable<(string Id, byte[] Features, int Version)> ActiveFeatures()
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, features, features_version FROM targets WHERE active = 1";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            yield return (reader.GetString(0), (byte[])reader.GetValue(1), reader.GetInt32(2));
        }
    }

    public (byte[] Features, int Version)? GetFeatures(string id)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT features, features_version FROM targets WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        return reader.Read() ? ((byte[])reader.GetValue(0), reader.GetInt32(1)) : null;
    }

    public void UpdateFeatures(string id, byte[] features, int version)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE targets SET features = $features, features_version = $version WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$features", features);
        command.Parameters.AddWithValue("$version", version);
        command.ExecuteNonQuery();
    }

    public static bool IsUniqueViolation(SqliteException e) => e.SqliteErrorCode == 19;

    private static StoredTarget Read(SqliteDataReader reader) => new(
        reader.GetString(0),
        reader.GetString(1),
        reader.GetDouble(2),
        reader.GetString(3),
        reader.IsDBNull(4) ? null : reader.GetString(4),
        reader.GetInt64(5) != 0,
        reader.GetInt32(6),
        DateTimeOffset.Parse(reader.GetString(7), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
        DateTimeOffset.Parse(reader.GetString(8), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
}
