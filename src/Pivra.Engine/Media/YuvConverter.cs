using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Pivra.Engine;

/// <summary>
/// Turns planar 4:2:0 frames (as ffmpeg writes yuv420p) into RGBA in 16.16 fixed point, sixteen pixels
/// at a time where the processor has 256-bit vectors. Only the headless backend needs this: a window
/// uploads the planes as they are and converts them on the GPU.
/// </summary>
internal sealed class YuvConverter
{
    private const int Shift = 16;
    private const int LargeFrame = 1920 * 1080;
    private const int MaxBands = 4;

    private readonly int _yOffset;
    private readonly int _yScale;
    private readonly int _rv;
    private readonly int _gu;
    private readonly int _gv;
    private readonly int _bu;

    public YuvConverter(int width, int height, YuvMatrix matrix, bool fullRange)
    {
        Width = width;
        Height = height;
        ChromaWidth = (width + 1) / 2;
        ChromaHeight = (height + 1) / 2;
        var k = YuvCoefficients.For(matrix, fullRange);
        const double one = 1 << Shift;
        _yOffset = (int)k.YOffset;
        _yScale = (int)Math.Round(k.YScale * one);
        _rv = (int)Math.Round(k.Rv * one);
        _bu = (int)Math.Round(k.Bu * one);
        _gu = (int)Math.Round(k.Gu * one);
        _gv = (int)Math.Round(k.Gv * one);
    }

    public int Width { get; }

    public int Height { get; }

    public int ChromaWidth { get; }

    public int ChromaHeight { get; }

    /// <summary>Bytes of one planar frame: the full luma plane and two quarter chroma planes.</summary>
    public int FrameBytes => (Width * Height) + (2 * ChromaWidth * ChromaHeight);

    public void Convert(byte[] yuv, byte[] rgba)
    {
        // One core keeps up with ffmpeg up to full HD; larger frames are split into bands of rows.
        var bands = Math.Clamp((Width * Height) / LargeFrame, 1, MaxBands);
        if (bands == 1)
        {
            ConvertRows(yuv, rgba, 0, Height);
            return;
        }

        var rows = ((Height / bands) + 1) & ~1;
        Parallel.For(0, bands, band => ConvertRows(yuv, rgba, Math.Min(Height, band * rows), band == bands - 1 ? Height : Math.Min(Height, (band + 1) * rows)));
    }

    // Optimised from the first call: the first video of a session would otherwise be converted by
    // unoptimised vector code for its first seconds, several milliseconds a frame on a busy core.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void ConvertRows(byte[] yuv, byte[] rgba, int firstRow, int endRow)
    {
        var width = Width;
        var chromaWidth = ChromaWidth;
        var uPlane = width * Height;
        var vPlane = uPlane + (chromaWidth * ChromaHeight);
        var wide = Vector256.IsHardwareAccelerated ? width & ~15 : 0;
        fixed (byte* src = yuv, dst = rgba)
        {
            for (var row = firstRow; row < endRow; row++)
            {
                var yp = src + (row * width);
                var up = src + uPlane + ((row >> 1) * chromaWidth);
                var vp = src + vPlane + ((row >> 1) * chromaWidth);
                var o = (uint*)(dst + (row * width * 4));
                for (var x = 0; x < wide; x += 16)
                {
                    Convert16(yp + x, up + (x >> 1), vp + (x >> 1), o + x);
                }

                for (var x = wide; x < width; x++)
                {
                    o[x] = Pixel(yp[x], up[x >> 1], vp[x >> 1]);
                }
            }
        }
    }

    /// <summary>Sixteen pixels of a row at once; neighbouring pixel pairs share one chroma sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void Convert16(byte* y, byte* u, byte* v, uint* output)
    {
        var pairs = Vector128.Create((byte)0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7);
        var luma = Vector128.Load(y);
        var blue = Vector128.Shuffle(Vector128.CreateScalar(*(ulong*)u).AsByte(), pairs);
        var red = Vector128.Shuffle(Vector128.CreateScalar(*(ulong*)v).AsByte(), pairs);
        Convert8(Low(luma), Low(blue), Low(red), output);
        Convert8(High(luma), High(blue), High(red), output + 8);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void Convert8(Vector256<int> y, Vector256<int> u, Vector256<int> v, uint* output)
    {
        var chroma = Vector256.Create(128);
        u -= chroma;
        v -= chroma;

        // Half a unit added once rounds every channel.
        var luma = ((y - Vector256.Create(_yOffset)) * Vector256.Create(_yScale)) + Vector256.Create(1 << (Shift - 1));
        var r = Channel(luma + (v * Vector256.Create(_rv)));
        var g = Channel(luma - (u * Vector256.Create(_gu)) - (v * Vector256.Create(_gv)));
        var b = Channel(luma + (u * Vector256.Create(_bu)));
        var pixels = r | (g << 8) | (b << 16) | Vector256.Create(unchecked((int)0xFF000000));
        pixels.AsUInt32().Store(output);
    }

    private static Vector256<int> Channel(Vector256<int> value) =>
        Vector256.Min(Vector256.Max(Vector256.ShiftRightArithmetic(value, Shift), Vector256<int>.Zero), Vector256.Create(255));

    private static Vector256<int> Low(Vector128<byte> bytes) => Vector256.WidenLower(Vector256.Create(Vector128.WidenLower(bytes), Vector128<ushort>.Zero)).AsInt32();

    private static Vector256<int> High(Vector128<byte> bytes) => Vector256.WidenLower(Vector256.Create(Vector128.WidenUpper(bytes), Vector128<ushort>.Zero)).AsInt32();

    private uint Pixel(int y, int u, int v)
    {
        u -= 128;
        v -= 128;
        var luma = ((y - _yOffset) * _yScale) + (1 << (Shift - 1));
        var r = Clamp((luma + (v * _rv)) >> Shift);
        var g = Clamp((luma - (u * _gu) - (v * _gv)) >> Shift);
        var b = Clamp((luma + (u * _bu)) >> Shift);
        return r | ((uint)g << 8) | ((uint)b << 16) | 0xFF000000u;
    }

    private static uint Clamp(int value) => (uint)(value < 0 ? 0 : value > 255 ? 255 : value);
}
