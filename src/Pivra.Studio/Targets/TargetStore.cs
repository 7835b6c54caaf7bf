/*
 * Reads and writes the rows of the targets table and reads the target_changes log. Each method
 * opens its own connection from StudioDatabase and disposes it when done, so no method keeps state
 * between calls. Record fields travel as StoredTarget through the shared column list and one row
 * reader, while image and feature bytes have their own queries. Feature bytes are written and
 * returned together with their extractor version. A follower of the log takes LastChange as its
 * position and then pages forward with ChangesAfter.
 */
using System.Data.Common;
using Pivra.Studio.Data;
using static Pivra.Studio.Data.StudioDatabase;

namespace Pivra.Studio.Targets;

/// <summary>Recognition targets in the database: record, image bytes and serialised features.</summary>
public sealed class TargetStore
{
    /// <summary>
    /// Read picks these columns up by position, 0 to 8, so a column added or moved here needs the
    /// same change there. The image and features are left out, which keeps List and Get from
    /// loading large blobs.
    /// </summary>
    private const string Columns = "id, name, width, image_type, metadata, active, tracking_rating, created_at, updated_at";

    private readonly StudioDatabase _database;

    public TargetStore(StudioDatabase database)
    {
        _database = database;
    }

    public StudioDatabase Database => _database;

    public IReadOnlyList<StoredTarget> List()
    {
        using var connection = _database.Open();
        // The id settles the order of targets created at the same time, so repeated calls list
        // them alike.
        using var command = Command(connection, $"SELECT {Columns} FROM targets ORDER BY created_at, id");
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
        using var command = Command(connection, $"SELECT {Columns} FROM targets WHERE id = @id", ("@id", id));
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public (byte[] Image, string ImageType, double Width)? GetImage(string id)
    {
        using var connection = _database.Open();
        using var command = Command(connection, "SELECT image, image_type, width FROM targets WHERE id = @id", ("@id", id));
        using var reader = command.ExecuteReader();
        // No row gives null. The column has to hold a blob, because a database NULL would arrive
        // as DBNull and fail the cast.
        return reader.Read() ? ((byte[])reader.GetValue(0), reader.GetString(1), reader.GetDouble(2)) : null;
    }

    /// <summary>
    /// With a null exceptId every target counts. With an id, that target is skipped, so saving
    /// target A under the name it already has gives false, while the same name on target B gives
    /// true.
    /// </summary>
    public bool NameTaken(string name, string? exceptId)
    {
        using var connection = _database.Open();
        // COUNT(*) yields a row even when nothing matches, which is why the result is taken as
        // non-null.
        return Whole(Scalar(connection, "SELECT COUNT(*) FROM targets WHERE name = @name AND (@except IS NULL OR id <> @except)",
            ("@name", name), ("@except", exceptId))!) > 0;
    }

    /// <summary>Inserts or replaces a whole target.</summary>
    public void Put(StoredTarget target, byte[] image, byte[] features, int featuresVersion)
    {
        using var connection = _database.Open();
        // One statement covers both cases: a new id is inserted, a known id has its row
        // overwritten from "excluded", the row that was offered. created_at is missing from the
        // update list, so a replaced target keeps its first creation time whatever
        // target.CreatedAt says. Only a conflict on id is turned into an update; a clash on
        // another unique column still throws.
        Execute(connection, """
            INSERT INTO targets(id, name, width, image, image_type, metadata, active, tracking_rating, features, features_version, created_at, updated_at)
            VALUES(@id, @name, @width, @image, @type, @metadata, @active, @rating, @features, @version, @created, @updated)
            ON CONFLICT(id) DO UPDATE SET name = excluded.name, width = excluded.width, image = excluded.image,
                image_type = excluded.image_type, metadata = excluded.metadata, active = excluded.active,
                tracking_rating = excluded.tracking_rating, features = excluded.features,
                features_version = excluded.features_version, updated_at = excluded.updated_at
            """,
            ("@id", target.Id),
            ("@name", target.Name),
            ("@width", target.Width),
            ("@image", image),
            ("@type", target.ImageType),
            ("@metadata", target.Metadata),
            ("@active", target.Active ? 1 : 0),
            ("@rating", target.TrackingRating),
            ("@features", features),
            ("@version", featuresVersion),
            ("@created", Time(target.CreatedAt)),
            ("@updated", Time(target.UpdatedAt)));
    }

    /// <summary>Changes the record fields only (image and features stay).</summary>
    public void UpdateRecord(StoredTarget target)
    {
        using var connection = _database.Open();
        // ImageType, TrackingRating and CreatedAt of the given target are ignored here. An unknown
        // id matches no row and passes silently.
        Execute(connection, "UPDATE targets SET name = @name, width = @width, metadata = @metadata, active = @active, updated_at = @updated WHERE id = @id",
            ("@id", target.Id),
            ("@name", target.Name),
            ("@width", target.Width),
            ("@metadata", target.Metadata),
            ("@active", target.Active ? 1 : 0),
            ("@updated", Time(target.UpdatedAt)));
    }

    public bool Delete(string id)
    {
        using var connection = _database.Open();
        // Execute's result is the number of rows removed, so an unknown id gives false.
        return Execute(connection, "DELETE FROM targets WHERE id = @id", ("@id", id)) > 0;
    }

    /// <summary>Every active target's stored features with the extractor version they were made with.</summary>
    public IEnumerable<(string Id, byte[] Features, int Version)> ActiveFeatures()
    {
        // As an iterator, this runs nothing until the caller starts enumerating. The connection
        // and reader then stay open until the loop ends or the enumerator is disposed, and
        // enumerating again repeats the query.
        using var connection = _database.Open();
        using var command = Command(connection, "SELECT id, features, features_version FROM targets WHERE active = 1");
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            yield return (reader.GetString(0), (byte[])reader.GetValue(1), reader.GetInt32(2));
        }
    }

