namespace Pivra.Engine.Pictures;

/// <summary>
/// A picture decoded on a worker thread. The result is handed to the main thread of the world that
/// started it, where <see cref="IsDone"/> turns true with either <see cref="Texture"/> or <see cref="Error"/>.
/// Without a world (tools, tests) it completes on the worker.
/// </summary>
public sealed class PictureDecodeOperation : IAsyncOperation
{
    private volatile bool _done;

    internal PictureDecodeOperation(byte[] encoded, PictureLimits limits, string name)
    {
        var world = World.Current;
        _ = Task.Run(() =>
        {
            DecodingThreadId = Environment.CurrentManagedThreadId;
            var (picture, error) = Decode(encoded, limits);
            if (world is null)
            {
                Complete(picture, error, name);
            }
            else
            {
                world.Post(() => Complete(picture, error, name));
            }
        });
    }

    public bool IsDone => _done;

    public float Progress => _done ? 1f : 0f;

    /// <summary>The decoded picture as a new texture (the caller owns it); null until done and when refused.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Why the picture was refused; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The managed id of the thread that decoded.</summary>
    internal int DecodingThreadId { get; private set; }

    private static (DecodedPicture?, string?) Decode(byte[] encoded, PictureLimits limits)
    {
        try
        {
            return (PictureDecoder.Decode(encoded, limits), null);
        }
        catch (PictureRefusedException e)
        {
            return (null, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the decoder must still not take the app down.
            return (null, "cannot be decoded: " + e.Message);
        }
    }

    private void Complete(DecodedPicture? picture, string? error, string name)
    {
        Texture = picture?.ToTexture(name);
        Error = error;
        _done = true;
    }
}
