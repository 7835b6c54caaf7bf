namespace Pivra.Engine.Native;

/// <summary>The window's <see cref="UiCanvasCache"/>s, one per root canvas drawn; freed with the window.</summary>
internal sealed class UiCanvasCaches : IDisposable
{
    // A canvas not drawn for this many frames (hidden, destroyed) gives its texture back.
    private const int IdleFrames = 120;

    private readonly Dictionary<Canvas, UiCanvasCache> _caches = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _caches.Count;

    /// <summary>Frames shown from cached pictures, summed over every canvas.</summary>
    public long Blits => _caches.Values.Sum(c => c.Blits);

    /// <summary>Pictures drawn into the caches, summed over every canvas.</summary>
    public long Renders => _caches.Values.Sum(c => c.Renders);

    public UiCanvasCache For(Canvas canvas)
    {
        if (!_caches.TryGetValue(canvas, out var cache))
        {
            _caches[canvas] = cache = new UiCanvasCache();
        }

        cache.LastFrame = _frame;
        return cache;
    }

    /// <summary>Ends a frame: drops the caches of canvases that have not been drawn for a while.</summary>
    public void Sweep()
    {
        _frame++;
        if (_frame % IdleFrames != 0)
        {
            return;
        }

        foreach (var (canvas, cache) in _caches.Where(c => _frame - c.Value.LastFrame > IdleFrames).ToArray())
        {
            cache.Dispose();
            _caches.Remove(canvas);
        }
    }

    public void Dispose()
    {
        foreach (var cache in _caches.Values)
        {
            cache.Dispose();
        }

        _caches.Clear();
    }
}
