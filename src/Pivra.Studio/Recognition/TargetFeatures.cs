using System.Buffers.Binary;

namespace Pivra.Studio.Recognition;

/// <summary>
/// A target's keypoints (in the pixels of its working size) and their 32-byte binary descriptors,
/// kept in the database so a restart needs no image decoding. In memory a point takes two 16-bit
/// fixed-point numbers (1/64 px), half the size of two floats, which counts at a million targets.
/// </summary>
public sealed class TargetFeatures
{
    public const int DescriptorBytes = 32;

    /// <summary>Fixed-point steps a pixel.</summary>
    public const int PointScale = 64;

    /// <summary>Points lie within this many pixels of the origin (the largest working size, with room).</summary>
    public const int MaxCoordinate = ushort.MaxValue / PointScale;

    private readonly ushort[] _points;

    public TargetFeatures(int width, int height, float[] points, byte[] descriptors)
    {
        if (points.Length % 2 != 0 || descriptors.Length != points.Length / 2 * DescriptorBytes)
        {
            throw new ArgumentException("points and descriptors disagree in count");
        }

        Width = width;
        Height = height;
        _points = new ushort[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            if (!(points[i] >= 0 && points[i] <= MaxCoordinate))
            {
                throw new ArgumentException("a point lies outside the working image");
            }

            _points[i] = (ushort)Math.Round(points[i] * PointScale);
        }

        Descriptors = descriptors;
    }

    /// <summary>Working size of the target image the points refer to.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major, <see cref="DescriptorBytes"/> per keypoint.</summary>
    public byte[] Descriptors { get; }

    public int Count => _points.Length / 2;

    /// <summary>Bytes this object holds in its arrays.</summary>
    public long Bytes => _points.LongLength * sizeof(ushort) + Descriptors.LongLength;

    public float X(int i) => _points[i * 2] / (float)PointScale;

    public float Y(int i) => _points[i * 2 + 1] / (float)PointScale;

    /// <summary>x0, y0, x1, y1, ... per keypoint, as a new array.</summary>
    public float[] ReadPoints()
    {
        var points = new float[_points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = _points[i] / (float)PointScale;
        }

        return points;
    }

    public byte[] Serialise()
    {
        var bytes = new byte[12 + _points.Length * 4 + Descriptors.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, Width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), Height);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), Count);
        for (var i = 0; i < _points.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(12 + i * 4), _points[i] / (float)PointScale);
        }

        Descriptors.CopyTo(bytes, 12 + _points.Length * 4);
        return bytes;
    }

    public static TargetFeatures Deserialise(byte[] bytes)
    {
        if (bytes.Length < 12)
        {
            throw new InvalidDataException("feature record has the wrong length");
        }

        var width = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        var height = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        if (count < 0 || bytes.Length != 12 + (long)count * (8 + DescriptorBytes))
        {
            throw new InvalidDataException("feature record has the wrong length");
        }

        var points = new float[count * 2];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(12 + i * 4));
        }

        try
        {
            return new TargetFeatures(width, height, points, bytes[(12 + points.Length * 4)..]);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException("feature record holds a point outside its image", e);
        }
    }
}
