using System.Collections.Concurrent;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Pivra.Engine.Native;

/// <summary>
/// GPU copies of <see cref="Texture"/>s for the window's GL context. A texture is uploaded on first use
/// and again whenever its <see cref="Texture.Version"/> changed; it is unloaded when the texture is
/// disposed or the window closes. A texture holding YUV planes (video) keeps them in plane textures and is
/// converted to RGBA by a shader when its version changed: at the start of the frame when it was drawn in the
/// previous one, else at its first use. Use only on the thread that opened the window.
/// </summary>
public sealed class RaylibTextures : IDisposable
{
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<Texture> _disposed = new();
    private readonly List<Texture> _videos = [];
    private long _frame;
    private YuvShader? _yuvShader;
    private bool _closed;

    /// <summary>The cache of the window the current world draws into; null without a window.</summary>
    public static RaylibTextures? Current => (World.Current?.Backend as RaylibBackend)?.Textures;

    public int Count => _entries.Count;

    /// <summary>New video frames whose planes were uploaded, and the time those uploads took on this thread.</summary>
    public long VideoUploads { get; private set; }

    public TimeSpan VideoUploadTime { get; private set; }

    /// <summary>Times the video conversions apart from the pass they happen in when set.</summary>
    public FramePassTimes? PassTimes { get; set; }

    /// <summary>Time spent converting those frames on this thread: submitting the shader pass and waiting for its copy.</summary>
    public TimeSpan VideoConvertTime { get; private set; }

    /// <summary>
    /// The GPU texture showing the current pixels of <paramref name="texture"/>; for a disposed texture
    /// (disposal may race with drawing) an empty handle, which Raylib draws as nothing.
    /// </summary>
    public Texture2D Get(Texture texture)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        FlushDisposed();
        if (texture.IsDisposed)
        {
            return default;
        }

        if (texture.Yuv is { } planes)
        {
            var gpu = GetVideo(texture, planes);
            _entries[texture].LastFrame = _frame;
            return gpu;
        }

        if (_entries.TryGetValue(texture, out var video) && video.Video is not null)
        {
            // Back from planes to RGBA: the plane textures go, a plain copy comes.
            Release(texture);
        }

        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry(Upload(texture), texture.Version);
            _entries[texture] = entry;
            texture.Native = entry;
            texture.Disposed += OnTextureDisposed;
            return entry.Gpu;
        }

        if (entry.Version != texture.Version)
        {
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                Update(entry.Gpu, texture.PixelData);
            }
            else
            {
                Raylib.UnloadTexture(entry.Gpu);
                entry.Gpu = Upload(texture);
            }

            entry.Version = texture.Version;
        }

        return entry.Gpu;
    }

    /// <summary>
    /// Converts the new frames of videos drawn in the previous frame before anything else is drawn: converted
    /// later, in the middle of the scene, a software GL first finishes everything drawn so far.
    /// </summary>
    public void ConvertVideos()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        FlushDisposed();
        foreach (var texture in _videos)
        {
            // A frame of another size is left to the next Get, which makes new plane textures.
            if (texture.Yuv is { } planes && !texture.IsDisposed && _entries.TryGetValue(texture, out var entry)
                && entry.LastFrame == _frame && entry.Version != texture.Version && entry.Video!.Fits(planes))
            {
                GetVideo(texture, planes);
            }
        }

        _frame++;
    }

    private Texture2D GetVideo(Texture texture, YuvPlanes planes)
    {
        _entries.TryGetValue(texture, out var entry);
        if (entry is not null && entry.Video?.Fits(planes) != true)
        {
            Release(texture);
            entry = null;
        }

        if (entry is null)
        {
            var created = YuvTexture.Create(planes);
            entry = new Entry(created.Rgba, texture.Version - 1) { Video = created };
            _entries[texture] = entry;
            _videos.Add(texture);
            texture.Native = entry;
            texture.Disposed += OnTextureDisposed;
        }

        if (entry.Version != texture.Version)
        {
            // Timed apart from the pass the texture is drawn in: the planes' upload and their conversion.
            var timed = PassTimes;
            var pass = timed?.Current ?? FramePass.Scene;
            timed?.Enter(FramePass.VideoConversion);
            var upload = entry.Video!.Upload(planes);
            VideoUploads++;
            VideoUploadTime += upload;
            _yuvShader ??= new YuvShader();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            entry.Video.Convert(_yuvShader, YuvCoefficients.For(planes.Matrix, planes.FullRange));
            VideoConvertTime += System.Diagnostics.Stopwatch.GetElapsedTime(start);
            timed?.Enter(pass);
            entry.Gpu = entry.Video.Rgba;
            entry.Version = texture.Version;
        }

        return entry.Gpu;
    }

    /// <summary>Frees the GPU copy now; the next <see cref="Get"/> uploads it again.</summary>
    public void Release(Texture texture)
    {
        if (_entries.Remove(texture, out var entry))
        {
            texture.Disposed -= OnTextureDisposed;
            if (ReferenceEquals(texture.Native, entry))
            {
                texture.Native = null;
            }

            if (entry.Video is { } video)
            {
                video.Dispose();
                _videos.Remove(texture);
            }
            else
            {
                Raylib.UnloadTexture(entry.Gpu);
            }
        }
    }

    /// <summary>Unloads the copies of textures disposed since the last call (disposal may happen on any thread).</summary>
    public void FlushDisposed()
    {
        while (_disposed.TryDequeue(out var texture))
        {
            Release(texture);
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        foreach (var texture in _entries.Keys.ToArray())
        {
            Release(texture);
        }

        _yuvShader?.Dispose();
        _yuvShader = null;

        _closed = true;
    }

    private void OnTextureDisposed(Texture texture) => _disposed.Enqueue(texture);

    private static unsafe Texture2D Upload(Texture texture)
    {
        fixed (byte* pixels = texture.PixelData)
        {
            var image = new RlImage
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);

            // The pixels may be pages of a mapped bundle file that live only as long as the texture does.
            GC.KeepAlive(texture);
            return gpu;
        }
    }

    private static unsafe void Update(Texture2D gpu, ReadOnlySpan<byte> pixels)
    {
        fixed (byte* p = pixels)
        {
            Raylib.UpdateTexture(gpu, p);
        }
    }

    private sealed class Entry(Texture2D gpu, int version)
    {
        public Texture2D Gpu { get; set; } = gpu;

        public int Version { get; set; } = version;

        /// <summary>The plane textures of a texture holding YUV; null for RGBA.</summary>
        public YuvTexture? Video { get; init; }

        /// <summary>The frame a video texture was last drawn in, counted by <see cref="ConvertVideos"/>.</summary>
        public long LastFrame { get; set; } = -1;
    }
}