    /// <summary>The stored features of an active target, or null for one deleted or inactive.</summary>
    public (byte[] Features, int Version)? GetActiveFeatures(string id) => GetFeatures(id, "AND active = 1");

    /// <summary>
    /// Shares the private overload with GetActiveFeatures but does not pass its active condition,
    /// so an inactive target is answered too.
    /// </summary>
    public (byte[] Features, int Version)? GetFeatures(string id) => GetFeatures(id, "");

    /// <summary>
    /// Bytes and version change in one statement, so a reader never pairs new features with an old
    /// version. updated_at stays as it was.
    /// </summary>
    public void UpdateFeatures(string id, byte[] features, int version)
    {
        using var connection = _database.Open();
        Execute(connection, "UPDATE targets SET features = @features, features_version = @version WHERE id = @id",
            ("@id", id), ("@features", features), ("@version", version));
    }

    /// <summary>The newest number of the target change log (0 when empty).</summary>
    public long LastChange()
    {
        using var connection = _database.Open();
        // MAX over an empty table gives one row holding NULL, and the fallback to 0 relies on
        // Scalar handing that back as null.
        return Scalar(connection, "SELECT MAX(seq) FROM target_changes") is { } last ? Whole(last) : 0;
    }

    /// <summary>Up to <paramref name="limit"/> target changes after <paramref name="afterSeq"/>, oldest first.</summary>
    public IReadOnlyList<(long Seq, string TargetId)> ChangesAfter(long afterSeq, int limit)
    {
        using var connection = _database.Open();
        // afterSeq itself is excluded, so the last Seq received is the next afterSeq. With 5, 6
        // and 7 in the log, after 5 with limit 1 gives 6, and after 6 gives 7.
        using var command = Command(connection, "SELECT seq, target_id FROM target_changes WHERE seq > @after ORDER BY seq LIMIT @limit",
            ("@after", afterSeq), ("@limit", limit));
        using var reader = command.ExecuteReader();
        var changes = new List<(long, string)>();
        while (reader.Read())
        {
            changes.Add((Whole(reader.GetValue(0)), reader.GetString(1)));
        }

        return changes;
    }

    /// <summary>
    /// The dialect decides because each database provider reports a broken unique constraint in its
    /// own way.
    /// </summary>
    public bool IsUniqueViolation(DbException e) => _database.Dialect.IsUniqueViolation(e);

    private (byte[] Features, int Version)? GetFeatures(string id, string condition)
    {
        using var connection = _database.Open();
        // The condition becomes part of the SQL text, so it must stay a literal from this class;
        // values belong in parameters, as the id does.
        using var command = Command(connection, $"SELECT features, features_version FROM targets WHERE id = @id {condition}", ("@id", id));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ((byte[])reader.GetValue(0), reader.GetInt32(1)) : null;
    }

    /// <summary>
    /// Expects the reader to stand on a row selected with Columns. Metadata is the only field that
    /// may be NULL; a NULL in another would throw. Active is stored as a number, where anything but
    /// 0 means true.
    /// </summary>
    private static StoredTarget Read(DbDataReader reader) => new(
        reader.GetString(0),
        reader.GetString(1),
        reader.GetDouble(2),
        reader.GetString(3),
        reader.IsDBNull(4) ? null : reader.GetString(4),
        Whole(reader.GetValue(5)) != 0,
        reader.GetInt32(6),
        ReadTime(reader.GetString(7)),
        ReadTime(reader.GetString(8)));
}
