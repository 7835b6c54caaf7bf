/*
 * Lists and deletes the guest comments of one card in the comments table. Each call opens its own
 * connection and disposes it on return, so an instance holds nothing open in between. Both
 * statements filter by the card's id and receive their values as parameters through Add.
 */
using System.Data.Common;
using Pivra.Studio.Data;

namespace Pivra.Studio.Publisher;

/// <summary>The publisher's view of a card's comments: each with its number, and removal by number.</summary>
public sealed class PublisherComments
{
    /// <summary>Comments one page shows, newest first.</summary>
    public const int PageSize = 200;

    private readonly StudioDatabase _database;

    public PublisherComments(StudioDatabase database)
    {
        _database = database;
    }

    /// <summary>
    /// Sorts by falling seq before the limit applies, so a card with 250 comments yields the 200
    /// with the highest numbers. The columns' order in the SELECT must match the reader's positions
    /// 0 to 3.
    /// </summary>
    public IReadOnlyList<PublishedComment> Newest(string targetId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT seq, name, comment, created_at FROM comments WHERE target_id = @target ORDER BY seq DESC LIMIT @limit";
        Add(command, "@target", targetId);
        Add(command, "@limit", PageSize);
        using var reader = command.ExecuteReader();
        var comments = new List<PublishedComment>();
        while (reader.Read())
        {
            comments.Add(new PublishedComment(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        }

        return comments;
    }

    /// <summary>Removes the card's comment of that number; false when the card has none such.</summary>
    public bool Remove(string targetId, long seq)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        // Card and number must both match, so a number belonging to another card deletes nothing
        // and Remove returns false.
        command.CommandText = "DELETE FROM comments WHERE target_id = @target AND seq = @seq";
        Add(command, "@target", targetId);
        Add(command, "@seq", seq);
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>
    /// Goes through the provider-neutral CreateParameter. The name must be spelled as in the
    /// statement, with its @.
    /// </summary>
    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
