namespace Pivra.Engine;

/// <summary>
/// An RGBA8 image kept on the CPU; the rendering backend uploads it when <see cref="Version"/>
/// changes. Rows run top to bottom. Writers on other threads must hand pixels over on the main thread.
/// </summary>
public sealed class Texture : IDisposable
{
    private byte[] _pixels;

    // Set while the pixels are a range of a shared buffer rather than an array of their own.
    private ReadOnlyMemory<byte> _source;
    private bool _viewsSource;

    public Texture(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public Texture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        _pixels = rgba;
    }

    /// <summary>
    /// A texture whose pixels are <paramref name="source"/> (a range of a bundle's bytes, which may be a
    /// mapped file): nothing is copied until someone asks for <see cref="Pixels"/> to write into them.
    /// </summary>
    internal Texture(int width, int height, ReadOnlyMemory<byte> source)
    {
        if (source.Length != (long)width * height * 4)
        {
            throw new ArgumentException("Pixel range does not match the size.", nameof(source));
        }

        Width = width;
        Height = height;
        _pixels = [];
        _source = source;
        _viewsSource = true;
    }

    public string Name { get; set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The pixel array, to read or write in place; a texture viewing a shared buffer takes its own copy first.</summary>
    public byte[] Pixels
    {
        get
        {
            if (_viewsSource)
            {
                _pixels = _source.ToArray();
                _source = default;
                _viewsSource = false;
            }

            return _pixels;
        }
    }

    /// <summary>The pixels for reading (uploading, encoding), without taking a copy.</summary>
    public ReadOnlySpan<byte> PixelData => _viewsSource ? _source.Span : _pixels;

    /// <summary>Bumped on every change so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's GPU copy; opaque to everything else.</summary>
    public object? Native { get; set; }

    public bool IsDisposed { get; private set; }

    public event Action<Texture>? Disposed;

    /// <summary>
    /// Planar YUV content the window's GPU turns into colour (video frames); null for RGBA content. While set,
    /// <see cref="Pixels"/> does not show the picture.
    /// </summary>
    internal YuvPlanes? Yuv { get; private set; }

    /// <summary>Replaces the content with YUV planes, taken as they are (the caller keeps the buffer unchanged while shown).</summary>
    internal void SetYuv(YuvPlanes planes)
    {
        Width = planes.Width;
        Height = planes.Height;
        Yuv = planes;
        Version++;
    }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        _pixels = rgba;
        _source = default;
        _viewsSource = false;
        Yuv = null;
        Version++;
    }

    /// <summary>Marks the pixels changed after writing into <see cref="Pixels"/> in place.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Decodes PNG or JPEG bytes on the calling thread, within <see cref="Pictures.PictureLimits.Default"/>;
    /// false (texture unchanged) when they are refused. Outside bytes on the main thread go through
    /// <see cref="Pictures.PictureDecoder.DecodeAsync"/> instead.
    /// </summary>
    public bool LoadImage(byte[] encoded)
    {
        try
        {
            var picture = Pictures.PictureDecoder.Decode(encoded, Pictures.PictureLimits.Default);
            SetPixels(picture.Width, picture.Height, picture.Rgba);
            return true;
        }
        catch (Pictures.PictureRefusedException)
        {
            return false;
        }
    }

    /// <summary>A texture of PNG or JPEG bytes decoded on the calling thread; null when they are refused.</summary>
    public static Texture? FromEncoded(byte[] encoded)
    {
        var t = new Texture(1, 1);
        return t.LoadImage(encoded) ? t : null;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Disposed?.Invoke(this);
    }
}
