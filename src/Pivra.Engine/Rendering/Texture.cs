namespace Pivra.Engine;

/// <summary>
/// An RGBA8 image kept on the CPU; the rendering backend uploads it when <see cref="Version"/>
/// changes. Rows run top to bottom. Writers on other threads must hand pixels over on the main thread.
/// </summary>
public sealed class Texture : IDisposable
{
    public Texture(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Texture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Pixels { get; private set; }

    /// <summary>Bumped on every change so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's GPU copy; opaque to everything else.</summary>
    public object? Native { get; set; }

    public bool IsDisposed { get; private set; }

    public event Action<Texture>? Disposed;

    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    /// <summary>Marks the pixels changed after writing into <see cref="Pixels"/> in place.</summary>
    public void Apply() => Version++;

    /// <summary>Decodes PNG or JPEG bytes; false (texture unchanged) when they are no picture.</summary>
    public bool LoadImage(byte[] encoded)
    {
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            SetPixels(image.Width, image.Height, image.Data);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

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
