using System.Buffers.Binary;

namespace Pivra.Studio.Recognition;

/// <summary>
/// A target's keypoints (in the pixels of its working size) and their 32-byte binary descriptors,
/// kept in the database so a restart needs no image decoding.
/// </summary>
public sealed class TargetFeatures
{
    public const int DescriptorBytes = 32;

    public TargetFeatures(int width, int height, float[] points, byte[] descriptors)
    {
        if (points.Length % 2 != 0 || descriptors.Length != points.Length / 2 * DescriptorBytes)
        {
            throw new ArgumentException("points and descriptors disagree in count");
        }

        Width = width;
        Height = height;
        Points = points;
        Descriptors = descriptors;
    }

    /// <summary>Working size of the target image the points refer to.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>x0, y0, x1, y1, ... per keypoint.</summary>
    public float[] Points { get; }

    /// <summary>Row-major, <see cref="DescriptorBytes"/> per keypoint.</summary>
    public byte[] Descriptors { get; }

    public int Count => Points.Length / 2;

    public byte[] Serialise()
    {
        var bytes = new byte[12 + Points.Length * 4 + Descriptors.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, Width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), Height);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), Count);
        for (var i = 0; i < Points.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(12 + i * 4), Points[i]);
        }

        Descriptors.CopyTo(bytes, 12 + Points.Length * 4);
        return bytes;
    }

    public static TargetFeatures Deserialise(byte[] bytes)
    {
        var width = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        var height = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        if (count < 0 || bytes.Length != 12 + count * (8 + DescriptorBytes))
        {
            throw new InvalidDataException("feature record has the wrong length");
        }

        var points = new float[count * 2];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(12 + i * 4));
        }

        return new TargetFeatures(width, height, points, bytes[(12 + points.Length * 4)..]);
    }
}
