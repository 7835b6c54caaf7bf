namespace Pivra.Engine;

/// <summary>
/// Turns planar 4:2:0 frames (as ffmpeg writes yuv420p) into RGBA with fixed-point tables, rows split
/// across the cores. Handing ffmpeg's native format over the pipe moves under half the bytes of RGBA
/// and takes the colour conversion off ffmpeg's single output thread.
/// </summary>
internal sealed class YuvConverter
{
    private const int Shift = 16;
    private const int RowsPerBand = 32;

    private readonly int[] _y = new int[256];
    private readonly int[] _rv = new int[256];
    private readonly int[] _gu = new int[256];
    private readonly int[] _gv = new int[256];
    private readonly int[] _bu = new int[256];

    public YuvConverter(int width, int height, YuvMatrix matrix, bool fullRange)
    {
        Width = width;
        Height = height;
        ChromaWidth = (width + 1) / 2;
        ChromaHeight = (height + 1) / 2;
        var (kr, kb) = matrix switch
        {
            YuvMatrix.Bt709 => (0.2126, 0.0722),
            YuvMatrix.Bt2020 => (0.2627, 0.0593),
            _ => (0.299, 0.114),
        };
        var kg = 1 - kr - kb;
        var yScale = fullRange ? 1.0 : 255.0 / 219.0;
        var yOffset = fullRange ? 0 : 16;
        var cScale = fullRange ? 1.0 : 255.0 / 224.0;
        const double one = 1 << Shift;
        for (var i = 0; i < 256; i++)
        {
            var c = (i - 128) * cScale;

            // Half a unit added once here rounds every sum below.
            _y[i] = (int)Math.Round((((i - yOffset) * yScale) + 0.5) * one);
            _rv[i] = (int)Math.Round(2 * (1 - kr) * c * one);
            _bu[i] = (int)Math.Round(2 * (1 - kb) * c * one);
            _gu[i] = (int)Math.Round(2 * kb * (1 - kb) / kg * c * one);
            _gv[i] = (int)Math.Round(2 * kr * (1 - kr) / kg * c * one);
        }
    }

    public int Width { get; }

    public int Height { get; }

    public int ChromaWidth { get; }

    public int ChromaHeight { get; }

    /// <summary>Bytes of one planar frame: the full luma plane and two quarter chroma planes.</summary>
    public int FrameBytes => (Width * Height) + (2 * ChromaWidth * ChromaHeight);

    public void Convert(byte[] yuv, byte[] rgba)
    {
        var bands = (Height + RowsPerBand - 1) / RowsPerBand;
        if (bands == 1)
        {
            ConvertRows(yuv, rgba, 0, Height);
            return;
        }

        Parallel.For(0, bands, band => ConvertRows(yuv, rgba, band * RowsPerBand, Math.Min(Height, (band + 1) * RowsPerBand)));
    }

    private unsafe void ConvertRows(byte[] yuv, byte[] rgba, int firstRow, int endRow)
    {
        var width = Width;
        var chromaWidth = ChromaWidth;
        var uPlane = width * Height;
        var vPlane = uPlane + (chromaWidth * ChromaHeight);
        fixed (byte* src = yuv, dst = rgba)
        fixed (int* yTable = _y, rv = _rv, gu = _gu, gv = _gv, bu = _bu)
        {
            for (var row = firstRow; row < endRow; row++)
            {
                var yp = src + (row * width);
                var up = src + uPlane + ((row >> 1) * chromaWidth);
                var vp = src + vPlane + ((row >> 1) * chromaWidth);
                var o = dst + (row * width * 4);
                for (var x = 0; x < width; x += 2)
                {
                    // Two neighbouring pixels share one chroma sample.
                    int u = up[x >> 1];
                    int v = vp[x >> 1];
                    var r = rv[v];
                    var g = gu[u] + gv[v];
                    var b = bu[u];
                    var y = yTable[yp[x]];
                    o[0] = Clamp((y + r) >> Shift);
                    o[1] = Clamp((y - g) >> Shift);
                    o[2] = Clamp((y + b) >> Shift);
                    o[3] = 255;
                    if (x + 1 < width)
                    {
                        y = yTable[yp[x + 1]];
                        o[4] = Clamp((y + r) >> Shift);
                        o[5] = Clamp((y - g) >> Shift);
                        o[6] = Clamp((y + b) >> Shift);
                        o[7] = 255;
                    }

                    o += 8;
                }
            }
        }
    }

    private static byte Clamp(int value) => (byte)(value < 0 ? 0 : value > 255 ? 255 : value);
}
