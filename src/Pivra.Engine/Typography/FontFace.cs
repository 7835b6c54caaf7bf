using HarfBuzzSharp;
using SkiaSharp;

namespace Pivra.Engine.Typography;

/// <summary>
/// One font file opened for shaping and for rasterising glyphs by id. Shaping runs in font units
/// (the face's units per em), so one shaped run serves every pixel size.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly object _lock = new();

    private FontFace(string file, Blob blob, Face face, HarfBuzzSharp.Font font, SKTypeface typeface)
    {
        File = file;
        _blob = blob;
        _face = face;
        Shaper = font;
        Typeface = typeface;
        UnitsPerEm = Math.Max(1, face.UnitsPerEm);
        if (font.TryGetHorizontalFontExtents(out var extents))
        {
            Ascender = extents.Ascender / (float)UnitsPerEm;
            Descender = -extents.Descender / (float)UnitsPerEm;
        }
        else
        {
            Ascender = 0.8f;
            Descender = 0.2f;
        }
    }

    public string File { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in em.</summary>
    public float Ascender { get; }

    /// <summary>Depth below the baseline, in em (positive).</summary>
    public float Descender { get; }

    public SKTypeface Typeface { get; }

    internal HarfBuzzSharp.Font Shaper { get; }

    /// <summary>Opens a font file; null when it is missing or no font.</summary>
    public static FontFace? Open(string file)
    {
        if (!System.IO.File.Exists(file) || new FileInfo(file).Length > 64L << 20)
        {
            return null;
        }

        var typeface = SKTypeface.FromFile(file);
        if (typeface is null)
        {
            return null;
        }

        var blob = Blob.FromFile(file);
        var face = new Face(blob, 0);
        if (face.GlyphCount == 0)
        {
            face.Dispose();
            blob.Dispose();
            typeface.Dispose();
            return null;
        }

        var font = new HarfBuzzSharp.Font(face);
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        return new FontFace(file, blob, face, font, typeface);
    }

    /// <summary>Shapes under a lock: a HarfBuzz font is not to be shaped with from two threads at once.</summary>
    internal void Shape(HarfBuzzSharp.Buffer buffer)
    {
        lock (_lock)
        {
            Shaper.Shape(buffer);
        }
    }

    public override string ToString() => Path.GetFileName(File);

    public void Dispose()
    {
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}
