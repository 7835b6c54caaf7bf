namespace Pivra.Engine.Pictures;

/// <summary>A decoded picture: RGBA8 rows, top to bottom.</summary>
public sealed class DecodedPicture(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Rgba { get; } = rgba;

    /// <summary>A texture that takes over the pixels (no copy).</summary>
    public Texture ToTexture(string name = "") => new(Width, Height, Rgba) { Name = name };
}
