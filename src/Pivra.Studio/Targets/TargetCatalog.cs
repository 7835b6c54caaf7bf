/*
 * Takes target changes from validation through the store to the recognition index, and answers
 * queries from that index. Create and Update do the costly image check before taking the lock;
 * under it they test the name, write to the store and touch the index last, so a failed write
 * leaves the index as it was. The index starts empty, so LoadIndex has to run before Query can
 * find targets kept from an earlier run. Expected refusals come back as CatalogResult values with
 * an HTTP status, not as exceptions.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using OpenCvSharp;
using Pivra.Cli;
using Pivra.Studio.Http;
using Pivra.Studio.Recognition;

namespace Pivra.Studio.Targets;

/// <summary>
/// The recognition targets: checks uploads, keeps them in the database and keeps the recognition
/// index in step (only active targets are in it). Changes are serialised; queries are not.
/// </summary>
public sealed class TargetCatalog : IDisposable
{
    public const int MaxNameLength = 64;
    /// <summary>
    /// Counted in UTF-8 bytes, unlike the name limit, which counts characters.
    /// </summary>
    public const int MaxMetadataBytes = 1024 * 1024;

    private readonly TargetStore _store;
    private readonly TimeProvider _time;
    /// <summary>
    /// Held across the name test, the store write and the index update, so two changes through this
    /// catalog cannot interleave and leave the index showing the older one.
    /// </summary>
    private readonly object _changes = new();

    public TargetCatalog(TargetStore store, TimeProvider time)
    {
        _store = store;
        _time = time;
    }

    public RecognitionIndex Index { get; } = new();

    public TargetStore Store => _store;

    /// <summary>Fills the index from the database, recomputing features made by an older extractor.</summary>
    public void LoadIndex(IProgress<WorkStep>? progress = null)
    {
        using var batch = Index.Batch();
        // The list is read to its end first: it gives the total for the progress steps, and
        // Recompute writes to the same store inside the loop.
        var active = _store.ActiveFeatures().ToList();
        var done = 0;
        foreach (var (id, blob, version) in active)
        {
            // Stored features are used only when their version equals the current extractor's. A
            // target whose features cannot be recomputed is left out of the index but still counts
            // as a step.
            var features = version == FeatureExtractor.Version ? TargetFeatures.Deserialise(blob) : Recompute(id);
            if (features is not null)
            {
                Index.Set(id, features);
            }

            progress.Step("recognition index", ++done, active.Count);
        }
    }

    /// <summary>
    /// Name, width and image are required here, while Update takes any subset. A null id gets a new
    /// GUID of 32 hex digits, and trusted lifts only the limit on the image's size in bytes.
    /// </summary>
    public CatalogResult Create(TargetInput input, string? id = null, bool trusted = false)
    {
        if (input.Name is null || input.Width is null || input.Image is null)
        {
            var missing = input.Name is null ? "name" : input.Width is null ? "width" : "image";
            return CatalogResult.Refused(StatusCodes.Status400BadRequest, "missing_field", $"The field \"{missing}\" is required.");
        }

        var problem = CheckRecord(input);
        if (problem is not null)
        {
            return problem;
        }

        var (image, imageProblem) = CheckImage(input.Image, trusted);
        if (image is null)
        {
            return imageProblem!;
        }

        lock (_changes)
        {
            if (_store.NameTaken(input.Name, id))
            {
                return DuplicateName(input.Name);
            }

            var now = _time.GetUtcNow();
            var target = new StoredTarget(
                id ?? Guid.NewGuid().ToString("N"),
                input.Name,
                input.Width.Value,
                image.Header.ContentType,
                input.Metadata,
                input.Active ?? true,
                image.Rating,
                now,
                now);
            // The lock covers this catalog object only, so another writer to the database can take
            // the name after the test above; the unique violation then gives the same 409.
            try
            {
                _store.Put(target, input.Image, image.Features.Serialise(), FeatureExtractor.Version);
            }
            catch (SqliteException e) when (TargetStore.IsUniqueViolation(e))
            {
                return DuplicateName(input.Name);
            }

            ApplyToIndex(target, image.Features);
            // Read back from the store, so the answer shows the record as kept.
            return new CatalogResult(_store.Get(target.Id), StatusCodes.Status201Created);
        }
    }

    public CatalogResult Update(string id, TargetInput input)
    {
        var problem = CheckRecord(input);
        if (problem is not null)
        {
            return problem;
        }

        // Stays null when no image is given; the code below then keeps the old image type and
        // rating and writes the record alone.
        CheckedTargetImage? image = null;
        if (input.Image is not null)
        {
            (image, var imageProblem) = CheckImage(input.Image, trusted: false);
            if (image is null)
            {
                return imageProblem!;
            }
        }

        lock (_changes)
        {
            var old = _store.Get(id);
            if (old is null)
            {
                return NotFound(id);
            }

            if (input.Name is not null && _store.NameTaken(input.Name, id))
            {
                return DuplicateName(input.Name);
            }

            // A null field keeps the old value, except metadata, where null can also mean "clear":
            // MetadataGiven with null metadata erases it, and without MetadataGiven the old text
            // stays. Id and CreatedAt carry over, and UpdatedAt moves even when nothing else
            // differs.
            var target = old with
            {
                Name = input.Name ?? old.Name,
                Width = input.Width ?? old.Width,
                Metadata = input.MetadataGiven ? input.Metadata : old.Metadata,
                Active = input.Active ?? old.Active,
                ImageType = image?.Header.ContentType ?? old.ImageType,
                TrackingRating = image?.Rating ?? old.TrackingRating,
                UpdatedAt = _time.GetUtcNow(),
            };
            try
            {
                if (image is not null)
                {
                    _store.Put(target, input.Image!, image.Features.Serialise(), FeatureExtractor.Version);
                }
                else
                {
                    _store.UpdateRecord(target);
                }
            }
            catch (SqliteException e) when (TargetStore.IsUniqueViolation(e))
            {
                return DuplicateName(target.Name);
            }

            // Without a new image the features are null, and ApplyToIndex gets them from the store
            // if the target is active.
            ApplyToIndex(target, image?.Features);
            return new CatalogResult(_store.Get(id), StatusCodes.Status200OK);
        }
    }

    public CatalogResult Delete(string id)
    {
        lock (_changes)
        {
            // Read before deleting, because the answer carries the record that was removed.
            var old = _store.Get(id);
            if (old is null || !_store.Delete(id))
            {
                return NotFound(id);
            }

            Index.Remove(id);
            return new CatalogResult(old, StatusCodes.Status200OK);
        }
    }

    /// <summary>Targets recognised in an encoded image, best first, with their records.</summary>
    public IReadOnlyList<(StoredTarget Target, int Inliers)> Query(Mat image, int maxResults)
    {
        // Takes no lock, so each match is looked up again in the store. Dropped matches are not
        // replaced, so the answer can hold fewer than maxResults; the index's order is kept.
        var found = new List<(StoredTarget, int)>();
        foreach (var match in Index.Query(image, maxResults))
        {
            // A target deleted or deactivated while the query ran is not reported.
            if (_store.Get(match.TargetId) is { Active: true } target)
            {
                found.Add((target, match.Inliers));
            }
        }

        return found;
    }

    /// <summary>
    /// Only the index is disposed; the store was handed in and stays open.
    /// </summary>
    public void Dispose() => Index.Dispose();

    public static CatalogResult NotFound(string id) =>
        CatalogResult.Refused(StatusCodes.Status404NotFound, "not_found", $"No target has the id \"{id}\".");

    private static CatalogResult DuplicateName(string name) =>
        CatalogResult.Refused(StatusCodes.Status409Conflict, "duplicate_name", $"A target named \"{name}\" exists already.");

    /// <summary>
    /// Null fields pass, which lets Create and Update share these checks. Returns null when nothing
    /// is wrong.
    /// </summary>
    private static CatalogResult? CheckRecord(TargetInput input)
    {
        if (input.Name is not null)
        {
            var length = TextLength.Characters(input.Name);
            // The blank test is separate because three spaces have an allowed length and would
            // otherwise pass.
            if (length is < 1 or > MaxNameLength || string.IsNullOrWhiteSpace(input.Name))
            {
                return CatalogResult.Refused(StatusCodes.Status400BadRequest, "bad_name", $"A name has 1 to {MaxNameLength} characters.");
            }
        }

        // NaN is not <= 0, so the finite test is what stops it, along with infinity.
        if (input.Width is { } width && (!double.IsFinite(width) || width <= 0))
        {
            return CatalogResult.Refused(StatusCodes.Status400BadRequest, "bad_width", "The width is the card's printed width in metres, above 0.");
        }

        // For example, 600,000 letters "é" take 1,200,000 bytes and are refused, though they
        // number fewer than 1,048,576.
        if (input.Metadata is not null && Encoding.UTF8.GetByteCount(input.Metadata) > MaxMetadataBytes)
        {
            return CatalogResult.Refused(StatusCodes.Status413PayloadTooLarge, "metadata_too_large", $"The metadata has at most {MaxMetadataBytes} bytes.");
        }

        return null;
    }

    /// <summary>
    /// One half of the pair is always null: the checked image with its features and rating, or the
    /// refusal.
    /// </summary>
    private static (CheckedTargetImage? Image, CatalogResult? Problem) CheckImage(byte[] bytes, bool trusted)
    {
        // Seeded demo cards come at print resolution, above the upload bound; every other check applies.
        var (image, problem) = TargetImageCheck.Check(bytes, trusted ? int.MaxValue : TargetImageCheck.MaxBytes);
        if (image is not null)
        {
            return (image, null);
        }

        // Any code not named here becomes 422; the code and message pass through unchanged.
        var status = problem!.Code switch
        {
            "too_large" => StatusCodes.Status413PayloadTooLarge,
            "bad_format" => StatusCodes.Status415UnsupportedMediaType,
            _ => StatusCodes.Status422UnprocessableEntity,
        };
        return (null, CatalogResult.Refused(status, problem.Code, problem.Message));
    }

    /// <summary>
    /// Both callers hold the lock and have already written the target to the store, which the
    /// fallback to stored features relies on.
    /// </summary>
    private void ApplyToIndex(StoredTarget target, TargetFeatures? features)
    {
        if (!target.Active)
        {
            Index.Remove(target.Id);
            return;
        }

        features ??= Recompute(target.Id, onlyIfStale: true);
        if (features is not null)
        {
            Index.Set(target.Id, features);
        }
    }

    /// <summary>
    /// With onlyIfStale, stored features of the current version are returned without decoding the
    /// image. Otherwise they are extracted from the stored image and saved under the current
    /// version, so the next load can use them directly. Null means the image is gone or does not
    /// decode.
    /// </summary>
    private TargetFeatures? Recompute(string id, bool onlyIfStale = false)
    {
        if (onlyIfStale)
        {
            if (_store.GetFeatures(id) is { Version: FeatureExtractor.Version } stored)
            {
                return TargetFeatures.Deserialise(stored.Features);
            }
        }

        var image = _store.GetImage(id);
        if (image is null)
        {
            return null;
        }

        using var gray = Cv2.ImDecode(image.Value.Image, ImreadModes.Grayscale);
        if (gray.Empty())
        {
            return null;
        }

        var features = FeatureExtractor.ExtractTarget(gray);
        _store.UpdateFeatures(id, features.Serialise(), FeatureExtractor.Version);
        return features;
    }
}
