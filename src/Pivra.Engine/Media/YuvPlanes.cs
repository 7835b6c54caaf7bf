namespace Pivra.Engine;

/// <summary>
/// One yuv420p picture in one buffer (the full luma plane, then the quarter U and V planes), with the
/// matrix and range its samples were made with: what a texture holds when the GPU does the colour conversion.
/// </summary>
internal readonly record struct YuvPlanes(byte[] Data, int Width, int Height, YuvMatrix Matrix, bool FullRange)
{
    public int ChromaWidth => (Width + 1) / 2;

    public int ChromaHeight => (Height + 1) / 2;

    public int LumaBytes => Width * Height;

    public int ChromaBytes => ChromaWidth * ChromaHeight;

    /// <summary>Bytes of a frame of this size: the luma plane and two chroma planes.</summary>
    public static int FrameBytes(int width, int height) => (width * height) + (2 * ((width + 1) / 2) * ((height + 1) / 2));
}
