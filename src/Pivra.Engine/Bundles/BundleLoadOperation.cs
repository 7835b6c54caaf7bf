namespace Pivra.Engine;

/// <summary>
/// Opening of a bundle: the archive is read and checked on a worker thread; the result is handed to the
/// main thread of the world that started it, where <see cref="IsDone"/> turns true and a refusal is logged.
/// </summary>
public sealed class BundleLoadOperation : IAsyncOperation
{
    private volatile bool _done;

    internal BundleLoadOperation(Func<ContentBundle> open)
    {
        var world = World.Current;
        Task.Run(() => Open(open)).ContinueWith(task =>
        {
            var (bundle, error) = task.Result;
            if (world is null)
            {
                Complete(bundle, error);
            }
            else
            {
                world.Post(() => Complete(bundle, error));
            }
        }, TaskScheduler.Default);
    }

    public bool IsDone => _done;

    public float Progress => _done ? 1f : 0f;

    /// <summary>The open bundle; null until done, and null when the bundle was refused.</summary>
    public ContentBundle? Bundle { get; private set; }

    /// <summary>Why the bundle was refused; null on success.</summary>
    public string? Error { get; private set; }

    private static (ContentBundle?, string?) Open(Func<ContentBundle> open)
    {
        try
        {
            return (open(), null);
        }
        catch (BundleFormatException e)
        {
            return (null, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Anything else is a fault of the reader, but still must not take the app down.
            return (null, "unexpected failure: " + e.Message);
        }
    }

    private void Complete(ContentBundle? bundle, string? error)
    {
        Bundle = bundle;
        Error = error;
        if (error is not null)
        {
            Log.Error(ContentBundle.RefusedPrefix + error);
        }

        bundle?.LogSkippedPictures();

        _done = true;
    }
}
